#!/usr/bin/env bash
# Runs every test: installs what is missing, restores NuGet packages, builds, tests.
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh test

# The tests get a sound server of this run's own (never one it did not start),
# stopped at the end by its PID: a test may make it go away under a window.
sound_dir=$(mktemp -d)
sound_pid_file=$(mktemp)
stop_sound_server() {
  local pid
  pid=$(cat "$sound_pid_file" 2>/dev/null || true)
  [ -n "$pid" ] && kill "$pid" 2>/dev/null || true
  rm -f "$sound_pid_file"
  rm -rf "$sound_dir"
}
trap stop_sound_server EXIT
scripts/sound-server.sh --private "$sound_dir" "$sound_pid_file"
if [ -s "$sound_pid_file" ]; then
  export PULSE_SERVER="unix:$sound_dir/native"
else
  export PULSE_SERVER="unix:$sound_dir/none" # no sound rather than someone else's server
fi

dotnet restore App360.slnx
dotnet build App360.slnx -c Release --no-restore

# Each test project runs with a time limit of its own, so a hang fails with the
# project's name (and, through the hang blame, the test's) instead of stalling the run.
declare -A limit=([Desktop.Tests]=40m [Backend.Tests]=20m [Console.Tests]=20m [App.Tests]=20m [Platform.Tests]=10m [Tracking.Tests]=15m)
pids=()
names=()
for project in tests/*/*.Tests.csproj; do
  name=$(basename "$project" .csproj)
  timeout --kill-after=30s "${limit[$name]:-20m}" \
    dotnet test "$project" -c Release --no-build --logger "console;verbosity=normal" \
      --blame-hang-timeout 10m --blame-hang-dump-type none &
  pids+=($!)
  names+=("$name")
done
failed=()
for i in "${!pids[@]}"; do
  code=0
  wait "${pids[$i]}" || code=$?
  if [ "$code" -eq 124 ] || [ "$code" -eq 137 ]; then
    echo "Tests: ${names[$i]} did not finish within ${limit[${names[$i]}]:-20m}; stopped."
    failed+=("${names[$i]} (time limit)")
  elif [ "$code" -ne 0 ]; then
    failed+=("${names[$i]}")
  fi
done
if [ "${#failed[@]}" -gt 0 ]; then
  echo "Tests failed: ${failed[*]}"
  exit 1
fi
echo "Tests: every project passed."
