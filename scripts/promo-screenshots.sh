#!/usr/bin/env bash
# Screenshots of the cross-promotion screens at one window size: ./scripts/promo-screenshots.sh 960x640 OUTDIR
# Starts the promotion server on the game's default port, runs the game twice on one fresh data folder (the
# first run fills the cache, the second shows it) from a copy of the release build whose skip time is 1.5 s.
set -euo pipefail
size=${1:-960x640}
out=$(realpath -m "${2:-promo-shots-$size}")
repo=$(cd "$(dirname "$0")/.." && pwd)
dotnet build -c Release "$repo/src/Lifeline.Desktop" -v q -nologo >/dev/null
build=$(mktemp -d)
cp -r "$repo/src/Lifeline.Desktop/bin/Release/net10.0/." "$build/"
sed -i 's/^skipSeconds = .*/skipSeconds = 1.5/' "$build/data/promotion.txt"
mkdir -p "$out/first"
data=$(mktemp -d)
coproc server { exec "$repo/tools/promo-server" --port 47123 --exit-with-parent; }
read -r base <&"${server[0]}"
echo "promotion server at $base"
run() { (cd "$1" && xvfb-run -a -s "-screen 0 1280x800x24" "$build/lifeline" --window "$size" --data-dir "$data" \
    --start-scene "Ambulance Selection" --script "$repo/scripts/promo-screenshots.txt" | grep -E '^(FAIL|log\tError)' || true); }
run "$out/first"
run "$out"
exec {server[1]}>&-
wait "$server_PID" 2>/dev/null || true
rm -rf "$build" "$data"
echo "screenshots in $out (the first run's in $out/first)"
