#!/usr/bin/env bash
# Runs every benchmark of bench/ one after another and writes bench/REPORT.md:
# first a table of every target (benchmark, figure, value, target, met / NOT met /
# skipped) and the commit measured, then each benchmark's own lines. Every figure
# is a ratio against a baseline measured in the same run.
# A benchmark prints one "verdict | figure | value | target | met" line per target
# and exits 0 when all are met, 1 when one is missed, 2 when it could not measure.
# Usage: scripts/bench-all.sh [--quick] [name ...]
#   --quick passes the benchmarks' own short mode where they have one;
#   names (e.g. Runtime.Bench) run only those.
set -uo pipefail
cd "$(dirname "$0")/.."
quick=""
only=()
for a in "$@"; do
  if [ "$a" = "--quick" ]; then quick="--quick"; else only+=("$a"); fi
done
report=bench/REPORT.md
log=$(mktemp -d)
scripts/install-deps.sh test >/dev/null
dotnet build App360.slnx -c Release -v quiet -nologo >/dev/null || { echo "build failed" >&2; exit 1; }
commit=$(git rev-parse --short HEAD)
git diff --quiet HEAD -- . ":(exclude)bench/REPORT.md" 2>/dev/null || commit="$commit (with uncommitted changes)"

# name | extra arguments | what it compares
benches=(
  "Runtime.Bench||frame loop vs the same components' hooks called from a plain loop"
  "Parsers.Bench||reply parsers vs System.Text.Json"
  "Widgets.Bench||catalogue of 500 widgets vs a bare Raylib-cs program drawing the same (window)"
  "Idle.Bench||still home screen vs bare Raylib window: CPU, fps on one rendering thread, start-up"
  "Video.Bench||1080p clip decoded and drawn vs ffmpeg -f null"
  "Viewer.Bench||360 playback on the sphere, one view and head-mounted, vs ffmpeg's decode rate"
  "Physics.Bench||game scene with 200 bodies vs the physics world alone"
  "Download.Bench||30 files to disk vs curl"
  "Sync.Bench||content synchronisation of 30 files vs curl"
  "Backend.Bench||login and content file vs plain Kestrel"
  "Console.Bench||the console's pages with 1,000 data sets and 1,000,000 views vs plain SQL; memory of a 1 GB upload"
  "Tracking.Bench||marker tracker per 640x480 frame, locked and searching 10 targets, vs a plain OpenCvSharp loop"
  "Backend.Bench|--load --clients 200 --seconds 30|200 clients, mixed requests, vs a bare Kestrel program doing the same SQL"
)

table="$log/table.md"
details="$log/details.md"
: >"$table"
: >"$details"
n=0
for entry in "${benches[@]}"; do
  IFS='|' read -r name extra what <<<"$entry"
  [ -d "bench/$name" ] || continue
  if [ ${#only[@]} -gt 0 ] && [[ ! " ${only[*]} " == *" $name "* ]]; then continue; fi
  args=()
  [ -n "$extra" ] && read -ra args <<<"$extra"
  if [ "$quick" = "--quick" ] && grep -rq -- '--quick' "bench/$name/"*.cs; then args+=(--quick); fi
  label="$name${extra:+ $extra}"
  n=$((n + 1))
  out="$log/$n.txt"
  echo "== $label"
  start=$(date +%s)
  timeout 1800 dotnet run -c Release --no-build --project "bench/$name" -- "${args[@]}" >"$out" 2>&1
  code=$?
  took=$(( $(date +%s) - start ))
  case $code in
    0) state="all targets met" ;;
    1) state="a target missed" ;;
    2) state="could not measure (skipped)" ;;
    124) state="stopped after 30 minutes" ;;
    *) state="failed" ;;
  esac
  if grep -q '^verdict |' "$out"; then
    grep '^verdict |' "$out" | sed -E "s/^verdict \|/| $label |/; s/$/ |/" >>"$table"
  else
    echo "| $label | (prints no verdict) | | | exit code $code: $state |" >>"$table"
  fi
  {
    echo "## $label: $what"
    echo
    echo "Exit code $code ($state), ${took} s."
    echo
    echo '```'
    grep -v '^verdict |' "$out" | tail -n 80
    echo '```'
    echo
  } >>"$details"
done

{
  echo "# Benchmark report"
  echo
  echo "Written by \`scripts/bench-all.sh\` on $(date -u '+%Y-%m-%d %H:%M UTC') for commit $commit; $(nproc) cores, load average $(cut -d' ' -f1-3 /proc/loadavg)."
  echo "Each figure is a ratio against a baseline measured in the same run."
  echo
  echo "| benchmark | figure | value | target | met |"
  echo "|---|---|---|---|---|"
  cat "$table"
  echo
  cat "$details"
} >"$report"
rm -rf "$log"
echo "Report written to $report"
