#!/usr/bin/env bash
# Screenshots of the cross-promotion screens at one window size:
#   scripts/promo-screenshots.sh [--lifeline PATH] [WxH [OUT]]   (default 960x640 into ./promo-shots-WxH)
# Starts the promotion server on a free port (settings.json points the game at it), runs the game twice on one
# fresh data folder (the first run fills the cache, the second shows it) from a copy of the build whose skip
# time is 1.5 s. Without --lifeline it builds the Release build first. Runs under its own xvfb-run.
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
exe=""
if [ "${1:-}" = --lifeline ]; then exe=$(realpath "${2:?--lifeline needs a path}"); shift 2; fi
size=${1:-960x640}
out=$(realpath -m "${2:-promo-shots-$size}")
if [ -z "$exe" ]; then
  dotnet build -c Release "$repo/src/Lifeline.Desktop" -v q -nologo >/dev/null
  exe="$repo/src/Lifeline.Desktop/bin/Release/net10.0/lifeline"
fi
build=$(mktemp -d)
data=$(mktemp -d)
trap 'rm -rf "$build" "$data"' EXIT
cp -r "$(dirname "$exe")/." "$build/"
sed -i 's/^skipSeconds = .*/skipSeconds = 1.5/' "$build/data/promotion.txt"
mkdir -p "$out/first"
coproc server { exec "$repo/tools/promo-server" --exit-with-parent; }
read -r base <&"${server[0]}"
echo "promotion server at $base"
cat > "$data/settings.json" <<JSON
{ "promotion": { "videoDescriptorUrl": "${base}promo/video.json", "moreAppsDescriptorUrl": "${base}promo/moreapps.json" } }
JSON
status=0
run() {
  xvfb-run -a -s "-screen 0 1280x800x24" "$build/$(basename "$exe")" --window "$size" --data-dir "$data" --shots "$1" \
    --start-scene "Ambulance Selection" --script "$repo/scripts/promo-screenshots.txt" > "$data/out.txt" || status=1
  grep -E '^(FAIL|log	Error)' "$data/out.txt" || true
}
run "$out/first"
run "$out"
exec {server[1]}>&-
wait "$server_PID" 2>/dev/null || true
echo "screenshots in $out (the first run's in $out/first)"
exit $status
