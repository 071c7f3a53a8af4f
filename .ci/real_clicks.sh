#!/usr/bin/env bash
# Real clicks from the window system on BOARD, each press and release sent back to back (no
# hold): every one boards one passenger. Needs DISPLAY, xdotool and a built Release game.
# Usage: .ci/real_clicks.sh GAME_DLL DATA_DIR
set -euo pipefail
dll="$1"; data="$2"; clicks=6
. "$(dirname "$0")/game_window.sh"
start_game "$dll" "$data"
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
stop_game
boarded=$(boarded "$data")
echo "real clicks: $clicks sent, $boarded boarded"
[ "$boarded" = "$clicks" ]
