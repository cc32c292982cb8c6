#!/usr/bin/env bash
# Writes an input script that plays car level 0 over and over for SECONDS of game time.
#   drive (default): the solution with E held (the input debug line every frame), then RETRY on the result
#                    panel, so the level reloads every 24 s.
#   reload:          pause and RETRY from the pause menu every 3 s: level loads as fast as they come, the
#                    quickest way to see what each load leaves behind.
set -euo pipefail
seconds=${1:?usage: make-script.sh SECONDS [drive|reload]}
mode=${2:-drive}
case "$mode" in
  drive) period=24 ;;
  reload) period=3 ;;
  *) echo "make-script.sh: mode is drive or reload, not '$mode'" >&2; exit 2 ;;
esac
awk -v total="$seconds" -v p="$period" -v mode="$mode" 'BEGIN {
  n = int(total / p); if (n < 1) n = 1
  for (i = 0; i < n; i++) {
    o = i * p
    if (mode == "reload") {
      printf "%.2f key_tap Escape\n", o + 1.5
      # RETRY on the pause menu, by name: the card moves with what it holds and with the window size
      printf "%.2f click_button PausePanel/Retry\n", o + 2
      continue
    }
    printf "%.2f key_tap Return\n", o + 1
    printf "%.2f key_tap Return\n", o + 2
    printf "%.2f key_down UpArrow\n", o + 2.5
    printf "%.2f key_down E\n", o + 2.5
    printf "%.2f key_up UpArrow\n", o + 5.9
    printf "%.2f key_down DownArrow\n", o + 9.05
    printf "%.2f key_up DownArrow\n", o + 11
    printf "%.2f key_up E\n", o + 11
    # RETRY on the result panel, by name
    printf "%.2f click_button ResultPanel/Retry\n", o + 18
  }
  printf "%.2f end\n", n * p
}'
