#!/usr/bin/env bash
# Long run of the loader fuzz: N damaged copies (default 2000) of each file the game reads
# (saves, preferences, configuration texts, level tables, route graph, level and story lists),
# each under the whole game started, played and saved. Prints one figures line per input:
# copies read and refused, and any loaded values out of range. A failure prints the shrunk
# case and a CsCheck seed to replay. Exits with the test run's code.
set -uo pipefail
cd "$(dirname "$0")/.."
out="$(mktemp)"
MARIVANE_FUZZ_LOADERS="${1:-2000}" dotnet test tests/Marivane.Tests -c Release --filter "FullyQualifiedName~LoaderFuzzTests" \
  --logger "console;verbosity=detailed" >"$out" 2>&1
code=$?
grep -E "copies:|out of range|Passed |Failed |Error Message|seed file|---- |Total time" "$out" | grep -v "^\s*at "
rm -f "$out"
exit $code
