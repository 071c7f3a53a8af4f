#!/usr/bin/env bash
# Kill test of saving: tools/kill-test.sh [KILLS [SEED]] (default 500 kills, seed 1).
# Builds the game, then SIGKILLs it at random moments while it saves; see tools/kill-test.py.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Marivane.Desktop -c Release -v quiet -nologo >/dev/null
exec python3 tools/kill-test.py --kills "${1:-500}" --seed "${2:-1}"
