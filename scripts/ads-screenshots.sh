#!/usr/bin/env bash
# The test ads and banners: screenshots into OUT/WxH (OUT default ./ad-shots) at each window size.
# Usage: scripts/ads-screenshots.sh [--lifeline PATH] [--sizes "960x640 1280x720"] [OUT]
# (LIFELINE defaults to scripts/lifeline, which builds when a source is newer; runs under its own xvfb-run.)
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
exe="$here/scripts/lifeline" sizes="960x640 1280x720" out=ad-shots
while [ $# -gt 0 ]; do
  case "$1" in
    --lifeline) exe="${2:?--lifeline needs a path}"; shift ;;
    --sizes) sizes="${2:?--sizes needs window sizes}"; shift ;;
    -*) echo "ads-screenshots: unknown option '$1'" >&2; exit 2 ;;
    *) out=$1 ;;
  esac
  shift
done
window() { xvfb-run -a -s "-screen 0 1280x800x24" "$exe" "$@"; }
for size in $sizes; do
  data=$(mktemp -d)
  echo '{ "AdsAmount": 1 }' > "$data/remote-settings.json"
  window --data-dir "$data" --window "$size" --shots "$out/$size" \
      --start-scene "Ambulance Selection" --script "$here/scripts/ads-screenshots.txt"
  rm -rf "$data"
  data=$(mktemp -d)
  window --debug-ads --data-dir "$data" --window "$size" --shots "$out/$size" \
      --start-scene "Ambulance Selection" --script "$here/scripts/ads-debug-panel.txt"
  rm -rf "$data"
done
