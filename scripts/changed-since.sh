#!/usr/bin/env bash
# Prints the first file the app is built from that is newer than the given
# file (nothing when none is): sources, project files and packaged resources,
# leaving out build output, tests, benchmarks, documents and the repository's
# own folder.
# Usage: scripts/changed-since.sh FILE
set -euo pipefail
cd "$(dirname "$0")/.."
find . \( -name .git -o -name bin -o -name obj -o -path ./tests -o -path ./bench -o -path ./docs \) -prune \
  -o -type f -newer "$1" ! -name '*.md' -print -quit
