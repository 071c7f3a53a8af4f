#!/usr/bin/env bash
# The spike measurements of the voyage, headless, with the game's own per-frame figures:
#  - the first voyage from a fresh start, counted from the moment the loading screen has gone;
#  - the busiest voyage scene (the showcase save, grown to the full ship) with 41 facility tab
#    switches in 52 seconds of play, in two runs around the treasure that washes up meanwhile.
# Each prints `stats` lines: frames, update median, 99th percentile and worst frame (ms).
# Run it on a quiet machine: another busy process shows up as spikes that are not the game's.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Marivane.Desktop -c Release -v q -nologo >/dev/null
game=src/Marivane.Desktop/bin/Release/net10.0/Marivane.Desktop.dll
scripts=tests/Marivane.Tests/Scripts
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The first voyage: the loading screen is gone 1.3 s in (the main scene starts about 0.3 s in,
# under the screen for 8 frames, which then fades in 0.35 s).
{
    echo "wait 1.3"
    echo "stats loading"
    sed 's/^wait 9$/wait 7.7/' "$scripts/first_voyage.script" | grep -v '^dump\|^screenshot'
    echo "stats first-voyage"
} > "$work/first.script"
mkdir "$work/fresh"
dotnet "$game" --headless --data-dir "$work/fresh" --script "$work/first.script" --stats 2>&1 | grep -E '^(stats first-voyage|script:)'

# The busiest scene: the showcase up to its full ship, then the tabs in turn.
sed -n '1,/^stats outside/p' "$scripts/showcase.script" | grep -v '^screenshot' > "$work/tabs.script"
{
    tabs=(restaurantTab gymTab mallTab roomTab poolTab cruiseTab)
    echo "click facilitiesBtn"
    echo "wait 1"
    echo "stats opened"
    for i in $(seq 0 5); do
        echo "click ${tabs[$((i % 6))]}"
        echo "wait 1.25"
    done
    # A treasure washes up a third of the way to Rio: open it and leave it from its pause
    # panel (its own frames are measured apart), then go on switching.
    echo "wait 1.5"
    echo "stats tab-switches-1"
    echo "click TreasurePopupView/okBtn"
    echo "wait 3"
    echo "click pauseButton"
    echo "click goHomeBtn"
    echo "wait 0.5"
    echo "stats treasure"
    for i in $(seq 6 40); do
        echo "click ${tabs[$((i % 6))]}"
        echo "wait 1.25"
    done
    echo "stats tab-switches-2"
} >> "$work/tabs.script"
mkdir "$work/showcase"
cp "$scripts"/showcase/* "$work/showcase/"
dotnet "$game" --headless --data-dir "$work/showcase" --script "$work/tabs.script" --stats 2>&1 | grep -E '^(stats (tab-switches|treasure)|script:)'
