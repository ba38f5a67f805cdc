#!/usr/bin/env bash
# A kill (SIGKILL) between the player's buy and the game's hearing of it loses nothing: the next start hands
# the purchase over. Usage: scripts/store-kill.sh [LIFELINE]   (default scripts/lifeline, which builds when a source is newer)
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
lifeline=${1:-"$here/lifeline"}
d=$(mktemp -d)
# The store confirms slowly, so the kill lands between the buy and the hand-over.
echo '{ "store": { "confirmSeconds": 600 } }' > "$d/settings.json"
buy=$(mktemp)
printf 'expect log "OnInitialized: PASS"\ncall PurchasingScript.BuyProductID unlockallcars\ntap StoreBuy\nwait 900\n' > "$buy"
fifo=$(mktemp -u); mkfifo "$fifo"
# Started directly (no function around it), so $! is the game itself (the wrapper execs it) and the kill reaches it.
"$lifeline" --headless --data-dir "$d" --start-scene "Ambulance Selection" --script "$buy" > "$fifo" &
pid=$!
while read -r line; do [ "$line" = "> tap StoreBuy" ] && break; done < "$fifo"
kill -9 "$pid"; wait "$pid" 2>/dev/null || true
echo "killed after the buy; receipts:"; grep -v '^#' "$d/store-receipts.txt"
after=$(mktemp)
printf 'expect log "OnInitialized: PASS"\nexpect pref BuyCar int 1\nexpect pref Vehicle8 int 1\nquit\n' > "$after"
"$lifeline" --headless --data-dir "$d" --start-scene "Ambulance Selection" --script "$after" | grep -v '^log'
echo "after the restart:"; grep -v '^#' "$d/store-receipts.txt"
rm -rf "$fifo" "$buy" "$after" "$d"
