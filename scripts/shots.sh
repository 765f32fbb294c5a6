#!/usr/bin/env bash
# Screenshots of the base for judging the look: standing, carrying a full stack, at a plot, at the
# shore, each at one screen size. Runs the real program in its own Xvfb display, walks the
# character with xdotool and grabs the screen with ImageMagick's import.
# Usage: scripts/shots.sh OUT_DIR [WIDTHxHEIGHT ...]   (default sizes: 1280x720 800x600 1920x1080)
# Needs: xvfb, xdotool, imagemagick (Debian names); installs them with apt-get when missing and root.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:?usage: scripts/shots.sh OUT_DIR [WIDTHxHEIGHT ...]}"
shift
sizes=("$@")
[ ${#sizes[@]} -gt 0 ] || sizes=(1280x720 800x600 1920x1080)
mkdir -p "$out"

need=()
command -v Xvfb >/dev/null || need+=(xvfb)
command -v xdotool >/dev/null || need+=(xdotool)
command -v import >/dev/null || need+=(imagemagick)
if [ ${#need[@]} -gt 0 ]; then
  [ "$(id -u)" -eq 0 ] || { echo "shots: missing ${need[*]}" >&2; exit 1; }
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

dotnet build "$root/src/Tidehold.Desktop/Tidehold.Desktop.csproj" -c Release --nologo -v quiet >/dev/null
app="$root/src/Tidehold.Desktop/bin/Release/net10.0/Tidehold.dll"

# A progress record with money for the first plot and enough resources to fill the bag.
seed() {
  mkdir -p "$1"
  cat >"$1/progress.json" <<'JSON'
{ "version": 1, "values": { "money": 20, "exchangeMoney": 0, "resource1": 8, "resource2": 7, "resource3": 5,
  "pistolLevel": 1, "shotgunLevel": 1, "sniperLevel": 1, "ballRockLevel": 1, "arenaLevel": 1,
  "playerArmorLevel": 1, "tutorialStage": 3, "tutorialCompleted": false, "spawnersID": [] } }
JSON
}

display_no=$((90 + RANDOM % 100))
xvfb_pid=""
game_pid=""
cleanup() {
  [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
}
trap cleanup EXIT

hold() { # hold KEYS for SECONDS
  local keys="$1" seconds="$2"
  for k in $keys; do xdotool keydown "$k"; done
  sleep "$seconds"
  for k in $keys; do xdotool keyup "$k"; done
}
grab() { import -display ":$display_no" -window root "$out/$1.png"; echo "shots: $out/$1.png"; }

for size in "${sizes[@]}"; do
  w="${size%x*}"; h="${size#*x}"
  Xvfb ":$display_no" -screen 0 "${w}x${h}x24" -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  sleep 1
  export DISPLAY=":$display_no"
  data="$(mktemp -d)"
  seed "$data"
  dotnet "$app" --data-dir "$data" --seconds 40 >"$out/run-$size.log" 2>&1 &
  game_pid=$!
  for _ in $(seq 50); do xdotool search --name Tidehold >/dev/null 2>&1 && break; sleep 0.2; done
  win="$(xdotool search --name Tidehold | head -n 1)"
  xdotool windowfocus "$win" 2>/dev/null || true
  sleep 2.5
  grab "$size-1-standing"
  sleep 2.5
  grab "$size-2-full-stack"
  # From the spawn (0, -14) to the first plot (-8, -3): left and forward together, then forward.
  hold "Left Up" 1.35
  hold "Up" 0.5
  sleep 1.2
  grab "$size-3-plot"
  sleep 1.5
  grab "$size-4-plot-built"
  # East, then south to the shore and off it.
  hold "Right" 1.3
  hold "Down" 2.6
  grab "$size-5-shore"
  hold "Down" 0.6
  sleep 0.3
  grab "$size-6-in-water"
  kill "$game_pid" 2>/dev/null || true
  wait "$game_pid" 2>/dev/null || true
  game_pid=""
  kill "$xvfb_pid" 2>/dev/null || true
  wait "$xvfb_pid" 2>/dev/null || true
  xvfb_pid=""
  rm -rf "$data"
done
