#!/usr/bin/env bash
# Simulates colour-blind sight on screenshots, so faces, items and markers can be checked to
# differ by more than colour.
#
#   tools/colourblind.sh [--out DIR] FILE.png...   filter the given pictures
#   tools/colourblind.sh [--out DIR] --sheets      take the face, item and heap sheets from the
#                                                  game in a window first (needs DISPLAY)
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

usage() { sed -n '4,11p' "$0" | sed 's/^# \{0,1\}//' >&2; exit 2; }

out=colourblind-out
sheets=0
files=()
while [ $# -gt 0 ]; do
    case "$1" in
        --out) [ $# -ge 2 ] || usage; out=$2; shift 2 ;;
        --sheets) sheets=1; shift ;;
        -h|--help) usage ;;
        -*) echo "colourblind: unknown option $1" >&2; usage ;;
        *) files+=("$1"); shift ;;
    esac
done
command -v convert >/dev/null || { echo "colourblind: ImageMagick's convert is not installed" >&2; exit 1; }
mkdir -p "$out"
out=$(cd "$out" && pwd)

if [ "$sheets" = 1 ]; then
    [ -n "${DISPLAY:-}" ] || { echo "colourblind: --sheets draws in a window: set DISPLAY (e.g. Xvfb)" >&2; exit 1; }
    repo=$(cd "$(dirname "$0")/.." && pwd)
    dotnet build "$repo/src/Marivane.Desktop" -c Release -v q -nologo >/dev/null
    game=$repo/src/Marivane.Desktop/bin/Release/net10.0/Marivane.Desktop.dll
    work=$(mktemp -d)
    trap 'rm -rf "$work"' EXIT
    # One fresh game per sheet: each sheet is drawn over everything and stays.
    take() { # NAME COMMAND SETTLE_SECONDS
        printf 'wait 1\n%s\nwait %s\nscreenshot %s\nquit\n' "$2" "$3" "$out/$1.png" > "$work/$1.script"
        dotnet "$game" --seed 1 --data-dir "$work/data-$1" --script "$work/$1.script" >"$work/$1.log" 2>&1 \
            || { cat "$work/$1.log" >&2; echo "colourblind: the game failed on $1" >&2; exit 1; }
        files+=("$out/$1.png")
    }
    take faces facesheet 0.2
    take items match3dsheet 0.5
    take heap match3dheap 5
    take markers markersheet 0.2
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
