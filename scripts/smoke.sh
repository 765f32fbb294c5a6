#!/usr/bin/env bash
# Smoke test of the desktop program in a virtual display (Xvfb, software OpenGL):
#  1. the game runs ~6 s (splash, then the base) and quits with exit code 0, having saved,
#  2. its last frame is a real picture (not blank, not one colour),
#  3. the world is left-handed on screen (+x right of -x, +z away from the camera),
#  4. a second copy on the same data folder says the game is already running, touches nothing, exits 75,
#  5. the log: tidehold.log in the data folder, and an error nothing catches written there with its stack (exit 70),
#     SIGTERM (logout, shutdown) ends the game as Ctrl+C does (exit 0, settings written), and the demo and axes
#     scenes write nothing into their data folder,
#  6. without a display, on a Wayland session without XWayland, or with a DISPLAY nobody answers, the program
#     says so and exits with code 2,
#  7. the game's run, recorded with --record, and the crash's replay the log names, each play back with no
#     window (--replay FILE --headless) as they were recorded; the game's run also with the runtime told to use
#     none of the processor's vector instructions, or none past AVX (no fused multiply-add), as another machine.
# Every run has its own data folder, and the whole test its own output folder (a fresh one under the temp
# folder, or SMOKE_OUT, which must be empty or absent). The programs it starts run with the runtime's
# diagnostics off and their temp folder inside the output folder, so the one it kills leaves nothing behind.
# It prints the frame-time figures (median, 99th percentile, worst frame) but judges none of them:
# on a busy machine they say nothing about the program. scripts/measure.sh is for measuring.
# Needs: dotnet, xvfb-run (Debian: xvfb xauth), Mesa's software GL (libgl1-mesa-dri libglx-mesa0).
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
fail() { echo "smoke: FAILED: $*" >&2; exit 1; }

if [ -n "${SMOKE_OUT:-}" ]; then
  out="$SMOKE_OUT"
  mkdir -p "$out"
  [ -z "$(ls -A "$out")" ] || fail "SMOKE_OUT=$out is not empty"
else
  out="$(mktemp -d "${TMPDIR:-/tmp}/tidehold-smoke.XXXXXX")"
fi
out="$(cd "$out" && pwd)"

echo "smoke: building Release"
dotnet build "$root/src/Tidehold.Desktop/Tidehold.Desktop.csproj" -c Release --nologo -v quiet >"$out/build.log" 2>&1 \
    || { cat "$out/build.log" >&2; fail "build"; }
app="$root/src/Tidehold.Desktop/bin/Release/net10.0/Tidehold.dll"
[ -f "$app" ] || fail "no build output at $app"

# The runtime's debugger and diagnostics pipes would stay in the temp folder after a kill: off for the runs
# below, and their temp folder is the test's own, to check at the end that nothing is left in it.
export DOTNET_EnableDiagnostics=0
export TMPDIR="$out/tmp"
mkdir -p "$TMPDIR"

# -noreset: without it the X server resets when its last client leaves and signals xvfb-run, which then, now
# and then, fails its own clean-up and exits 5 in place of the program's code.
xvfb() { local screen=$1; shift; xvfb-run -a -s "-screen 0 ${screen}x24 -noreset" "$@"; }
display() { xvfb 1280x720 dotnet "$app" "$@"; }

echo "smoke: the game, 7 seconds"
set +e
display --data-dir "$out/data" --seconds 7 --stats --screenshot "$out/game.png" --record "$out/game.replay" >"$out/game.log" 2>&1
status=$?
set -e
cat "$out/game.log"
[ "$status" -eq 0 ] || fail "the game exited with code $status"
grep -q "GameplayStarted Event Called" "$out/game.log" || fail "the splash never moved on to the base"
[ -s "$out/data/progress.json" ] || fail "no progress file was written"
grep -Eq '^[0-9]{4}-[0-9]{2}-[0-9]{2} [0-9:.]{12} \[info\] .*GameplayStarted Event Called' "$out/data/tidehold.log" \
    || fail "the log file in the data folder lacks the run's lines with their times"
[ -s "$out/game.png" ] || fail "no screenshot written"
dotnet "$app" --check-image "$out/game.png" || fail "the screenshot is blank or one colour"

echo "smoke: the game's run played back without a window"
dotnet "$app" --replay "$out/game.replay" --headless >"$out/game-replay.log" 2>&1 \
    || { cat "$out/game-replay.log"; fail "the recorded run did not play back as recorded"; }
grep -q "played as recorded" "$out/game-replay.log" || { cat "$out/game-replay.log"; fail "the playback gave no verdict"; }
for switch in DOTNET_EnableHWIntrinsic DOTNET_EnableAVX2; do
  env "$switch=0" dotnet "$app" --replay "$out/game.replay" --headless >"$out/game-replay-$switch.log" 2>&1 \
      || { cat "$out/game-replay-$switch.log"; fail "the recorded run did not play back as recorded with $switch=0"; }
done

echo "smoke: the game in a small screen (800x600), 5 seconds"
set +e
xvfb 800x600 dotnet "$app" --data-dir "$out/data-small" --seconds 5 --screenshot "$out/small.png" >"$out/small.log" 2>&1
status=$?
set -e
[ "$status" -eq 0 ] || { cat "$out/small.log"; fail "the game in a small screen exited with code $status"; }
dotnet "$app" --check-image "$out/small.png" || fail "the small-screen screenshot is blank or one colour"
grep -q '"width"' "$out/data-small/settings.json" || fail "the window's size was not remembered"

echo "smoke: a second copy on the same data folder"
# Both copies in one virtual display, so stopping the first leaves no display server behind.
set +e
xvfb 1280x720 bash -c '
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

echo "smoke: SIGTERM"
set +e
xvfb 1280x720 bash -c '
    app=$1 data=$2 out=$3
    dotnet "$app" --data-dir "$data" --seconds 30 >"$out/term.log" 2>&1 &
    game=$!
    for _ in $(seq 1 100); do [ -s "$data/progress.json" ] && break; sleep 0.1; done
    [ -s "$data/progress.json" ] || { kill -KILL "$game"; exit 101; }
    kill -TERM "$game"
    wait "$game"' _ "$app" "$out/data-term" "$out"
status=$?
set -e
[ "$status" -ne 101 ] || fail "the game never saved before SIGTERM"
[ "$status" -eq 0 ] || { cat "$out/term.log"; fail "SIGTERM ended the game with code $status, not 0"; }
[ -s "$out/data-term/settings.json" ] || fail "SIGTERM: the settings were not written"

echo "smoke: demo scene, 3 seconds"
set +e
display --demo --data-dir "$out/data-demo" --seconds 3 --screenshot "$out/demo.png" >"$out/demo.log" 2>&1
status=$?
set -e
[ "$status" -eq 0 ] || { cat "$out/demo.log"; fail "demo exited with code $status"; }
dotnet "$app" --check-image "$out/demo.png" || fail "the demo screenshot is blank or one colour"
[ ! -e "$out/data-demo" ] || fail "the demo scene wrote into its data folder"

line="$(grep -E '^frames [0-9]+, median' "$out/game.log" | tail -n 1)"
[ -n "$line" ] || fail "no frame-time line in the output"
echo "smoke: figures (not judged): $line"

echo "smoke: handedness"
set +e
display --scene axes --data-dir "$out/data-axes" --frames 15 --screenshot "$out/axes.png" >"$out/axes.log" 2>&1
status=$?
set -e
[ "$status" -eq 0 ] || { cat "$out/axes.log"; fail "axes scene exited with code $status"; }
dotnet "$app" --check-axes "$out/axes.png" || fail "the axes scene is mirrored or incomplete"
[ ! -e "$out/data-axes" ] || fail "the axes scene wrote into its data folder"

echo "smoke: an error nothing catches"
set +e
display --data-dir "$out/data-crash" --seconds 20 --crash-test frame >"$out/crash.log" 2>&1
status=$?
set -e
[ "$status" -eq 70 ] || { cat "$out/crash.log"; fail "a crash ended the program with code $status, not 70"; }
grep -q "crash test: an error thrown by a frame" "$out/data-crash/tidehold.log" || fail "the crash is not in the log file"
grep -q "^   at Tidehold" "$out/data-crash/tidehold.log" || fail "the crash in the log file has no stack"
crash="$(find "$out/data-crash" -maxdepth 1 -name 'crash-*.replay' | head -n 1)"
[ -n "$crash" ] || fail "the crash left no replay beside the log"
grep -qF "The play up to the error is kept in $crash" "$out/data-crash/tidehold.log" || fail "the log does not name the crash's replay"
dotnet "$app" --replay "$crash" --headless >"$out/crash-replay.log" 2>&1 \
    || { cat "$out/crash-replay.log"; fail "the crash's replay did not play back"; }
grep -q "played as recorded up to frame" "$out/crash-replay.log" || { cat "$out/crash-replay.log"; fail "the crash's replay gave no verdict"; }

# Each case without a usable display: the environment, then what the message must say.
nodisplay() {
  local name=$1 says=$2
  shift 2
  set +e
  env "$@" dotnet "$app" --data-dir "$out/data-$name" --frames 1 >"$out/$name.log" 2>&1
  local status=$?
  set -e
  [ "$status" -eq 2 ] || { cat "$out/$name.log"; fail "$name: the exit code was $status, not 2"; }
  grep -q "$says" "$out/$name.log" || { cat "$out/$name.log"; fail "$name: no clear message"; }
}
echo "smoke: no display"
nodisplay nodisplay "no display found" -u DISPLAY -u WAYLAND_DISPLAY
echo "smoke: a Wayland session without XWayland"
nodisplay wayland "Wayland session without XWayland" -u DISPLAY WAYLAND_DISPLAY=tidehold-smoke-no-such-socket
echo "smoke: a display nobody answers"
nodisplay deadx "cannot be opened" -u WAYLAND_DISPLAY DISPLAY=:4999

left="$(find "$TMPDIR" -mindepth 1 -maxdepth 1 \( -name 'clr-debug-pipe-*' -o -name 'dotnet-diagnostic-*' \) | head -n 5)"
[ -z "$left" ] || fail "the programs left runtime pipes behind: $left"

echo "smoke: passed ($line; output in $out)"
