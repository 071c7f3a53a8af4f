#!/usr/bin/env bash
# Simulates colour-blind sight on screenshots, so faces, items and markers can be checked to
# differ by more than colour.
#
#   tools/colourblind.sh [--out DIR] FILE.png...     filter the given pictures
#   tools/colourblind.sh [--out DIR] --script FILE   run a game script in a window (needs
#                                                    DISPLAY) and filter every screenshot it takes
#   tools/colourblind.sh [--out DIR] --sheets        the whole check: every tile face, every
#                                                    treasure item, a heap of every kind, the
#                                                    boost, ad, money and lock markers
#
# For each picture NAME.png it writes into DIR (default colourblind-out):
#   NAME.deutan.png, NAME.protan.png, NAME.tritan.png  the simulations
#   NAME.sheet.png                                     original | deutan | protan | tritan
#
# The matrices are those of Machado, Oliveira and Fernandes, "A Physiologically-based Model for
# Simulation of Color Vision Deficiency" (IEEE TVCG 15(6), 2009), at severity 1.0 (dichromacy).
# They act on linear RGB, so each picture is linearised first and encoded as sRGB again after.
set -euo pipefail

DEUTAN="0.367322 0.860646 -0.227968  0.280085 0.672501 0.047413  -0.011820 0.042940 0.968881"
PROTAN="0.152286 1.052583 -0.204868  0.114503 0.786281 0.107216  -0.003882 -0.048116 1.051998"
TRITAN="1.255528 -0.076749 -0.178779  -0.078411 0.930809 0.147602  0.004733 0.691367 0.303900"

usage() { sed -n '4,15p' "$0" | sed 's/^# \{0,1\}//' >&2; exit 2; }

out=colourblind-out
sheets=0
files=()
scripts=()
while [ $# -gt 0 ]; do
    case "$1" in
        --out) [ $# -ge 2 ] || usage; out=$2; shift 2 ;;
        --sheets) sheets=1; shift ;;
        --script) [ $# -ge 2 ] || usage; scripts+=("$(cd "$(dirname "$2")" && pwd)/$(basename "$2")"); shift 2 ;;
        -h|--help) usage ;;
        -*) echo "colourblind: unknown option $1" >&2; usage ;;
        *) files+=("$1"); shift ;;
    esac
done
command -v convert >/dev/null || { echo "colourblind: ImageMagick's convert is not installed" >&2; exit 1; }
mkdir -p "$out"
out=$(cd "$out" && pwd)

repo=$(cd "$(dirname "$0")/.." && pwd)
if [ "$sheets" = 1 ]; then
    scripts+=("$repo/tests/Marivane.Tests/Scripts/hud_store_boosts.script" "$repo/tools/colourblind-markers.script")
fi
if [ "$sheets" = 1 ] || [ ${#scripts[@]} -gt 0 ]; then
    [ -n "${DISPLAY:-}" ] || { echo "colourblind: the game draws in a window: set DISPLAY (e.g. Xvfb)" >&2; exit 1; }
    dotnet build "$repo/src/Marivane.Desktop" -c Release -v q -nologo >/dev/null
    game=$repo/src/Marivane.Desktop/bin/Release/net10.0/Marivane.Desktop.dll
    work=$(mktemp -d)
    trap 'rm -rf "$work"' EXIT
    # Each run in a fresh game, from DIR, so relative screenshots land there; dumps are left out.
    play() { # NAME SCRIPT
        grep -v '^[[:space:]]*dump[[:space:]]' "$2" > "$work/$1.script"
        (cd "$out" && dotnet "$game" --seed 1 --data-dir "$work/data-$1" --script "$work/$1.script") >"$work/$1.log" 2>&1 \
            || { cat "$work/$1.log" >&2; echo "colourblind: the game failed on $1" >&2; exit 1; }
        while read -r shot; do
            case "$shot" in /*) files+=("$shot") ;; *) files+=("$out/$shot") ;; esac
        done < <(sed -n 's/^[[:space:]]*screenshot[[:space:]]\{1,\}\(.*[^[:space:]]\)[[:space:]]*$/\1/p' "$work/$1.script")
    }
    if [ "$sheets" = 1 ]; then
        # The debug sheets, once the loading screen has gone: each is drawn over everything
        # and stays, so one game each.
        printf 'wait 3\nfacesheet\nwait 0.2\nscreenshot faces.png\n' > "$work/faces.in"
        printf 'wait 3\nmatch3dsheet\nwait 0.5\nscreenshot items.png\n' > "$work/items.in"
        printf 'wait 3\nmatch3dheap\nwait 5\nscreenshot heap.png\n' > "$work/heap.in"
        for sheet in faces items heap; do play "$sheet" "$work/$sheet.in"; done
    fi
    for script in "${scripts[@]}"; do play "$(basename "${script%.*}")" "$script"; done
fi
[ ${#files[@]} -gt 0 ] || usage

simulate() { # IN MATRIX OUT
    convert "$1" -alpha off -colorspace RGB -color-matrix "$2" -colorspace sRGB "$3"
}

label() { # IN TEXT OUT: the picture with a caption above it
    convert "$1" -background white -fill black -gravity north -pointsize 20 -splice 0x30 \
        -annotate +0+4 "$2" "$3"
}

for f in "${files[@]}"; do
    [ -f "$f" ] || { echo "colourblind: no such file $f" >&2; exit 1; }
    name=$(basename "${f%.*}")
    base=$out/$name
    # A copy of the original in DIR, unless it already is there.
    [ "$(cd "$(dirname "$f")" && pwd)/$(basename "$f")" = "$base.png" ] || convert "$f" -alpha off "$base.png"
    simulate "$f" "$DEUTAN" "$base.deutan.png"
    simulate "$f" "$PROTAN" "$base.protan.png"
    simulate "$f" "$TRITAN" "$base.tritan.png"
    parts=()
    for kind in "" deutan protan tritan; do
        src=$base${kind:+.$kind}.png
        label "$src" "${kind:-original}" "$out/.$name.${kind:-original}.label.png"
        parts+=("$out/.$name.${kind:-original}.label.png")
    done
    convert "${parts[@]}" -background white +append "$base.sheet.png"
    rm -f "${parts[@]}"
    echo "$base.sheet.png"
done
