#!/bin/sh
# The test ads and banners at both window sizes: screenshots into OUT (default ./ad-shots).
set -e
here=$(cd "$(dirname "$0")/.." && pwd)
exe="$here/src/Lifeline.Desktop/bin/Release/net10.0/lifeline"
out=${1:-ad-shots}
mkdir -p "$out"
for size in 960x640 1280x720; do
  data=$(mktemp -d)
  echo '{ "AdsAmount": 1 }' > "$data/remote-settings.json"
  mkdir -p "$out/$size"
  (cd "$out/$size" && xvfb-run -a -s "-screen 0 1280x800x24" "$exe" --data-dir "$data" --window "$size" \
      --start-scene "Ambulance Selection" --script "$here/scripts/ads-screenshots.txt")
  rm -rf "$data"
  data=$(mktemp -d)
  (cd "$out/$size" && xvfb-run -a -s "-screen 0 1280x800x24" "$exe" --debug-ads --data-dir "$data" --window "$size" \
      --start-scene "Ambulance Selection" --script "$here/scripts/ads-debug-panel.txt")
  rm -rf "$data"
done
