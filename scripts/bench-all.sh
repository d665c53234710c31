#!/usr/bin/env bash
# Runs every benchmark of bench/ one after another and writes a short report,
# bench/REPORT.md: for each, the lines it printed with its ratios against the
# baseline it measured in the same run, and the target beside each.
# Usage: scripts/bench-all.sh [--quick]   (--quick passes the benchmarks' own short mode where they have one)
set -uo pipefail
cd "$(dirname "$0")/.."
quick="${1:-}"
report=bench/REPORT.md
log=$(mktemp -d)
scripts/install-deps.sh test >/dev/null
dotnet build App360.slnx -c Release -v quiet -nologo >/dev/null || { echo "build failed" >&2; exit 1; }

# name | extra arguments | what it compares
benches=(
  "Runtime.Bench||frame loop vs plain virtual calls"
  "Parsers.Bench||reply parsers vs System.Text.Json"
  "Widgets.Bench||500-widget frame vs empty frame (window)"
  "Idle.Bench||still home screen vs bare Raylib window: CPU, fps on one rendering thread, start-up"
  "Video.Bench||1080p clip decoded and drawn vs ffmpeg -f null"
  "Viewer.Bench||360 playback on the sphere, one view and head-mounted, vs ffmpeg's decode rate"
  "Physics.Bench||game scene with 200 bodies vs the physics world alone"
  "Download.Bench||30 files to disk vs curl"
  "Sync.Bench||content synchronisation of 30 files vs curl"
  "Backend.Bench||login and content file vs plain Kestrel"
  "Tracking.Bench||marker tracker per 640x480 frame, locked and searching 10 targets, vs a plain OpenCvSharp loop"
)

{
  echo "# Benchmark report"
  echo
  echo "Written by \`scripts/bench-all.sh\` on $(date -u '+%Y-%m-%d %H:%M UTC'), $(nproc) cores, load average $(cut -d' ' -f1-3 /proc/loadavg)."
  echo "Each figure is a ratio against a baseline measured in the same run; the target is printed beside it."
  echo
} > "$report"

for entry in "${benches[@]}"; do
  IFS='|' read -r name extra what <<<"$entry"
  [ -d "bench/$name" ] || continue
  args=()
  [ -n "$extra" ] && args+=($extra)
  if [ "$quick" = "--quick" ] && grep -q -- '--quick' "bench/$name/Program.cs"; then args+=(--quick); fi
  echo "== $name"
  start=$(date +%s)
  timeout 1800 dotnet run -c Release --no-build --project "bench/$name" -- "${args[@]}" >"$log/$name.txt" 2>&1
  code=$?
  took=$(( $(date +%s) - start ))
  {
    echo "## $name: $what"
    echo
    echo "Exit code $code, ${took} s (the figures below say which targets are met)."
    echo
    echo '```'
    # The figures: lines that name a ratio or a target; the whole output when none does.
    if grep -Eiq 'ratio|target|×|x kestrel' "$log/$name.txt"; then
      grep -Ei 'ratio|target|×|x kestrel|MB/s|fps|µs|ms' "$log/$name.txt" | tail -n 30
    else
      tail -n 30 "$log/$name.txt"
    fi
    echo '```'
    echo
  } >> "$report"
done
rm -rf "$log"
echo "Report written to $report"
