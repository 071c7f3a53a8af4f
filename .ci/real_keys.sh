#!/usr/bin/env bash
# Real key presses from the window system: Tab puts the focus on BOARD, Enter and B each board
# one passenger, as a click on BOARD does. Needs DISPLAY, xdotool and a built Release game.
# Usage: .ci/real_keys.sh GAME_DLL DATA_DIR
set -euo pipefail
dll="$1"; data="$2"
. "$(dirname "$0")/game_window.sh"
start_game "$dll" "$data"
xdotool windowfocus --sync "$win" 2>/dev/null || true
xdotool key --window "$win" Tab
sleep 0.3
# A passenger takes half a second to step aboard; the button waits for it.
for key in Return Return Return b b b; do xdotool key --window "$win" "$key"; sleep 0.7; done
sleep 1
stop_game
boarded=$(boarded "$data")
echo "real keys: 6 sent, $boarded boarded"
[ "$boarded" = "6" ]
