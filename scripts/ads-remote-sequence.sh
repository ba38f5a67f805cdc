#!/bin/sh
# Remote settings as the game fetches them at start: the promotion server serves an "AdsSequence" of four
# entries, all 3, and the ad manager logs "MainMenuSequence: 3 3 3 3 " and zeros for the other placements.
# Usage: scripts/ads-remote-sequence.sh [LIFELINE]   (default scripts/lifeline, which builds when a source is newer)
set -e
here=$(cd "$(dirname "$0")/.." && pwd)
exe=${1:-"$here/scripts/lifeline"}
data=$(mktemp -d)
fifo="$data/server-out"
mkfifo "$fifo"
"$here/tools/promo-server" --time-limit 60 > "$fifo" &
server=$!
read -r base < "$fifo"
echo "{ \"remote\": { \"url\": \"${base}remote/settings.json?AdsSequence=3,3,3,3\" } }" > "$data/settings.json"
cat > "$data/script.txt" <<'END'
expect log "MainMenuSequence: 3 3 3 3 "
expect log "PauseMenuSequence: 0 0 0 0 "
expect log "FreeCashSequence: 0 0 0 0 "
quit
END
status=0
"$exe" --headless --data-dir "$data" --start-scene "Ambulance Selection" --script "$data/script.txt" > "$data/out" || status=$?
grep -v '^log' "$data/out" || true
kill "$server" 2>/dev/null || true
wait "$server" 2>/dev/null || true
rm -rf "$data"
exit $status
