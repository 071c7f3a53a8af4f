#!/usr/bin/env bash
# Long run of the map reader fuzz: N mutated and truncated copies of the packaged maps
# (default 20000). Prints the figures line: copies read, refused, and by kind of mutation.
set -euo pipefail
cd "$(dirname "$0")/../.."
MARIVANE_FUZZ_MAPS="${1:-20000}" dotnet test tests/Marivane.Tests --filter "FullyQualifiedName~TiledMapFuzzTests" \
  --logger "console;verbosity=detailed" | grep -E "copies of|Passed|Failed"
