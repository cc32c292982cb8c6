#!/usr/bin/env bash
# Memory soak: car level 0 played over and over in a window (under Xvfb) for MINUTES, sampling resident memory
# and the managed heap every INTERVAL seconds. Builds its own copy of the game first, so rebuilding the working
# tree during a soak does not disturb it.
#   tools/Soak/soak.sh [MINUTES=60] [OUT=/tmp/parking-soak] [INTERVAL=60] [MODE=drive|reload]
set -euo pipefail

# All in one function, read whole before it runs: bash reads a script as it goes, and an edit to this file
# during an hour's soak would otherwise end it with whatever the new text holds at the old offset.
main() {
    local minutes=${1:-60} out=${2:-/tmp/parking-soak} interval=${3:-60} mode=${4:-drive}
    case "$minutes" in ''|*[!0-9]*|0) echo "soak.sh: MINUTES is a whole number from 1 up, not '$minutes'" >&2; exit 2 ;; esac
    local here
    here=$(cd "$(dirname "$0")" && pwd)

    mkdir -p "$out"
    rm -rf "$out/app" "$out/data"
    dotnet build "$here/Soak.csproj" -c Release -nologo -v quiet -o "$out/app" >"$out/build.log"
    cp "$here/summary.sh" "$out/app/summary.sh"
    # The script is far longer than the soak: a window may run faster or slower than real time.
    "$here/make-script.sh" $((minutes * 60 * 10)) "$mode" >"$out/cycle.input"

    local status=0
    timeout -s TERM -k 30 $((minutes * 60)) \
        xvfb-run -a -s "-screen 0 1280x720x24" \
        dotnet "$out/app/Soak.dll" --samples "$out/samples.tsv" --interval "$interval" -- \
        --data-dir "$out/data" --windowed --size 1280x720 --level car 0 --input-script "$out/cycle.input" \
        2>"$out/stderr.log" || status=$?
    # 124: the soak ran its full time and was stopped.
    if [ "$status" != 0 ] && [ "$status" != 124 ]; then echo "soak: the game exited with $status (see $out/stderr.log)" >&2; fi

    "$out/app/summary.sh" "$out/samples.tsv"
    echo "wins (coin balance lines on standard error): $(grep -cE '^[0-9]+$' "$out/stderr.log" || true)  log folder: $(du -sh "$out/data/logs" | cut -f1)"
    exit
}
main "$@"
