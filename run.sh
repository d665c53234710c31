#!/usr/bin/env bash
# Runs the app in its window, with the embedded back end.
# ./run.sh --console [--port N] opens the content manager's console on the app's own data instead.
# A tree already built by this script since its last change starts the built
# program at once; otherwise it is built first (dotnet's own check alone costs
# seconds on every start).
set -euo pipefail
cd "$(dirname "$0")"
if [ "${1:-}" = "--console" ]; then
  # The content manager's console on the app's own data: the embedded back end's folder under the
  # app's data folder, served on a fixed loopback port, opened in the system's browser.
  shift
  data="${APP360_DATA:-${XDG_DATA_HOME:-$HOME/.local/share}/app360}"
  dotnet build backend/Backend.csproj -c Release -v quiet -nologo >/dev/null
  exec dotnet backend/bin/Release/net10.0/Backend.dll console --data "$data/backend" "$@"
fi
scripts/install-deps.sh run
scripts/sound-server.sh
out=desktop/bin/Release/net10.0
stamp="$out/.built-by-run-sh"
if [ ! -f "$out/Desktop.dll" ] || [ ! -f "$stamp" ] || [ -n "$(scripts/changed-since.sh "$stamp")" ]; then
  dotnet build desktop/Desktop.csproj -c Release -v quiet -nologo
  touch "$stamp"
fi
exec dotnet "$out/Desktop.dll" "$@"
