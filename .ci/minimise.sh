#!/usr/bin/env bash
# Minimising the window pauses the game: the voyage sails, the window is minimised for 5 s
# under a window manager (openbox) and restored, and the game's clock, money and ship must
# have moved only for the time it was shown. Needs DISPLAY, openbox, xdotool and a built game.
# Usage: .ci/minimise.sh GAME_DLL WORK_DIR
set -euo pipefail
dll="$1"; work="$2"; script="$(cd "$(dirname "$0")" && pwd)/minimise.script"
rm -rf "$work"; mkdir -p "$work"
openbox >"$work/openbox.log" 2>&1 &
wm=$!
(cd "$work" && exec dotnet "$dll" --data-dir "$work/data" --script "$script") >"$work/game.log" 2>&1 &
pid=$!
trap 'kill "$pid" 2>/dev/null || true; kill "$wm" 2>/dev/null || true' EXIT
# The first dump, then a moment so the minimise falls inside the 15 s wait.
for _ in $(seq 1 600); do
  grep -q "dump written: .*before.json" "$work/game.log" 2>/dev/null && break
  kill -0 "$pid" 2>/dev/null || { cat "$work/game.log"; echo "the game ended early"; exit 1; }
  sleep 0.1
done
grep -q "dump written: .*before.json" "$work/game.log" || { tail -20 "$work/game.log"; echo "no first dump"; exit 1; }
sleep 2
win=$(xdotool search --name "Idle Marivane" | head -1)
xdotool windowminimize "$win"
sleep 5
xdotool windowactivate "$win" 2>/dev/null || xdotool windowmap "$win"
wait "$pid"
trap - EXIT
kill "$wm" 2>/dev/null || true
grep -E "Application (paused|resumed)" "$work/game.log" | sed 's/^/  /'
python3 - "$work" <<'PY'
import json, sys
w = sys.argv[1]
a = json.load(open(w + "/before.json")); b = json.load(open(w + "/after.json"))
def money(d): m = d["gameData"]["money"]; return m["Value"] * 10 ** m["Exp"]
info = a["gameData"]["passangerInfo"]
rate = info["EarningPP"]["Value"] * 10 ** info["EarningPP"]["Exp"] * info["currentPassengers"]
played = b["time"] - a["time"]
earned = money(b) - money(a)
sailed = a["nextPortDist"] - b["nextPortDist"]
print(f"minimise: 15 s apart, {played:.2f} s of game time, {earned:.0f} earned at {rate:.0f}/s, {sailed:.2f} sailed")
ok = 9.0 <= played <= 11.5 and earned <= rate * (played + 1.01) and sailed > 0
log = open(w + "/game.log").read()
ok = ok and log.count("Application paused") == 1 and log.count("Application resumed") == 1
sys.exit(0 if ok else 1)
PY
