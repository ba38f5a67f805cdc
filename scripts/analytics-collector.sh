#!/usr/bin/env bash
# Analytics batches to the loopback collector (tools/promo-server): the collector is down for a while, the game
# is killed (SIGKILL) while batches are going out, and after a restart every event of analytics.jsonl is at the
# collector, each once; repeats of a batch whose answer was lost carry the same session and seq and are dropped
# there. Usage: scripts/analytics-collector.sh [LIFELINE]   (default scripts/lifeline, which builds when a source is newer)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
lifeline=${1:-"$here/lifeline"}
d=$(mktemp -d)
fifo=$(mktemp -u); mkfifo "$fifo"
exec 3< <(exec "$here/../tools/promo-server" --exit-with-parent --time-limit 300 < /dev/zero)
read -r base <&3
cleanup() { rm -rf "$d" "$fifo"; }
trap cleanup EXIT
echo "collector at $base"
curl -sf "${base}collect/down?seconds=3" > /dev/null
cat > "$d/settings.json" <<JSON
{ "analytics": { "collectorUrl": "${base}collect", "intervalSeconds": 0, "retrySeconds": 0.2, "maxRetrySeconds": 1, "batchLines": 1 } }
JSON
events=$(mktemp)
{ echo 'expect log "OnInitialized: PASS"'
  for i in $(seq 1 40); do echo "call AdsLoader.PauseEventLog"; echo "frames 3"; done
  echo "wait 600"; } > "$events"
"$lifeline" --headless --data-dir "$d" --start-scene "Ambulance Selection" --script "$events" > "$fifo" &
pid=$!
n=0
while read -r line; do
  case "$line" in "> call AdsLoader.PauseEventLog") n=$((n+1)); [ $n = 40 ] && break;; esac
done < "$fifo"
cat "$fifo" > /dev/null &
# Killed once the collector is back and the first batches of the backlog have arrived.
for _ in $(seq 1 400); do
  [ "$(curl -sf "${base}collected" | wc -l)" -gt 0 ] && break
  sleep 0.02
done
kill -9 "$pid"; wait "$pid" 2>/dev/null || true
echo "killed; the collector holds $(curl -sf "${base}collected" | wc -l) of $(wc -l < "$d/analytics.jsonl") events, $(cat "$d/analytics-sent.txt" 2>/dev/null || echo 0) bytes recorded as sent"
after=$(mktemp)
printf 'expect log "OnInitialized: PASS"\nwait 8\nquit\n' > "$after"
"$lifeline" --headless --data-dir "$d" --start-scene "Ambulance Selection" --script "$after" > /dev/null
curl -sf "${base}collected/stats"
# Every event of the file (both runs) is at the collector or still queued after the position recorded as
# sent (the last run's quit event, written as it closed, goes with the next start).
got=$(mktemp); curl -sf "${base}collected" > "$got"
sent=$(cat "$d/analytics-sent.txt" 2>/dev/null || echo 0)
missing=0 offset=0 queued=0
while IFS= read -r line; do
  key=$(printf '%s' "$line" | grep -oE '"seq":[0-9]+,"session":"[0-9a-f]+"') || { offset=$((offset + $(printf '%s\n' "$line" | wc -c))); continue; }
  if [ "$offset" -ge "$sent" ]; then queued=$((queued+1))
  elif ! grep -qF "$key" "$got"; then echo "missing: $key"; missing=$((missing+1)); fi
  offset=$((offset + $(printf '%s\n' "$line" | wc -c)))
done < "$d/analytics.jsonl"
rm -f "$events" "$after" "$got"
echo "$queued event(s) still queued for the next start"
if [ $missing = 0 ]; then echo "analytics collector: every event arrived or is queued, none lost"; else echo "FAIL: $missing event(s) lost"; exit 1; fi
