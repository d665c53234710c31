#!/usr/bin/env bash
# Runs every test: installs what is missing, restores NuGet packages, builds, tests.
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh test
scripts/sound-server.sh
dotnet restore App360.slnx
dotnet build App360.slnx -c Release --no-restore
dotnet test App360.slnx -c Release --no-build --logger "console;verbosity=normal"
