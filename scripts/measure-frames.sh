#!/usr/bin/env bash
# Frame-time table of the game's budget cases, on software GL under Xvfb at 1280 x 720, Release build.
#
#   scripts/measure-frames.sh [FRAMES] [THREADS...]
#
# FRAMES: steady frames per case (default 1500; the first 120 frames of each run, the load and the first sight of
# the scene, are left out). THREADS: llvmpipe rasteriser threads to run each case with (default "8 all"; "all" leaves
# LP_NUM_THREADS unset, so every core rasterises). Each case runs in a fresh data folder; the computer drives
# (hidden --autodrive) and the front-end case clicks through its screens. Prints one row per case and thread count:
# median and 99th percentile frame time (ms), processor time per frame (whole process and main thread, ms), resident
# memory. Run it on a quiet machine: other builds and tests change the figures by several milliseconds.
# MEASURE_ARGS adds options to every run (e.g. MEASURE_ARGS=--overlap).
set -euo pipefail

cd "$(dirname "$0")/.."
FRAMES="${1:-1500}"
shift || true
THREADS=("$@")
if [ ${#THREADS[@]} -eq 0 ]; then THREADS=(8 all); fi
RUN_FRAMES=$((FRAMES + 120))

if ! command -v xvfb-run >/dev/null; then
    echo "xvfb-run is missing (apt-get install -y xvfb)" >&2
    exit 2
fi

dotnet build -c Release src/Busline >/dev/null
GAME="src/Busline/bin/Release/net10.0/Busline.dll"
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT

# The front end: consent, the menu, the level selection, the bus showroom (turned twice), and back to the levels.
W="--click W"
FRONT_CLICKS="--click ConsentNoButton $W $W $W $W $W $W $W --click PlayButton $W --click Level1 $W $W --click NextBusButton $W --click NextBusButton $W --click BSBackButton"

# name | graphics (1 high, 0 low) | arguments
CASES=(
    "level10-night|1|--scene 1 --level 10 --autodrive"
    "level1-day|1|--scene 1 --level 1 --autodrive"
    "stop-sequence|1|--scene 1 --level 1 --autodrive --warp"
    "front-end|1|--scene 0 $FRONT_CLICKS"
    "low-level10-night|0|--scene 1 --level 10 --autodrive"
)

value() { grep -m1 "^$1:" "$2" | sed -E "s/^$1: ([0-9.]+).*/\1/"; }

printf '%-18s %-7s %9s %9s %11s %10s %8s\n' "case" "threads" "median" "p99" "cpu/frame" "main/frame" "rss MB"
for entry in "${CASES[@]}"; do
    IFS='|' read -r name graphics args <<<"$entry"
    for threads in "${THREADS[@]}"; do
        data="$WORK/$name-$threads"
        mkdir -p "$data"
        printf '{"Graphics": %s, "WindowWidth": 1280, "WindowHeight": 720}\n' "$graphics" >"$data/save.json"
        out="$data/out.txt"
        if [ "$threads" = "all" ]; then
            env -u LP_NUM_THREADS xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$GAME" --data-dir "$data" --frames "$RUN_FRAMES" --stats $args ${MEASURE_ARGS:-} >"$out" 2>&1 || true
        else
            LP_NUM_THREADS="$threads" xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$GAME" --data-dir "$data" --frames "$RUN_FRAMES" --stats $args ${MEASURE_ARGS:-} >"$out" 2>&1 || true
        fi
        median="$(value frame.steady_median_ms "$out")"
        p99="$(value frame.steady_p99_ms "$out")"
        cpu="$(value cpu.process_ms_per_frame "$out")"
        main="$(grep -m1 '^cpu.process_ms_per_frame:' "$out" | sed -E 's/.*main thread ([0-9.]+).*/\1/')"
        rss="$(value memory.resident_mb "$out")"
        printf '%-18s %-7s %9s %9s %11s %10s %8s\n' "$name" "$threads" "${median:-?}" "${p99:-?}" "${cpu:-?}" "${main:-?}" "${rss:-?}"
    done
done
