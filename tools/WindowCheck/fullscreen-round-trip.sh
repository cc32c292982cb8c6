#!/usr/bin/env bash
# Opens the game in an 800x600 window, presses F11 twice as a player would (real key events through
# XTEST, not a script: F11 is read from the window, not from the game's input) and checks that the window
# comes back with the size and place it had. Needs a display (run it under xvfb-run) and xdotool.
#   xvfb-run -a -s "-screen 0 1280x720x24" tools/WindowCheck/fullscreen-round-trip.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
. tools/WindowCheck/window.sh
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

dotnet "$dll" --data-dir "$data" --windowed --size 800x600 --scene MainMenu --frames 1200 2>/dev/null &
game=$!
win="$(wait_for_window)"
sleep 2

geometry() { xwininfo -id "$win" | awk '/Absolute upper-left X/{x=$4} /Absolute upper-left Y/{y=$4} /Width:/{w=$2} /Height:/{h=$2} END{print w "x" h "+" x "+" y}'; }
f11() { xdotool windowfocus --sync "$win"; xdotool key F11; sleep 2; }

before="$(geometry)"
f11
full="$(geometry)"
f11
after="$(geometry)"
kill "$game" 2>/dev/null || true
wait "$game" 2>/dev/null || true

echo "window $before, full screen $full, back $after"
[ "$full" != "$before" ] || { echo "F11 did not switch to full screen" >&2; exit 1; }
[ "$after" = "$before" ] || { echo "the window came back as $after, not $before" >&2; exit 1; }
