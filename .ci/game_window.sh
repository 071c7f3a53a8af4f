# Sourced by the real-input checks: starts the game in a window and waits for its HUD.
# Needs DISPLAY and xdotool; sets pid and win, and kills the game on exit.
# Usage: start_game GAME_DLL DATA_DIR
start_game() {
  local dll="$1" data="$2"
  rm -rf "$data"
  dotnet "$dll" --data-dir "$data" >"$data.log" 2>&1 &
  pid=$!
  trap 'kill "$pid" 2>/dev/null || true' EXIT
  win=""
  for _ in $(seq 1 100); do
    win=$(xdotool search --name "Idle Marivane" 2>/dev/null | head -1 || true)
    [ -n "$win" ] && break
    sleep 0.2
  done
  [ -n "$win" ] || { cat "$data.log"; echo "no game window"; exit 1; }
  # The HUD comes up after the entry animation.
  sleep 14
}

# Quits the game the way a window manager does and waits for it to save.
stop_game() {
  kill -TERM "$pid"
  wait "$pid" || true
  trap - EXIT
}

# Passengers aboard in the saved game.
boarded() {
  python3 -c "import json; print(json.load(open('$1/gameData.dat'))['passangerInfo']['currentPassengers'])"
}
