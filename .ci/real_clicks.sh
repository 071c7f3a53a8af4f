#!/usr/bin/env bash
# Real clicks from the window system on BOARD, each press and release sent back to back (no
# hold): every one boards one passenger. Needs DISPLAY, xdotool and a built Release game.
# Usage: .ci/real_clicks.sh GAME_DLL DATA_DIR
set -euo pipefail
dll="$1"; data="$2"; clicks=6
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
read -r w h < <(xdotool getwindowgeometry "$win" | awk '/Geometry/ { split($2, s, "x"); print s[1], s[2] }')
# BOARD sits at the bottom centre of the canvas (canvas 1125 x 2436, letterboxed).
scale=$(python3 -c "print(min($w / 1125, $h / 2436))")
x=$(python3 -c "print(int($w / 2))")
y=$(python3 -c "print(int($h / 2 + (1218 - 312) * $scale))")
xdotool mousemove --window "$win" "$x" "$y"
sleep 0.3
# A passenger takes half a second to step aboard; the button waits for it.
for _ in $(seq 1 $clicks); do xdotool click 1; sleep 0.7; done
sleep 1
kill -TERM "$pid"
wait "$pid" || true
trap - EXIT
boarded=$(python3 -c "import json; print(json.load(open('$data/gameData.dat'))['passangerInfo']['currentPassengers'])")
echo "real clicks: $clicks sent, $boarded boarded"
[ "$boarded" = "$clicks" ]
