#!/usr/bin/env bash
# Runs the app in its window, with the embedded back end.
# A tree already built by this script since its last change starts the built
# program at once; otherwise it is built first (dotnet's own check alone costs
# seconds on every start).
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh run
scripts/sound-server.sh
out=desktop/bin/Release/net10.0
stamp="$out/.built-by-run-sh"
if [ ! -f "$out/Desktop.dll" ] || [ ! -f "$stamp" ] || [ -n "$(scripts/changed-since.sh "$stamp")" ]; then
  dotnet build desktop/Desktop.csproj -c Release -v quiet -nologo
  touch "$stamp"
fi
exec dotnet "$out/Desktop.dll" "$@"
