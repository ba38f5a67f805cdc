#!/usr/bin/env bash
# The studio's soft launch, end to end: a fleet into DuckDB and, with the same seed, into ClickHouse; the two
# reports' CSV tables must be identical and the level funnel must add up to the level lines of every device's own
# analytics.jsonl. With --kill S the DuckDB collector is SIGKILLed S seconds into its fleet and started again on the
# same port; every event of every device's file must then be stored exactly once.
#
#   scripts/studio-soft-launch.sh [--devices 200] [--days 7] [--parallel 6] [--seed 1] [--kill S] [--keep DIR]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
devices=200 days=7 parallel=6 seed=1 kill="" keep=""
while [ $# -gt 0 ]; do
  case "$1" in
    --devices|--days|--parallel|--seed|--kill|--keep)
      [ $# -ge 2 ] || { echo "studio-soft-launch: $1 needs a value" >&2; exit 2; }
      v="$2"; case "$1" in --devices) devices=$v ;; --days) days=$v ;; --parallel) parallel=$v ;; --seed) seed=$v ;; --kill) kill=$v ;; --keep) keep=$v ;; esac; shift 2 ;;
    *) echo "studio-soft-launch: unknown option '$1'" >&2; exit 2 ;;
  esac
done
[ -x /usr/sbin/clickhouse-server ] || { echo "studio-soft-launch: clickhouse-server is not installed (apt-get install clickhouse-server)" >&2; exit 2; }
work="${keep:-$(mktemp -d -t lifeline-soft-launch-XXXXXX)}"
mkdir -p "$work"; cd "$work"
dotnet build -c Release "$root/tools/Lifeline.Studio" -nologo -v quiet >&2
dotnet build -c Release "$root/src/Lifeline.Desktop" -nologo -v quiet >&2
studio=(dotnet "$root/tools/Lifeline.Studio/bin/Release/net10.0/Lifeline.Studio.dll")
game="$root/src/Lifeline.Desktop/bin/Release/net10.0/lifeline"
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

# ClickHouse from a copy of its config, paths in the work folder, free ports, no ::1.
rm -rf ch; mkdir -p ch; cp /etc/clickhouse-server/users.xml ch/
hp=$(free_port); tp=$(free_port); ip=$(free_port)
sed -e "0,/<path>[^<]*<\/path>/s||<path>$work/ch/data/</path>|" \
  -e "s|<tmp_path>[^<]*</tmp_path>|<tmp_path>$work/ch/tmp/</tmp_path>|" \
  -e "s|<user_files_path>[^<]*</user_files_path>|<user_files_path>$work/ch/uf/</user_files_path>|" \
  -e "s|<format_schema_path>[^<]*</format_schema_path>|<format_schema_path>$work/ch/fs/</format_schema_path>|" \
  -e "s|<log>[^<]*</log>|<log>$work/ch/server.log</log>|" -e "s|<errorlog>[^<]*</errorlog>|<errorlog>$work/ch/server.err.log</errorlog>|" \
  -e "s|<http_port>[^<]*</http_port>|<http_port>$hp</http_port>|" -e "s|<tcp_port>[^<]*</tcp_port>|<tcp_port>$tp</tcp_port>|" \
  -e "s|<interserver_http_port>[^<]*</interserver_http_port>|<interserver_http_port>$ip</interserver_http_port>|" \
  -e "s|<listen_host>::1</listen_host>||" /etc/clickhouse-server/config.xml > ch/config.xml
/usr/sbin/clickhouse-server --config-file="$work/ch/config.xml" > ch/out.txt 2>&1 & ch_pid=$!
trap 'kill $ch_pid 2>/dev/null || true' EXIT
for _ in $(seq 100); do curl -s "http://127.0.0.1:$hp/" | grep -q Ok && break; sleep 0.3; done

collector() { # port store-args... ; prints the pid
  "${studio[@]}" collect --port "$1" "${@:2}" >> collector.out 2>> collector.err & echo $!
}
one() { # name store-args...
  local name=$1; shift
  local port; port=$(free_port)
  local pid; pid=$(collector "$port" "$@")
  sleep 2
  local killer=""
  if [ -n "$kill" ] && [ "$name" = duck ]; then
    ( sleep "$kill"; kill -9 "$pid"; echo "collector SIGKILLed at ${kill} s" >&2; sleep 1
      collector "$port" "$@" > restarted.pid ) &
    killer=$!
  fi
  "${studio[@]}" fleet --devices "$devices" --days "$days" --parallel "$parallel" --seed "$seed" \
    --collector "http://127.0.0.1:$port/" --out "devices-$name" --lifeline "$game"
  # Only the killer: a bare wait would wait for the ClickHouse server too.
  [ -n "$killer" ] && wait "$killer"
  [ -s restarted.pid ] && pid=$(cat restarted.pid) && rm restarted.pid
  kill -TERM "$pid"; while kill -0 "$pid" 2>/dev/null; do sleep 0.2; done
  "${studio[@]}" report "$@" --out "report-$name"
}
one duck --store store-duck
one ch --clickhouse "http://127.0.0.1:$hp/"

status=0
for f in report-duck/*.csv; do
  cmp -s "$f" "report-ch/$(basename "$f")" || { echo "DIFFERENT: $(basename "$f")"; status=1; }
done
[ $status = 0 ] && echo "the two stores' tables are identical"
python3 - "$work" <<'PY' || status=1
import json, sys, glob, csv
work = sys.argv[1]
starts = ends = 0; keys = set()
for f in glob.glob(f"{work}/devices-duck/*/analytics.jsonl"):
    for line in open(f, encoding="utf-8"):
        try: e = json.loads(line)
        except ValueError: continue
        keys.add((e["device"], e["session"], e["seq"]))
        if e["source"] == "studio" and e["name"] == "LevelStart": starts += 1
        if e["source"] == "studio" and e["name"] == "LevelEnd": ends += 1
rows = list(csv.DictReader(open(f"{work}/report-duck/level_funnel.csv")))
fs = sum(int(r["starts"]) for r in rows); fe = sum(int(r["completions"]) + int(r["time_ups"]) + int(r["crashes"]) for r in rows)
stored = sum(int(r["events"]) for r in csv.DictReader(open(f"{work}/report-duck/events.csv")))
print(f"funnel: {fs} starts, {fe} ends; devices' files: {starts} starts, {ends} ends")
print(f"stored: {stored} events; devices' files: {len(keys)} distinct events")
sys.exit(0 if (fs, fe) == (starts, ends) and stored == len(keys) else 1)
PY
echo "work folder: $work"
exit $status
