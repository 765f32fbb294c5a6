#!/usr/bin/env bash
# Screenshots for judging the look: the first money picked up with its "+1"s and the guide's pointer over the
# pistol; the base standing, carrying a full stack, at a plot, at the shore; the shotgun and sniper stands, the
# arena sign, an upgrade card, the character behind the exchange, the boat trip out (several frames of the departure)
# and in (several of the arrival at the jetty),
# each arena, a fight, a fall of the character among the enemies (the debug key K, so one comes every time: the
# body and tray go down, the load scatters, then the get-up), and from the first arena home again (the debug key
# H) to the base's pier; each at one screen size, the window filling the screen. Runs the real program in its own
# Xvfb display, walks the character with xdotool and grabs the screen with ImageMagick's import.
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

if [ -n "${SHOTS_APP:-}" ]; then
  app="$SHOTS_APP"   # an already built Tidehold.dll (to shoot an older build side by side)
else
  dotnet build "$root/src/Tidehold.Desktop/Tidehold.Desktop.csproj" -c Release --nologo -v quiet >/dev/null
  app="$root/src/Tidehold.Desktop/bin/Release/net10.0/Tidehold.dll"
fi

# A progress record: money for the first plot and enough resources to fill the bag (tutorial at stage 3), or, given
# an arena level, a finished tutorial with the first five buildings up so the character can walk to the teleport;
# none for a first start.
seed() {
  mkdir -p "$1"
  [ "${2:-}" = none ] && return
  if [ -z "${2:-}" ]; then
    cat >"$1/progress.json" <<'JSON'
{ "version": 1, "values": { "money": 20, "exchangeMoney": 0, "resource1": 8, "resource2": 7, "resource3": 5,
  "pistolLevel": 1, "shotgunLevel": 1, "sniperLevel": 1, "ballRockLevel": 1, "arenaLevel": 1,
  "playerArmorLevel": 1, "tutorialStage": 3, "tutorialCompleted": false, "spawnersID": [] } }
JSON
  else
    cat >"$1/progress.json" <<JSON
{ "version": 1, "values": { "money": 40, "exchangeMoney": 0, "resource1": 8, "resource2": 7, "resource3": 5,
  "pistolLevel": 1, "shotgunLevel": 1, "sniperLevel": 1, "ballRockLevel": 1, "arenaLevel": $2,
  "playerArmorLevel": 1, "tutorialStage": 20, "tutorialCompleted": true, "spawnersID": [1, 2, 3, 4, 5] } }
JSON
  fi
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
# Waits (at most 8 s) for the screen to go dark and then show a picture again: the far side of a scene change.
wait_for_picture() {
  local probe="$out/.probe-$display_no.miff" dark=0
  for _ in $(seq 160); do
    import -display ":$display_no" -window root "$probe"
    local mean; mean="$(convert "$probe" -format '%[fx:mean]' info:)"
    if awk -v m="$mean" 'BEGIN { exit !(m < 0.05) }'; then dark=1
    elif [ "$dark" = 1 ] && awk -v m="$mean" 'BEGIN { exit !(m > 0.2) }'; then break; fi
    sleep 0.05
  done
  rm -f "$probe"
}

# start SIZE LEVEL: a fresh data folder (seeded for LEVEL, or the tutorial start when empty) and the game in its window.
start() {
  data="$(mktemp -d)"
  seed "$data" "${2:-}"
  dotnet "$app" --data-dir "$data" --seconds 70 --debug-keys >>"$out/run-$1.log" 2>&1 &
  game_pid=$!
  for _ in $(seq 50); do xdotool search --name Tidehold >/dev/null 2>&1 && break; sleep 0.2; done
  win="$(xdotool search --name Tidehold | head -n 1)"
  sleep 2.5
  # The window fills the screen, so a shot is the game at exactly that size (asked again until it holds: the game
  # sizes its window itself while it starts).
  for _ in 1 2 3 4 5; do
    xdotool windowmove "$win" 0 0 2>/dev/null || true
    xdotool windowsize "$win" "$w" "$h" 2>/dev/null || true
    sleep 0.4
    xdotool getwindowgeometry "$win" 2>/dev/null | grep -q "Geometry: ${w}x${h}" && break
  done
  xdotool windowfocus "$win" 2>/dev/null || true
  sleep 0.5
}
stop() {
  kill "$game_pid" 2>/dev/null || true
  wait "$game_pid" 2>/dev/null || true
  game_pid=""
  rm -rf "$data"
}

for size in "${sizes[@]}"; do
  w="${size%x*}"; h="${size#*x}"
  Xvfb ":$display_no" -screen 0 "${w}x${h}x24" -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  sleep 1
  export DISPLAY=":$display_no"

  # The tutorial's first money: the pile's pieces fly in one after another, each with a "+1".
  start "$size" none
  hold "Left Up" 0.6
  hold "Up" 0.2
  for i in 1 2 3; do
    grab "$size-0-money-$i"
    sleep 0.15
  done
  # On to the pistol plot, which the money pays for; once the building is up the guide points at the pistol.
  hold "Left Up" 1.1
  hold "Up" 0.2
  sleep 4
  grab "$size-0-pistol-pointer"
  stop

  start "$size"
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
  stop

  # The upgrade card at the pistol building's upgrade area, the stand beside it in sight; then round the back of the
  # exchange, the legs under its roof's edge (nothing shows through) and wholly behind it (the see-through figure).
  start "$size" 1
  hold "Left Up" 1.45
  hold "Up" 0.58
  hold "Left" 0.12
  sleep 1
  grab "$size-9-upgrade-card"
  stop
  start "$size" 1
  hold "Up" 2.75
  hold "Right" 1.3
  grab "$size-9-behind-exchange-1"
  hold "Down" 0.12
  sleep 0.3
  grab "$size-9-behind-exchange-2"
  stop

  # Each arena in turn: past the shotgun stand and the arena sign to the teleport, the boat trip, the arena, the fight
  # among the enemies, and a fall there.
  for level in 1 2 3; do
    start "$size" "$level"
    # North up the spine, west along the row in front of the shotgun and sniper buildings, back, and on past the
    # sign onto the pad.
    # (South of the stands' pads, so the character does not take a weapon on the way.)
    hold "Up" 2.75
    hold "Left" 1.0
    [ "$level" = 1 ] && grab "$size-7-shotgun-stand"
    hold "Left" 1.2
    [ "$level" = 1 ] && grab "$size-7-sniper-stand"
    hold "Right" 2.2
    hold "Up" 1.85
    [ "$level" = 1 ] && grab "$size-8-arena-sign"
    hold "Up" 0.75
    # The pad fills in 3 s; then the boat casts off along the jetty and sails north.
    sleep 2.9
    for i in 1 2 3 4 5; do
      grab "$size-a$level-1-boat-leaving-$i"
      sleep 0.2
    done
    # The screen fades out while the arena loads, and back in as the boat comes in from the south along its jetty:
    # the frames start when the picture does.
    wait_for_picture
    for i in 1 2 3 4 5 6 7 8; do
      grab "$size-a$level-2-boat-arriving-$i"
      sleep 0.12
    done
    sleep 1
    grab "$size-a$level-3-arena-landed"
    # North into the spawn area (short of arena 3's channel), and wait there.
    if [ "$level" = 3 ]; then hold "Up" 1.0; else hold "Up" 1.6; fi
    for i in 1 2 3; do
      sleep 2
      grab "$size-a$level-4-fight-$i"
    done
    # Knocked down where it stands (before the gunners' hits push it back to the shore): the body and its tray go
    # down, the load scatters; then the get-up, and the fight goes on.
    xdotool key k
    for i in 1 2 3 4; do
      sleep 0.6
      grab "$size-a$level-5-fall-$i"
    done
    sleep 1.5
    grab "$size-a$level-5-fall-5-getting-up"
    for i in 4 5 6; do
      sleep 2
      grab "$size-a$level-4-fight-$i"
    done
    if [ "$level" = 1 ]; then
      # Home by boat mid-fight (the debug key H): off the arena's jetty, and in along the base's pier.
      xdotool key h
      sleep 0.1
      for i in 1 2 3 4; do
        grab "$size-a$level-6-home-leaving-$i"
        sleep 0.2
      done
      wait_for_picture
      for i in 1 2 3 4 5 6 7 8; do
        grab "$size-a$level-7-home-arriving-$i"
        sleep 0.12
      done
      sleep 1
      grab "$size-a$level-8-home-landed"
    fi
    stop
  done

  kill "$xvfb_pid" 2>/dev/null || true
  wait "$xvfb_pid" 2>/dev/null || true
  xvfb_pid=""
done
