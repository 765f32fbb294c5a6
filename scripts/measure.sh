#!/usr/bin/env bash
# Frame-time figures of the demo scene in a virtual display with software OpenGL: at the normal
# 60 fps cap and uncapped (the frame's real cost), as the program runs there (software renderers
# draw without multisampling) and with 4x multisampling forced. Usage: scripts/measure.sh [seconds]
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
seconds="${1:-10}"
dotnet build "$root/src/Tidehold.Desktop/Tidehold.Desktop.csproj" -c Release --nologo -v quiet >/dev/null
app="$root/src/Tidehold.Desktop/bin/Release/net10.0/Tidehold.dll"

run() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --demo --seconds "$seconds" --stats "$@" 2>&1 | grep -E '^(frames|allocated)'; }

echo "cores: $(nproc), renderer threads: ${LP_NUM_THREADS:-all}"
echo "capped at 60 fps:"
run
echo "uncapped:"
run --no-frame-cap
echo "capped at 60 fps, 4x multisampling forced:"
run --force-msaa
echo "uncapped, 4x multisampling forced:"
run --no-frame-cap --force-msaa
