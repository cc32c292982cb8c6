#!/usr/bin/env bash
# Memory soak: car level 0 played over and over in a window (under Xvfb) for MINUTES, sampling resident memory
# and the managed heap every INTERVAL seconds. Builds its own copy of the game first, so rebuilding the working
# tree during a soak does not disturb it.
#   tools/Soak/soak.sh [MINUTES=60] [OUT=/tmp/parking-soak] [INTERVAL=60] [MODE=drive|reload]
set -euo pipefail
minutes=${1:-60}
out=${2:-/tmp/parking-soak}
interval=${3:-60}
mode=${4:-drive}
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)

mkdir -p "$out"
rm -rf "$out/app" "$out/data"
dotnet build "$here/Soak.csproj" -c Release -nologo -v quiet -o "$out/app" >"$out/build.log"
# The script is far longer than the soak: a window may run faster or slower than real time.
"$here/make-script.sh" $((minutes * 60 * 10)) "$mode" >"$out/cycle.input"

status=0
timeout -s TERM -k 30 $((minutes * 60)) \
    xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet "$out/app/Soak.dll" --samples "$out/samples.tsv" --interval "$interval" -- \
    --data-dir "$out/data" --windowed --size 1280x720 --level car 0 --input-script "$out/cycle.input" \
    2>"$out/stderr.log" || status=$?
# 124: the soak ran its full time and was stopped.
if [ "$status" != 0 ] && [ "$status" != 124 ]; then echo "soak: the game exited with $status (see $out/stderr.log)" >&2; fi

"$here/summary.sh" "$out/samples.tsv"
echo "wins (coin balance lines in the log): $(grep -cE '^[0-9]+$' "$out/stderr.log" || true)  log folder: $(du -sh "$out/data/logs" | cut -f1)"
