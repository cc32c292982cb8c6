#!/usr/bin/env bash
# Writes a sample promotions folder: tesk_promos/<platform>/<app id>/ with version.txt, metadata.json and three
# short looping clips made from ffmpeg's test sources (a few hundred kilobytes in all, so nothing is committed).
# Usage: make-samples.sh ROOT [APP_ID]
set -euo pipefail
root=${1:?usage: make-samples.sh ROOT [APP_ID]}
app=${2:-com.velmondrix.parking}
command -v ffmpeg >/dev/null || { echo "make-samples: ffmpeg is not installed (.ci/install-system-packages)" >&2; exit 1; }

for platform in gp amazon ios; do
  dir="$root/tesk_promos/$platform/$app"
  mkdir -p "$dir"
  # The clips take a few seconds to make: only once. The documents are written every time.
  if [ -f "$dir/block-garden.mp4" ]; then
    :
  elif [ "$platform" = gp ]; then
    # Four seconds each, 480x270 at 30 fps, H.264: what a phone plays as well.
    enc=(-an -c:v libx264 -preset veryfast -pix_fmt yuv420p -crf 30 -movflags +faststart -t 4 -y -loglevel error)
    ffmpeg -f lavfi -i "testsrc2=size=480x270:rate=30" "${enc[@]}" "$dir/harbour-cranes.mp4"
    ffmpeg -f lavfi -i "mandelbrot=size=480x270:rate=30" "${enc[@]}" "$dir/sky-courier.mp4"
    ffmpeg -f lavfi -i "life=size=480x270:rate=30:mold=10:ratio=0.3:death_color=#203060:life_color=#ffcc33,scale=480:270" "${enc[@]}" "$dir/block-garden.mp4"
  else
    cp "$root/tesk_promos/gp/$app"/*.mp4 "$dir/"
  fi
  cat > "$dir/metadata.json" <<JSON
{
  "plugin_version": 1,
  "promotions": [
    {
      "game_code": "HC",
      "package_name": "com.velmondrix.harbourcranes",
      "download_url": "https://play.google.com/store/apps/details?id=com.velmondrix.harbourcranes",
      "thumb_video": "harbour-cranes.mp4",
      "placements": {
        "HomeScene": { "anchor": [1, 0], "size": [400, 225], "pivot": [1, 0], "position": [-40, 190] },
        "PauseScene": { "anchor": { "x": 1, "y": 0.5 }, "size": { "x": 480, "y": 270 }, "pivot": { "x": 1, "y": 0.5 }, "position": { "x": -80, "y": 0 } }
      }
    },
    {
      "game_code": "SC",
      "package_name": "com.velmondrix.skycourier",
      "download_url": "https://play.google.com/store/apps/details?id=com.velmondrix.skycourier",
      "thumb_video": "sky-courier.mp4",
      "placements": {
        "HomeScene": { "anchor": [1, 0], "size": [400, 225], "pivot": [1, 0], "position": [-40, 190] },
        "PauseScene": { "anchor": [1, 0.5], "size": [480, 270], "pivot": [1, 0.5], "position": [-80, 0] }
      }
    },
    {
      "game_code": "BG",
      "package_name": "com.velmondrix.blockgarden",
      "download_url": "https://play.google.com/store/apps/details?id=com.velmondrix.blockgarden",
      "thumb_video": "block-garden.mp4",
      "placements": {
        "HomeScene": { "anchor": [1, 0], "size": [400, 225], "pivot": [1, 0], "position": [-40, 190] }
      }
    }
  ]
}
JSON
  printf '1\n' > "$dir/version.txt"
done
echo "make-samples: $root/tesk_promos ready"
