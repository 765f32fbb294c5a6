#!/usr/bin/env bash
# Frame times of the game's window in a virtual display with software OpenGL, at 1280x720: the new
# player's base, the base with every building raised (the character walks in among them for a second
# and a half), the combat island and arena 1 in a fight. Each as the renderer picks its look (sun
# shadows and the edge filter), without the edge filter, and without sun shadows, uncapped (the
# frame's real cost), and as picked at the 60 fps cap. Prints the median, 99th percentile and worst
# frame of each, the worst frame of the first load (start-up to the first frame the player can act
# in) and the processor time a frame. A build that does not know a flag runs without it (a build
# from before the edge filter has none to turn off).
#
#   scripts/measure.sh [-s SECONDS] [-r ROUNDS] [-q] [BUILD_A [BUILD_B]]
#
# BUILD_A and BUILD_B are build output folders holding Tidehold.dll (a copy of bin/Release/net10.0, say,
# or a published release such as artifacts/linux-x64, compiled ahead of time: its Tidehold program is
# run); without them this worktree's Release build is measured. With two builds each run of A is followed by
# the same run of B, so both see the same machine, and the table gives B/A for each figure. Each figure is
# the median over ROUNDS runs (3). -q: only the uncapped runs as picked. On a shared machine
# the absolute figures drift; the ratios hold better.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
seconds=8
rounds=3
quick=0
while getopts "s:r:q" opt; do
    case "$opt" in
        s) seconds="$OPTARG" ;;
        r) rounds="$OPTARG" ;;
        q) quick=1 ;;
        *) sed -n '2,15p' "$0" >&2; exit 64 ;;
    esac
done
shift $((OPTIND - 1))

if [ $# -eq 0 ]; then
    dotnet build "$root/src/Tidehold.Desktop/Tidehold.Desktop.csproj" -c Release --nologo -v quiet >/dev/null
    builds=("$root/src/Tidehold.Desktop/bin/Release/net10.0")
else
    builds=("$@")
fi
for b in "${builds[@]}"; do
    [ -f "$b/Tidehold.dll" ] || { echo "measure: no Tidehold.dll in $b" >&2; exit 66; }
done

command -v Xvfb >/dev/null || { echo "measure: needs Xvfb (Debian: xvfb)" >&2; exit 69; }
command -v xdotool >/dev/null || echo "measure: no xdotool (Debian: xdotool): the character stays put in the built base" >&2

work="$(mktemp -d "${TMPDIR:-/tmp}/tidehold-measure.XXXXXX")"
display_no=$((200 + RANDOM % 300))
xvfb_pid=""
cleanup() {
    [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT
Xvfb ":$display_no" -screen 0 1600x900x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
export DISPLAY=":$display_no"
sleep 1

# A data folder whose window opens at 1280x720; "built" adds progress with every plot paid and the tutorial done.
prepare() {
    local dir="$1" kind="$2"
    rm -rf "$dir"
    mkdir -p "$dir"
    printf '{"window":{"x":0,"y":0,"width":1280,"height":720}}' >"$dir/settings.json"
    if [ "$kind" = built ]; then
        printf '{"version":1,"values":{"money":500,"arenaLevel":4,"pistolLevel":3,"tutorialStage":11,"tutorialCompleted":true,"spawnersID":[1,2,3,4,5,6]}}' >"$dir/progress.json"
    fi
}

# A build's program, into the array prog: a published release runs itself, a plain build through dotnet.
program() { if [ -x "$1/Tidehold" ] && [ -f "$1/libcoreclr.so" ]; then prog=("$1/Tidehold"); else prog=(dotnet "$1/Tidehold.dll"); fi; }

# Whether a build knows a flag (its --help names it).
knows() { program "$1"; "${prog[@]}" --help 2>/dev/null | grep -q -- "$2"; }

# One run: prints "median p99 worst loadworst cpu" (milliseconds; cpu: all threads' processor time a frame).
run() {
    local build="$1" scene="$2" look="$3" cap="$4"
    local dir="$work/data" args=()
    case "$scene" in
        base) prepare "$dir" new ;;
        built) prepare "$dir" built ;;
        *) prepare "$dir" new; args+=(--scene "$scene") ;;
    esac
    case "$look" in
        no-shadow) args+=(--shadows off) ;;
        no-filter) knows "$build" --edge-filter && args+=(--edge-filter off) ;;
    esac
    [ "$cap" = uncapped ] && args+=(--no-frame-cap)
    program "$build"
    "${prog[@]}" --data-dir "$dir" --seconds "$seconds" --stats "${args[@]}" >"$work/run.log" 2>&1 &
    local game=$!
    if [ "$scene" = built ] && command -v xdotool >/dev/null; then
        # From the spawn north up the path, in among the buildings, once the base is up.
        sleep 2.5
        xdotool keydown Up
        sleep 1.5
        xdotool keyup Up
    fi
    wait "$game" || true
    awk '
        /^first load:/ { for (i = 1; i <= NF; i++) if ($i == "worst") { load = $(i + 1); break } }
        /^frames [0-9]+, median/ { gsub(",", ""); median = $4; p99 = $7; worst = $10 }
        /^cpu [0-9.]+ ms a frame/ { cpu = $2 }
        END { if (median == "") print "- - - - -"; else print median, p99, worst, (load == "" ? "-" : load), (cpu == "" ? "-" : cpu) }
    ' "$work/run.log"
}

median() { sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) print "-"; else print v[int((NR + 1) / 2)] }'; }

scenes=(base built combat arena1)
configs=("picked uncapped" "no-filter uncapped" "no-shadow uncapped" "picked capped")
[ "$quick" -eq 1 ] && configs=("picked uncapped")

echo "cores: $(nproc), load: $(cut -d' ' -f1-3 /proc/loadavg), renderer threads: ${LP_NUM_THREADS:-all}, $seconds s a run, $rounds rounds"
for ((r = 1; r <= rounds; r++)); do
    for scene in "${scenes[@]}"; do
        for config in "${configs[@]}"; do
            read -r look cap <<<"$config"
            for i in "${!builds[@]}"; do
                echo "$scene $look $cap $i $(run "${builds[$i]}" "$scene" "$look" "$cap")" >>"$work/results"
            done
        done
    done
    echo "round $r done, load: $(cut -d' ' -f1-3 /proc/loadavg)" >&2
done

pick() { awk -v s="$1" -v sh="$2" -v c="$3" -v b="$4" -v col="$5" '$1 == s && $2 == sh && $3 == c && $4 == b && $col != "-" { print $col }' "$work/results" | median; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { if (a == "-" || b == "-" || a == 0) print "-"; else printf "%.2f", b / a }'; }

figures=(median p99 worst load cpu)
header=$(printf "%-8s %-9s %-9s" scene look cap)
for i in "${!builds[@]}"; do
    [ "${#builds[@]}" -eq 2 ] && header+=" | $([ "$i" -eq 0 ] && echo A || echo B):"
    for f in "${figures[@]}"; do header+=$(printf " %6s" "$f"); done
done
[ "${#builds[@]}" -eq 2 ] && header+=" | B/A: median    p99   load    cpu"
echo "$header"
for scene in "${scenes[@]}"; do
    for config in "${configs[@]}"; do
        read -r look cap <<<"$config"
        line=$(printf "%-8s %-9s %-9s" "$scene" "$look" "$cap")
        fig=()
        for i in "${!builds[@]}"; do
            [ "${#builds[@]}" -eq 2 ] && line+=" |   "
            for col in 5 6 7 8 9; do
                fig+=("$(pick "$scene" "$look" "$cap" "$i" "$col")")
                line+=$(printf " %6s" "${fig[-1]}")
            done
        done
        if [ "${#builds[@]}" -eq 2 ]; then
            line+=" |     "
            for col in 0 1 3 4; do line+=$(printf " %6s" "$(ratio "${fig[$col]}" "${fig[$((col + 5))]}")"); done
        fi
        echo "$line"
    done
done
echo "(milliseconds, each the median of $rounds runs; look: picked is the renderer's own (sun shadows, the edge filter on"
echo " a software renderer), no-filter without the edge filter, no-shadow without sun shadows; load: the worst frame"
echo " from start to the first controllable frame;"
echo " cpu: processor time of all the program's threads a frame, the renderer's included: steadier than frame times on a busy machine)"
