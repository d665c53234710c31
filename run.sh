#!/usr/bin/env bash
# Runs the app in its window, with the embedded back end.
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh run
scripts/sound-server.sh
dotnet run --project desktop/Desktop.csproj -c Release -- "$@"
