#!/usr/bin/env bash
# Screenshots of every home-scene screen at 1280x720 and 1920x1080, each from a fresh data folder, into
# OUT (default out/menu-shots). Run under Xvfb with a screen at least 1920x1080:
#   xvfb-run -a -s "-screen 0 1920x1080x24" tools/MenuShots/shoot.sh [OUT]
# With --tv first, the television version at 1920x1080 instead (the remote's focus frame on the selected button):
#   xvfb-run -a -s "-screen 0 1920x1080x24" tools/MenuShots/shoot.sh --tv [OUT]
set -euo pipefail
cd "$(dirname "$0")/../.."
tv=0
if [ "${1:-}" = --tv ]; then tv=1; shift; fi
out="${1:-out/menu-shots}"
mkdir -p "$out"
dll=src/ParkingGame/bin/Debug/net10.0/ParkingGame.dll
walk=src/Game/content/walkthroughs

# $1 name, $2 size, $3 frames, then extra options. RATE=1 starts from a store that asks for the rating prompt;
# PROGRESS=1 (NIGHT=1 adds night mode) from a player some levels in, with stars won (progress.json).
shot() {
  local name=$1 size=$2 frames=$3; shift 3
  local data; data="$(mktemp -d)"
  if [ "${RATE:-0}" = 1 ]; then
    printf '{\n  "version": 1,\n  "entries": [\n    {"key":"Rate","type":"int","value":1}\n  ]\n}\n' >"$data/prefs.json"
  fi
  if [ "${PROGRESS:-0}" = 1 ]; then
    if [ "${NIGHT:-0}" = 1 ]; then
      sed 's/{"key":"CarLevelID"/{"key":"NightMode","type":"int","value":3}, {"key":"CarLevelID"/' tools/MenuShots/progress.json >"$data/prefs.json"
    else
      cp tools/MenuShots/progress.json "$data/prefs.json"
    fi
  fi
  dotnet "$dll" --data-dir "$data" --windowed --size "$size" --frames "$frames" --screenshot "$out/$name-$size.png" "$@" 2>/dev/null
  rm -rf "$data"
  echo "$out/$name-$size.png"
}

if [ "$tv" = 1 ]; then
  size=1920x1080
  shot tv-home "$size" 200 --tv
  # Moved over to BUS by the remote's right arrow (the walk-through's first key, at 1.5 s).
  shot tv-home-bus "$size" 100 --tv --input-script "$walk/tv-bus.input"
  shot tv-getcoins "$size" 240 --tv --input-script "$walk/open-getcoins.input"
  PROGRESS=1 shot tv-CarLevels "$size" 200 --tv --show-screen CarLevels
  PROGRESS=1 shot tv-BusLevels "$size" 200 --tv --show-screen BusLevels
  shot tv-busselect "$size" 420 --tv --input-script "$walk/open-busselect.input"
  shot tv-carselect "$size" 420 --tv --input-script "$walk/open-carselect.input"
  shot tv-settings "$size" 240 --tv --input-script "$walk/open-settings.input"
  exit 0
fi

for size in 1280x720 1920x1080; do
  shot home "$size" 200
  for screen in settings controls getcoins about help quit; do
    shot "$screen" "$size" 240 --input-script "$walk/open-$screen.input"
  done
  for screen in carselect busselect truckselect garage; do
    shot "$screen" "$size" 420 --input-script "$walk/open-$screen.input"
  done
  # A vehicle the player does not own: LOCKED on its card.
  shot busselect-locked "$size" 360 --input-script "$walk/browse-bus.input"
  RATE=1 shot rateus "$size" 120
  # The level lists sit behind the vehicle screen (cars) or the class buttons; --show-screen opens one directly.
  for list in CarLevels BusLevels TruckLevels; do
    shot "$list" "$size" 200 --show-screen "$list"
    PROGRESS=1 shot "$list-progress" "$size" 200 --show-screen "$list"
    PROGRESS=1 NIGHT=1 shot "$list-night" "$size" 200 --show-screen "$list"
  done
  # The car level list's PLAY (clicked at 3.5 s) shows the loading screen in frame 212; the level loads in the next.
  shot loading "$size" 212 --input-script "$walk/play-car.input"
  shot loading-tv "$size" 212 --tv --input-script "$walk/play-car.input"
done
