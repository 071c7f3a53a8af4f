#!/usr/bin/env bash
# The long versions of the property checks: a million fresh cases each instead of the seeded
# set that `dotnet test` runs. A failure prints the shrunk case and a CsCheck seed to replay.
set -euo pipefail
cd "$(dirname "$0")/.."
MARIVANE_LONG_CHECKS=1 dotnet test tests/Marivane.Tests -c Release --logger "console;verbosity=detailed" \
    --filter "FullyQualifiedName~IdleCurrencyReferenceTests" "$@"
