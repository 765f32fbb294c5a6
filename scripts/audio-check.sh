#!/usr/bin/env bash
# Listens to the game: runs it in a virtual display with a virtual sound card (a PulseAudio null
# sink of its own), records what comes out while the character stands, walks on open grass and then
# walks through the tutorial's money pile, and checks the recording:
#   - music on, sounds on: the music plays while standing, nothing clips, levels are sensible;
#   - music off: standing is silent, walking brings footsteps, the pile brings pickup sounds on top;
#   - sounds off: walking adds nothing to the music;
#   - both off: silence throughout.
# Prints the figures of every stretch. Not part of .ci/run (it takes about a minute and needs a
# sound server). Usage: scripts/audio-check.sh [OUT_DIR]   (recordings stay there as WAV files)
# Needs (Debian): pulseaudio pulseaudio-utils xvfb xdotool python3; installs them when run as root.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-${TMPDIR:-/tmp}/tidehold-audio}"
mkdir -p "$out"

need=()
command -v pulseaudio >/dev/null || need+=(pulseaudio)
command -v parecord >/dev/null || need+=(pulseaudio-utils)
command -v Xvfb >/dev/null || need+=(xvfb)
command -v xdotool >/dev/null || need+=(xdotool)
command -v python3 >/dev/null || need+=(python3)
if [ ${#need[@]} -gt 0 ]; then
  [ "$(id -u)" -eq 0 ] || { echo "audio-check: missing ${need[*]}" >&2; exit 1; }
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

dotnet build "$root/src/Tidehold.Desktop/Tidehold.Desktop.csproj" -c Release --nologo -v quiet >/dev/null
app="$root/src/Tidehold.Desktop/bin/Release/net10.0/Tidehold.dll"

# A sound server of our own, in its own runtime folder, that plays into a sink nobody hears.
export XDG_RUNTIME_DIR="$(mktemp -d)"
chmod 700 "$XDG_RUNTIME_DIR"
export PULSE_SERVER="unix:$XDG_RUNTIME_DIR/pulse/native"
display_no=$((100 + RANDOM % 100))
xvfb_pid=""
cleanup() {
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  pulseaudio --kill 2>/dev/null || true
  rm -rf "$XDG_RUNTIME_DIR"
}
trap cleanup EXIT
pulseaudio -D --exit-idle-time=-1 -n --log-target=file:"$out/pulseaudio.log" \
  --load="module-native-protocol-unix" \
  --load="module-null-sink sink_name=tidehold_rec rate=44100 channels=2"
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink tidehold_rec

Xvfb ":$display_no" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
sleep 1
export DISPLAY=":$display_no"

hold() { for k in $1; do xdotool keydown "$k"; done; sleep "$2"; for k in $1; do xdotool keyup "$k"; done; }

# One run: settings with the two switches, then stand, walk on grass, walk through the pile.
# The moments (seconds into the recording) go to NAME.times for the analysis.
record() {
  local name="$1" music="$2" sound="$3" data="$out/data-$1"
  rm -rf "$data" "$out/$name.wav"
  mkdir -p "$data"
  printf '{ "music": %s, "sound": %s }\n' "$music" "$sound" >"$data/settings.json"
  parecord --device=tidehold_rec.monitor --file-format=wav --rate=44100 --channels=1 --latency-msec=20 "$out/$name.wav" &
  local rec=$!
  # The recording's clock: wait until samples flow, then date its first sample from the bytes so far.
  local t0 size
  for _ in $(seq 100); do size=$(stat -c %s "$out/$name.wav" 2>/dev/null || echo 0); [ "$size" -gt 20000 ] && break; sleep 0.05; done
  t0=$(echo "$(date +%s.%N) - ($size - 44) / (44100 * 2)" | bc -l)
  dotnet "$app" --data-dir "$data" --seconds 11 >"$out/$name.log" 2>&1 &
  local game=$!
  for _ in $(seq 50); do xdotool search --name Tidehold >/dev/null 2>&1 && break; sleep 0.2; done
  xdotool windowfocus "$(xdotool search --name Tidehold | head -n 1)" 2>/dev/null || true
  sleep 3.5
  local stand_from stand_to grass_from grass_to pile_from pile_to
  stand_from=$(echo "$(date +%s.%N) - $t0" | bc); sleep 2; stand_to=$(echo "$(date +%s.%N) - $t0" | bc)
  # East along the spawn row: open grass, nothing to pick up.
  grass_from=$stand_to; hold "Right" 1.4; grass_to=$(echo "$(date +%s.%N) - $t0" | bc)
  sleep 0.6
  # Back west and north through the pile (the tutorial's money pile at the start).
  pile_from=$(echo "$(date +%s.%N) - $t0" | bc); hold "Left Up" 1.2; hold "Left" 1.0; pile_to=$(echo "$(date +%s.%N) - $t0" | bc)
  wait "$game" || true
  kill "$rec" 2>/dev/null || true
  wait "$rec" 2>/dev/null || true
  echo "$stand_from $stand_to $grass_from $grass_to $pile_from $pile_to" >"$out/$name.times"
  if grep -q "no output device" "$out/$name.log"; then echo "audio-check: the game found no sound device" >&2; exit 1; fi
}

command -v bc >/dev/null || { echo "audio-check: needs bc" >&2; exit 1; }
record all-on true true
record music-off false true
record sounds-off true false
record all-off false false

python3 - "$out" <<'PY'
import math, struct, sys, wave

out = sys.argv[1]

def load(name):
    with wave.open(f"{out}/{name}.wav") as w:
        rate, n, width = w.getframerate(), w.getnframes(), w.getsampwidth()
        raw = w.readframes(n)
    assert width == 2, "16-bit recording expected"
    samples = struct.unpack(f"<{len(raw) // 2}h", raw)
    return rate, [s / 32768.0 for s in samples]

def stretch(rate, x, a, b):
    return x[int(a * rate):int(b * rate)]

def rms(x):
    return math.sqrt(sum(v * v for v in x) / len(x)) if x else 0.0

def peak(x):
    return max((abs(v) for v in x), default=0.0)

def onsets(rate, x):
    """Sudden rises of loudness over 20 ms windows: how many separate sounds start."""
    w = int(rate * 0.02)
    levels = [rms(x[i:i + w]) for i in range(0, len(x) - w, w)]
    count, quiet = 0, True
    for i in range(1, len(levels)):
        if levels[i] > 0.004 and levels[i] > 2.5 * max(levels[i - 1], 0.0008):
            if quiet:
                count += 1
            quiet = False
        elif levels[i] < 1.5 * max(levels[i - 1], 0.0008):
            quiet = True
    return count

def db(v):
    return "-inf" if v <= 0 else f"{20 * math.log10(v):.1f}"

failures = []
def check(ok, what):
    print(("  ok    " if ok else "  FAIL  ") + what)
    if not ok:
        failures.append(what)

figures = {}
for name in ["all-on", "music-off", "sounds-off", "all-off"]:
    rate, x = load(name)
    t = [float(v) for v in open(f"{out}/{name}.times").read().split()]
    parts = {"stand": stretch(rate, x, t[0], t[1]), "grass": stretch(rate, x, t[2], t[3]), "pile": stretch(rate, x, t[4], t[5])}
    clipped = sum(1 for v in x if abs(v) >= 0.999)
    figures[name] = {k: (rms(v), peak(v), onsets(rate, v)) for k, v in parts.items()}
    figures[name]["all"] = (rms(x), peak(x), clipped)
    print(f"{name}: {len(x) / rate:.1f} s recorded, overall RMS {db(rms(x))} dBFS, peak {db(peak(x))} dBFS, {clipped} clipped samples")
    for k in ["stand", "grass", "pile"]:
        r, p, o = figures[name][k]
        print(f"  {k:8s} RMS {db(r):>6s} dBFS  peak {db(p):>6s} dBFS  {o:3d} sound starts")

on, moff, soff, off = figures["all-on"], figures["music-off"], figures["sounds-off"], figures["all-off"]
print("checks:")
check(on["stand"][0] > 10 ** (-45 / 20), "music plays while the character stands (all on)")
check(on["all"][2] == 0 and on["all"][1] < 0.99, "nothing clips with everything on")
check(10 ** (-45 / 20) < on["all"][0] < 10 ** (-6 / 20), "overall level between -45 and -6 dBFS with everything on")
check(moff["stand"][0] < 10 ** (-60 / 20), "music switched off: standing still is silent")
check(moff["grass"][2] >= 3 and moff["grass"][0] > 10 ** (-55 / 20), "music off: walking on grass brings footsteps")
check(moff["pile"][2] > moff["grass"][2] or moff["pile"][0] > 1.5 * moff["grass"][0], "music off: walking through the pile adds pickup sounds")
check(soff["grass"][0] < 1.6 * soff["stand"][0] + 1e-4, "sounds switched off: walking adds nothing to the music")
check(soff["stand"][0] > 10 ** (-45 / 20), "sounds switched off: the music still plays")
check(off["all"][0] < 10 ** (-60 / 20), "both switched off: silence throughout")
if failures:
    print(f"audio-check: FAILED ({len(failures)} of the checks)")
    sys.exit(1)
print("audio-check: passed (recordings in " + out + ")")
PY
