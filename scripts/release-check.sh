#!/usr/bin/env bash
# Checks a published linux-x64 release folder (dotnet publish src/Tidehold.Desktop -p:PublishProfile=linux-x64):
# what ships (the program, its icon, the third-party notices; no .xml docs, no .pdb files), then starts the
# published program itself under Xvfb: twice on one data folder for a few frames (a real picture, the log
# and the previous run's log), and --version.
# Usage: scripts/release-check.sh [RELEASE_DIR]   (default: artifacts/linux-x64)
# Needs: xvfb-run and Mesa's software GL, as scripts/smoke.sh.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
release="$(cd "${1:-$root/artifacts/linux-x64}" && pwd)"
fail() { echo "release: FAILED: $*" >&2; exit 1; }

for file in Tidehold Tidehold.dll tidehold.png tidehold.desktop THIRD-PARTY-NOTICES.txt dotnet-THIRD-PARTY-NOTICES.txt libraylib.so libSDL3.so; do
  [ -s "$release/$file" ] || fail "$file is missing from $release"
done
[ -x "$release/Tidehold" ] || fail "$release/Tidehold is not executable"
extra="$(find "$release" \( -name '*.xml' -o -name '*.pdb' \) | head -n 5)"
[ -z "$extra" ] || fail "the release carries docs or symbol files: $extra"

out="$(mktemp -d "${TMPDIR:-/tmp}/tidehold-release.XXXXXX")"
export DOTNET_EnableDiagnostics=0
"$release/Tidehold" --version >"$out/version.txt" || fail "--version failed"
grep -Eq '^Tidehold [0-9]+\.[0-9]+\.[0-9]+' "$out/version.txt" || fail "--version printed: $(cat "$out/version.txt")"

for run in 1 2; do
  set +e
  # -noreset: see scripts/smoke.sh.
  xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "$release/Tidehold" --data-dir "$out/data" --frames 90 --screenshot "$out/run$run.png" >"$out/run$run.log" 2>&1
  status=$?
  set -e
  [ "$status" -eq 0 ] || { cat "$out/run$run.log"; fail "the published program exited with code $status (run $run)"; }
done
"$release/Tidehold" --check-image "$out/run2.png" || fail "the published program's screenshot is blank or one colour"
[ -s "$out/data/tidehold.log" ] && [ -s "$out/data/tidehold.log.1" ] || fail "two runs did not leave tidehold.log and tidehold.log.1"
grep -q "Renderer:" "$out/data/tidehold.log" || fail "the log lacks the run's lines"

echo "release: passed ($(cat "$out/version.txt"); $(du -sh "$release" | cut -f1); output in $out)"
