#!/usr/bin/env bash
# Runs every test: installs what is missing, restores NuGet packages, builds, tests.
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh test

# A sound server this run starts is stopped at its end, by its PID; one that
# was already running is left alone.
sound_pid_file=$(mktemp)
stop_sound_server() {
  local pid
  pid=$(cat "$sound_pid_file" 2>/dev/null || true)
  [ -n "$pid" ] && kill "$pid" 2>/dev/null || true
  rm -f "$sound_pid_file"
}
trap stop_sound_server EXIT
scripts/sound-server.sh "$sound_pid_file"

dotnet restore App360.slnx
dotnet build App360.slnx -c Release --no-restore
dotnet test App360.slnx -c Release --no-build --logger "console;verbosity=normal"
