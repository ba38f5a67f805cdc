#!/usr/bin/env bash
# Plays scripts/analytics-events.txt and prints and checks the JSON lines it wrote: the mission result, the
# purchase of Vehicle2 for 5000 and a pause at 10 hours of play, each as its custom event and its app event.
# Usage: scripts/analytics-events.sh [LIFELINE]   (default scripts/lifeline, which builds when a source is newer)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
lifeline=${1:-"$here/lifeline"}
run() { "$lifeline" "$@"; }
d=$(mktemp -d)
trap 'rm -rf "$d"' EXIT
run --headless --data-dir "$d" --start-scene "Ambulance Selection" --script "$here/analytics-events.txt" > /dev/null
lines="$d/analytics.jsonl"
grep -E 'MissionComplete|ItemPurchased|GamePaused|fb_mobile_level_achieved|fb_mobile_purchase|"Game Paused"' "$lines"
fail=0
check() { grep -qF -- "$1" "$lines" || { echo "FAIL: no line with $1"; fail=1; }; }
check '"name":"MissionComplete_Score:250Mission Status: Successfull"'
check '"name":"MissionComplete_Score:0Mission Status: Failed"'
check '"name":"fb_mobile_level_achieved","value":250,"params":{"fb_description":"Mission or Level Complete"}'
check '"name":"ItemPurchased_Name:Vehicle2_ItemPrice:5000"'
check '"name":"fb_mobile_purchase","value":5000,"params":{"fb_description":"Item or feature Purchased"}'
check '"name":"GamePaused_AtGameTime:10:0:0"'
check '"name":"fb_mobile_content_view","value":36000,"params":{"fb_description":"Game Paused"}'
[ "$(grep -c 'GamePaused_AtGameTime:10:0:0' "$lines")" = 2 ] || { echo "FAIL: two pauses in a row should read 10:0:0"; fail=1; }
[ $fail = 0 ] && echo "analytics events: all lines as expected"
exit $fail
