#!/usr/bin/env bash
# Taps a key and clicks the mouse the way xdotool does it, press and release back to back (shorter than a
# frame, like a touchpad tap), on the home screen of a 1280x720 window, and checks that each one counted: Enter
# plays the selected car, a quick click on TRUCK plays a truck level. Needs a display (run it under xvfb-run
# with a 1280x720 screen) and xdotool.
#   xvfb-run -a -s "-screen 0 1280x720x24" tools/WindowCheck/quick-taps.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
. tools/WindowCheck/window.sh

# $1 what the run should have stored, then the xdotool action.
check() {
  local expect=$1; shift
  local data; data="$(mktemp -d)"
  dotnet "$dll" --data-dir "$data" --windowed --size 1280x720 --scene MainMenu --frames 600 --print-prefs >"$data/prefs.txt" 2>/dev/null &
  local game=$! win
  win="$(wait_for_window)"
  sleep 3
  xdotool windowfocus --sync "$win"
  "$@" "$win"
  wait "$game"
  if grep -q "^$expect" "$data/prefs.txt"; then echo "ok: $expect"; rm -rf "$data"
  else echo "failed: no $expect stored after the tap" >&2; rm -rf "$data"; exit 1; fi
}

tap_enter() { xdotool key Return; }
# TRUCK is the third class button along the foot of the home screen, right of the middle.
click_truck() { xdotool mousemove --window "$1" 893 625; sleep 0.5; xdotool click 1; }

check CarLevelID tap_enter
check TruckLevelID click_truck
