# Shared by the window checks: the game's build and a wait for its window. Source it from the repository root.
dll=src/ParkingGame/bin/Debug/net10.0/ParkingGame.dll

# Prints the id of the game's window once it has opened; fails after 30 s.
wait_for_window() {
  local win=""
  for _ in $(seq 1 60); do
    win="$(xdotool search --name "Parking" 2>/dev/null | head -1 || true)"
    [ -n "$win" ] && { echo "$win"; return 0; }
    sleep 0.5
  done
  echo "the game window did not open" >&2
  return 1
}
