#!/usr/bin/env bash
# Long random play: headless monkey runs over fresh data folders, one seed each (default: one
# hour of game time with seeds 1..8). A broken rule prints the seed and the step; replay it with
#   dotnet src/Marivane.Desktop/bin/Release/net10.0/Marivane.Desktop.dll --headless --data-dir DIR --seed SEED --monkey SECONDS
# and look at DIR/monkey-failure.json and DIR/marivane.log ("monkey step N: ..." lines).
# Usage: tools/monkey.sh [SECONDS] [SEED...]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-3600}"
shift || true
seeds=("$@")
[ ${#seeds[@]} -eq 0 ] && seeds=(1 2 3 4 5 6 7 8)
dotnet build src/Marivane.Desktop -c Release -nologo -v q >/dev/null
out="$(mktemp -d "${TMPDIR:-/tmp}/monkey.XXXXXX")"
status=0
for seed in "${seeds[@]}"; do
    dir="$out/seed$seed"
    (dotnet src/Marivane.Desktop/bin/Release/net10.0/Marivane.Desktop.dll --headless --data-dir "$dir" --seed "$seed" --monkey "$seconds" \
        2>"$out/seed$seed.err" | tail -n 1) &
done
for job in $(jobs -p); do wait "$job" || status=1; done
grep -l "\[ERROR\]" "$out"/*/marivane.log && status=1
echo "logs and saves: $out"
exit $status
