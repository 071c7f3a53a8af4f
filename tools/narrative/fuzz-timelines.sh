#!/usr/bin/env bash
# Long run of the timeline loader fuzz: N mutated and truncated copies of the sample and the
# packaged story timelines (default 20000), each accepted copy played on a stage. Prints the
# figures line: copies read, refused, and read/refused by kind of mutation.
set -euo pipefail
cd "$(dirname "$0")/../.."
MARIVANE_FUZZ_TIMELINES="${1:-20000}" dotnet test tests/Marivane.Tests --filter "FullyQualifiedName~TimelineFuzzTests" \
  --logger "console;verbosity=detailed" | grep -E "copies of|Passed|Failed"
