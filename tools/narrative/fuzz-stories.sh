#!/usr/bin/env bash
# Long run of the story file fuzz: N mutated and truncated copies of the packaged stories
# (default 20000). Prints the figures line: copies read, accepted, refused.
set -euo pipefail
cd "$(dirname "$0")/../.."
MARIVANE_FUZZ_STORIES="${1:-20000}" dotnet test tests/Marivane.Tests --filter "FullyQualifiedName~StoryLoaderTests.Mutated" \
  --logger "console;verbosity=detailed" | grep -E "copies of|Passed|Failed"
