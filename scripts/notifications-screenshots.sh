#!/usr/bin/env bash
# Prepares a data folder whose notifications.json holds seven reminders, one due at 09:00 and six at 12:00 on
# 2027-01-07, then runs notifications-screenshots.txt in the window at 10:00 that day. The PNGs go to the
# current folder. Usage, from anywhere (LIFELINE defaults to scripts/lifeline, which builds when a source is newer):
#   xvfb-run -a -s "-screen 0 1280x800x24" scripts/notifications-screenshots.sh [LIFELINE [WxH]]
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
lifeline=${1:-"$here/lifeline"}
size=${2:-960x640}
data=$(mktemp -d)
texts=(
  "Your ambulance is fuelled and waiting. The town needs you back on shift!"
  "Your daily reward is ready. Come back and claim today's cash!"
  "The next rescue is waiting. Can you reach the patient before the clock runs out?"
  "Sirens on! A new patient needs a fast ride to the hospital."
  "Keep your streak going: today's daily reward is waiting to be claimed."
  "Your next level is unlocked. Finish it and earn more cash for a new ambulance!"
  "The town misses its best driver. Ready for one quick rescue?"
)
{
  echo "["
  for i in 0 1 2 3 4 5 6; do
    fire="2027-01-07T12:00:0$i"; [ "$i" = 0 ] && fire="2027-01-07T09:00:00"
    sep=","; [ "$i" = 6 ] && sep=""
    printf '  {"channel": "channel_%d", "title": "Lifeline", "text": "%s", "largeIcon": "icon_0", "smallIcon": "icon_1", "sent": "2027-01-05T20:00:0%d", "fire": "%s", "shown": false}%s\n' \
      "$i" "${texts[$i]}" "$i" "$fire" "$sep"
  done
  echo "]"
} > "$data/notifications.json"
"$lifeline" --data-dir "$data" --window "$size" --now 2027-01-07T10:00 --start-scene Level1 --script "$here/notifications-screenshots.txt"
rm -rf "$data"
