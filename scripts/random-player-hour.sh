#!/usr/bin/env bash
# The soak run: the random player plays an hour of game time (216,000 headless frames) on several seeds in
# parallel, each from a fresh data folder and optionally from another start scene, and checks each run's engine log:
# no line starting "Exception" or "Error", no stuck screen, and the heap after a full collection (sampled on the
# garage every ten minutes) within 10 % between the first and the last sample.
#
#   scripts/random-player-hour.sh [--lifeline PATH | --no-build] [--seconds N] [--seeds "7 11 23"] [--start-scene NAME] [--keep DIR]
#
# Prints one line per seed (its summary, heap samples and verdict). Exit status 0 when every run passes, 1
# otherwise, 2 for bad arguments. --keep writes each run's data folder (engine.log and all) under DIR.
set -uo pipefail
# Paths given on the command line are the caller's, so they are made absolute before the cd.
caller=$PWD
abs() { case "$1" in /*|"") printf '%s' "$1" ;; *) printf '%s' "$caller/$1" ;; esac; }
cd "$(dirname "$0")/.."

build=1 seconds=3600 seeds="7 11 23 31 47" start="" keep=""
exe=src/Lifeline.Desktop/bin/Release/net10.0/lifeline
while [ $# -gt 0 ]; do
    case "$1" in
        --no-build) build=0 ;;
        --lifeline) exe=$(abs "${2:-}"); build=0; shift ;;
        --seconds) seconds="${2:-}"; shift ;;
        --seeds) seeds="${2:-}"; shift ;;
        --start-scene) start="${2:-}"; shift ;;
        --keep) keep=$(abs "${2:-}"); shift ;;
        -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "random-player-hour: unknown argument '$1' (--help lists them)" >&2; exit 2 ;;
    esac
    shift
done
for n in $seconds $seeds; do
    [[ "$n" =~ ^[0-9]+$ ]] || { echo "random-player-hour: '$n' is not a whole number" >&2; exit 2; }
done

if [ $build = 1 ]; then
    dotnet build -c Release src/Lifeline.Desktop -v q -nologo >/dev/null || { echo "random-player-hour: the build failed" >&2; exit 1; }
fi
[ -x "$exe" ] || { echo "random-player-hour: $exe is missing (run without --no-build)" >&2; exit 1; }

root=${keep:-$(mktemp -d)}
mkdir -p "$root"
for seed in $seeds; do
    dir="$root/seed-$seed"
    rm -rf "$dir"; mkdir -p "$dir"
    args=(--headless --data-dir "$dir" --seed "$seed" --random-player "$seconds")
    [ -n "$start" ] && args+=(--start-scene "$start")
    "$exe" "${args[@]}" > "$dir/stdout.txt" 2> "$dir/stderr.txt" &
done
wait

fail=0
for seed in $seeds; do
    dir="$root/seed-$seed"
    log="$dir/engine.log"
    verdict=pass why=""
    errors=$(grep -cE '^(Exception|Error)' "$log" 2>/dev/null)
    stuck=$(grep -c 'random player: stuck' "$log" 2>/dev/null)
    summary=$(grep -m1 '^random player: [0-9]' "$log" 2>/dev/null)
    heaps=$(grep -oE '^heap: [0-9]+' "$log" 2>/dev/null | awk '{print $2}' | tr '\n' ' ')
    first=$(echo $heaps | awk '{print $1}') last=$(echo $heaps | awk '{print $NF}')
    [ -z "$summary" ] && { verdict=FAIL; why="$why no summary (the run ended early);"; }
    [ "${errors:-0}" != 0 ] && { verdict=FAIL; why="$why $errors error line(s);"; }
    [ "${stuck:-0}" != 0 ] && { verdict=FAIL; why="$why $stuck stuck screen(s);"; }
    if [ -n "$first" ] && [ -n "$last" ]; then
        growth=$(awk -v a="$first" -v b="$last" 'BEGIN { printf "%.1f", (b - a) * 100 / a }')
        awk -v g="$growth" 'BEGIN { exit !(g > 10 || g < -10) }' && { verdict=FAIL; why="$why heap ${growth} %;"; }
    else
        growth="n/a"
    fi
    [ $verdict = FAIL ] && fail=1
    echo "seed $seed: $verdict${why:+ ($why )}"
    echo "  heap samples (bytes): $heaps(first to last ${growth} %)"
    echo "  $summary"
    grep -E '^(Exception|Error)|random player: (stuck|error seen)' "$log" 2>/dev/null | head -5 | sed 's/^/  /'
done
echo "logs: $root"
exit $fail
