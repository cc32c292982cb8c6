#!/usr/bin/env bash
# Writes a sample promotions folder: tesk_promos/<platform>/<app id>/ with version.txt, metadata.json and three
# short looping title cards, and tesk_promos/sample.mp4 (one of them), made from ffmpeg's colour sources (a few hundred kilobytes in all, so nothing is committed).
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
    # A title card: drifting colours, the game's name bobbing once every two seconds (so the loop meets itself)
    # and a line under it. Without a font (or an ffmpeg without drawtext) the colours alone.
    font=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
    card() { # file, title, colours c0 c1 c2
      local colours="gradients=size=480x270:rate=30:c0=$3:c1=$4:c2=$5:n=3:speed=0.02"
      local title="drawtext=fontfile=$font:text='$2':fontcolor=white:fontsize=40:borderw=3:bordercolor=0x1a2a44"
      title+=":x=(w-text_w)/2:y=(h-text_h)/2-20+8*sin(PI*t),drawtext=fontfile=$font:text='Free to play'"
      title+=":fontcolor=white:fontsize=30:borderw=2:bordercolor=0x1a2a44:x=(w-text_w)/2:y=h/2+36"
      if [ -f "$font" ] && ffmpeg -f lavfi -i "$colours,$title" "${enc[@]}" "$dir/$1" 2>/dev/null; then return; fi
      ffmpeg -f lavfi -i "$colours" "${enc[@]}" "$dir/$1"
    }
    card harbour-cranes.mp4 "HARBOUR CRANES" 0x1e6fd9 0x27c4a8 0xffb020
    card sky-courier.mp4 "SKY COURIER" 0x6a5cff 0xff6fa8 0x5fd0ff
    card block-garden.mp4 "BLOCK GARDEN" 0x2f9e44 0xa3e05a 0xffd43b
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
        "HomeScene": { "anchor": [1, 0], "size": [320, 180], "pivot": [1, 0], "position": [-44, 190] },
        "PauseScene": { "anchor": { "x": 1, "y": 0.5 }, "size": { "x": 480, "y": 270 }, "pivot": { "x": 1, "y": 0.5 }, "position": { "x": -80, "y": 0 } }
      }
    },
    {
      "game_code": "SC",
      "package_name": "com.velmondrix.skycourier",
      "download_url": "https://play.google.com/store/apps/details?id=com.velmondrix.skycourier",
      "thumb_video": "sky-courier.mp4",
      "placements": {
        "HomeScene": { "anchor": [1, 0], "size": [320, 180], "pivot": [1, 0], "position": [-44, 190] },
        "PauseScene": { "anchor": [1, 0.5], "size": [480, 270], "pivot": [1, 0.5], "position": [-80, 0] }
      }
    },
    {
      "game_code": "BG",
      "package_name": "com.velmondrix.blockgarden",
      "download_url": "https://play.google.com/store/apps/details?id=com.velmondrix.blockgarden",
      "thumb_video": "block-garden.mp4",
      "placements": {
        "HomeScene": { "anchor": [1, 0], "size": [320, 180], "pivot": [1, 0], "position": [-44, 190] }
      }
    }
  ]
}
JSON
  printf '1\n' > "$dir/version.txt"
done
# The service library's default test download (Network.DefaultTestVideoURL) is tesk_promos/sample.mp4.
cp "$root/tesk_promos/gp/$app/harbour-cranes.mp4" "$root/tesk_promos/sample.mp4"
echo "make-samples: $root/tesk_promos ready"
