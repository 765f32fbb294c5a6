#!/usr/bin/env bash
# Smoke test of the desktop program in a virtual display (Xvfb, software OpenGL):
#  1. the game runs ~6 s (splash, then the base) and quits with exit code 0, having saved,
#  2. its last frame is a real picture (not blank, not one colour),
#  3. the world is left-handed on screen (+x right of -x, +z away from the camera),
#  4. a second copy on the same data folder says the game is already running, touches nothing, exits 75,
#  5. without a display the program says so and exits with code 2.
# It prints the frame-time figures (median, 99th percentile, worst frame) but judges none of them:
# on a busy machine they say nothing about the program. scripts/measure.sh is for measuring.
# Needs: dotnet, xvfb-run (Debian: xvfb xauth), Mesa's software GL (libgl1-mesa-dri libglx-mesa0).
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${SMOKE_OUT:-${TMPDIR:-/tmp}/tidehold-smoke}"
mkdir -p "$out"

fail() { echo "smoke: FAILED: $*" >&2; exit 1; }

echo "smoke: building Release"
dotnet build "$root/src/Tidehold.Desktop/Tidehold.Desktop.csproj" -c Release --nologo -v quiet >"$out/build.log" 2>&1 \
    || { cat "$out/build.log" >&2; fail "build"; }
app="$root/src/Tidehold.Desktop/bin/Release/net10.0/Tidehold.dll"
[ -f "$app" ] || fail "no build output at $app"

display() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" "$@"; }

echo "smoke: the game, 7 seconds"
rm -rf "$out/game.png" "$out/data" "$out/small.png" "$out/data-small"
set +e
display --data-dir "$out/data" --seconds 7 --stats --screenshot "$out/game.png" >"$out/game.log" 2>&1
status=$?
set -e
cat "$out/game.log"
[ "$status" -eq 0 ] || fail "the game exited with code $status"
grep -q "GameplayStarted Event Called" "$out/game.log" || fail "the splash never moved on to the base"
[ -s "$out/data/progress.json" ] || fail "no progress file was written"
[ -s "$out/game.png" ] || fail "no screenshot written"
dotnet "$app" --check-image "$out/game.png" || fail "the screenshot is blank or one colour"

echo "smoke: the game in a small screen (800x600), 5 seconds"
set +e
xvfb-run -a -s "-screen 0 800x600x24" dotnet "$app" --data-dir "$out/data-small" --seconds 5 --screenshot "$out/small.png" >"$out/small.log" 2>&1
status=$?
set -e
[ "$status" -eq 0 ] || { cat "$out/small.log"; fail "the game in a small screen exited with code $status"; }
dotnet "$app" --check-image "$out/small.png" || fail "the small-screen screenshot is blank or one colour"
grep -q '"width"' "$out/data-small/settings.json" || fail "the window's size was not remembered"

echo "smoke: a second copy on the same data folder"
rm -rf "$out/data-two" "$out/second-wrote"
# Both copies in one virtual display, so stopping the first leaves no display server behind.
set +e
xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
    app=$1 data=$2 out=$3
    dotnet "$app" --data-dir "$data" --seconds 12 >"$out/first.log" 2>&1 &
    first=$!
    for _ in $(seq 1 100); do [ -s "$data/progress.json" ] && break; sleep 0.1; done
    [ -s "$data/progress.json" ] || { kill "$first"; exit 101; }
    dotnet "$app" --data-dir "$data" --frames 30 >"$out/second.log" 2>&1
    status=$?
    [ -e "$data/settings.json" ] && touch "$out/second-wrote"
    kill "$first"
    wait "$first"
    exit "$status"' _ "$app" "$out/data-two" "$out"
status=$?
set -e
[ "$status" -ne 101 ] || fail "the first copy never saved"
[ "$status" -eq 75 ] || { cat "$out/second.log"; fail "a second copy exited with code $status, not 75"; }
grep -q "already running" "$out/second.log" || fail "a second copy did not say the game is already running"
[ ! -e "$out/second-wrote" ] || fail "a second copy wrote into the first one's data folder"

echo "smoke: demo scene, 3 seconds"
set +e
display --demo --seconds 3 --screenshot "$out/demo.png" >"$out/demo.log" 2>&1
status=$?
set -e
[ "$status" -eq 0 ] || { cat "$out/demo.log"; fail "demo exited with code $status"; }
dotnet "$app" --check-image "$out/demo.png" || fail "the demo screenshot is blank or one colour"

line="$(grep -E '^frames [0-9]+, median' "$out/game.log" | tail -n 1)"
[ -n "$line" ] || fail "no frame-time line in the output"
echo "smoke: figures (not judged): $line"

echo "smoke: handedness"
set +e
display --scene axes --frames 15 --screenshot "$out/axes.png" >"$out/axes.log" 2>&1
status=$?
set -e
[ "$status" -eq 0 ] || { cat "$out/axes.log"; fail "axes scene exited with code $status"; }
dotnet "$app" --check-axes "$out/axes.png" || fail "the axes scene is mirrored or incomplete"

echo "smoke: no display"
set +e
env -u DISPLAY -u WAYLAND_DISPLAY dotnet "$app" --demo --frames 1 >"$out/nodisplay.log" 2>&1
status=$?
set -e
[ "$status" -eq 2 ] || { cat "$out/nodisplay.log"; fail "without a display the exit code was $status, not 2"; }
grep -q "no display" "$out/nodisplay.log" || fail "without a display no clear message was printed"

echo "smoke: passed ($line; screenshots in $out)"
