#!/usr/bin/env bash
# The proof that every level can be finished: the autopilot plays levels 1-20 on three seeds (the first seed in
# the white ambulance, the second in the second, the third in the third), each from a fresh data folder, headless
# and in parallel, and prints the seconds left per level and seed with their share of the level's clock.
#
#   scripts/autopilot-levels.sh [--lifeline PATH | --no-build] [--strict] [--jobs N] [--seeds "S1 S2 S3"] [--levels "1 2 ..."]
#
# A run passes when the scene becomes "Game Over", "GameOver" reads "LevelComplete", "Earning" is the pay tier
# the clock held at the end and "Time" is the whole seconds that were left. --strict also fails a run that ends
# outside 10-40 % of its clock. Exit status 0 when every run passes, 1 otherwise, 2 for bad arguments.
set -uo pipefail
# Paths given on the command line are the caller's, so they are made absolute before the cd.
caller=$PWD
abs() { case "$1" in /*|"") printf '%s' "$1" ;; *) printf '%s' "$caller/$1" ;; esac; }
cd "$(dirname "$0")/.."

build=1 strict=0 jobs=15 seeds="11 22 33" levels="$(seq -s ' ' 1 20)"
exe=src/Lifeline.Desktop/bin/Release/net10.0/lifeline
while [ $# -gt 0 ]; do
    case "$1" in
        --no-build) build=0 ;;
        --lifeline) exe=$(abs "${2:-}"); build=0; shift ;;
        --strict) strict=1 ;;
        --jobs) jobs="${2:-}"; shift ;;
        --seeds) seeds="${2:-}"; shift ;;
        --levels) levels="${2:-}"; shift ;;
        -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "autopilot-levels: unknown argument '$1' (--help lists them)" >&2; exit 2 ;;
    esac
    shift
done
for n in $jobs $seeds $levels; do
    [[ "$n" =~ ^[0-9]+$ ]] || { echo "autopilot-levels: '$n' is not a whole number" >&2; exit 2; }
done
for n in $levels; do
    [ "$n" -ge 1 ] && [ "$n" -le 20 ] || { echo "autopilot-levels: there is no level $n (1 to 20)" >&2; exit 2; }
done

if [ "$build" = 1 ]; then
    dotnet build -c Release src/Lifeline.Desktop -v q -nologo >/dev/null || { echo "autopilot-levels: the Release build failed" >&2; exit 1; }
fi
[ -x "$exe" ] || { echo "autopilot-levels: $exe is missing (build it, or leave out --no-build)" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# One run: LEVEL SEED VEHICLE -> "LEVEL SEED VEHICLE SCENE OUTCOME TIME EARNING CLOCK LIMIT" in results/.
run() {
    local level=$1 seed=$2 vehicle=$3 dir="$work/$1-$2"
    mkdir -p "$dir/data"
    cat > "$dir/play.txt" <<EOS
pref set Level int $level
pref set Vehicle int $vehicle
call SceneLoader.Load Level1
waitfor scene "Game Over" 600
dump prefs
EOS
    "$exe" --headless --data-dir "$dir/data" --start-scene Level1 --seed "$seed" --autopilot --script "$dir/play.txt" > "$dir/out.txt" 2>&1
    local scene=no outcome=- time=- earning=- clock=- limit=-
    grep -q '^> waitfor scene "Game Over"' "$dir/out.txt" && scene=yes
    outcome=$(awk -F'\t' '$1=="pref" && $2=="GameOver" {print $4}' "$dir/out.txt")
    time=$(awk -F'\t' '$1=="pref" && $2=="Time" {print $4}' "$dir/out.txt")
    earning=$(awk -F'\t' '$1=="pref" && $2=="Earning" {print $4}' "$dir/out.txt")
    read -r clock limit < <(sed -n 's/.*Autopilot: the mission ended with \(-\{0,1\}[0-9.]*\) of \([0-9]*\) s left.*/\1 \2/p' "$dir/out.txt" | tail -1)
    echo "$level $seed $vehicle $scene ${outcome:--} ${time:--} ${earning:--} ${clock:--} ${limit:--}" > "$work/result-$level-$seed"
}
export -f run
export work exe

i=0
for level in $levels; do
    v=0
    for seed in $seeds; do
        v=$((v % 3 + 1))
        echo "$level $seed $v"
    done
done | xargs -P "$jobs" -L 1 bash -c 'run "$0" "$1" "$2"'

# The pay tier the clock held when the mission ended, from the whole seconds left; between two tiers either.
tiers_for() {
    local t=$1
    if [ "$t" -ge 130 ]; then echo 450
    elif [ "$t" -eq 129 ]; then echo "450 320"
    elif [ "$t" -ge 60 ]; then echo 320
    elif [ "$t" -eq 59 ]; then echo "320 200"
    else echo 200; fi
}

failed=0 outside=0
printf '%-6s' level
for seed in $seeds; do printf '%-22s' "seed $seed"; done
printf '\n'
for level in $levels; do
    printf '%-6s' "$level"
    for seed in $seeds; do
        read -r _ _ vehicle scene outcome time earning clock limit < "$work/result-$level-$seed"
        why=""
        if [ "$scene" != yes ]; then why="no Game Over"
        elif [ "$outcome" != LevelComplete ]; then why="$outcome"
        elif ! [[ "$time" =~ ^[0-9]+$ ]] || [ "$clock" = - ]; then why="Time '$time'"
        elif ! awk -v t="$time" -v c="$clock" 'BEGIN { exit !(t <= c + 0.02 && t > c - 1) }'; then why="Time $time, clock $clock"
        elif ! [[ " $(tiers_for "$time") " == *" $earning "* ]]; then why="Earning $earning"
        fi
        if [ -n "$why" ]; then
            failed=$((failed + 1))
            printf '%-22s' "FAIL ($why)"
            echo "level $level seed $seed vehicle $vehicle: $why" >> "$work/faults"
            continue
        fi
        pct=$((100 * time / limit))
        mark=""
        if [ "$pct" -lt 10 ] || [ "$pct" -gt 40 ]; then mark=" !"; outside=$((outside + 1)); fi
        printf '%-22s' "$time s of $limit ($pct %)$mark"
    done
    printf '\n'
done
runs=$(( $(echo $levels | wc -w) * $(echo $seeds | wc -w) ))
echo "$runs runs: $((runs - failed)) completed, $failed failed; $outside outside 10-40 % of the clock (marked !)"
[ -f "$work/faults" ] && cat "$work/faults"
if [ "$failed" -gt 0 ] || { [ "$strict" = 1 ] && [ "$outside" -gt 0 ]; }; then exit 1; fi
exit 0
