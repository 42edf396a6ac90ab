#!/usr/bin/env bash
# Every benchmark against its budget: builds Release, runs the headless suites
# (bench/Kalvoren.Bench), the frame benchmark (bench/Kalvoren.Bench.Desktop: the app's real
# frame per view while the guided demo plays, mono and stereo, with its lower bounds; in a window
# under Xvfb when there is no display), the start-up time of the app to the welcome state
# (offline, and with a portal that never answers, from the stand-in data service) and its peak
# memory. Prints the machine, the command and two Markdown tables (the benchmarks with their
# budgets, and the frames per view); exits 1 when a budget is missed. KALVOREN_BENCH_STARTS sets
# how many starts are timed per case (5).
#
#   scripts/quality/bench.sh [--markdown FILE]
set -euo pipefail
cd "$(dirname "$0")/../.."
root="$(pwd)"
script="$root/scripts/quality/bench.sh"
export LC_ALL=C.UTF-8 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

desktop="$root/src/Kalvoren.Desktop/bin/Release/net10.0/Kalvoren.Desktop.dll"
service="$root/src/Kalvoren.DataService/bin/Release/net10.0/Kalvoren.DataService.dll"
headless_bench="$root/bench/Kalvoren.Bench/bin/Release/net10.0/Kalvoren.Bench.dll"
desktop_bench="$root/bench/Kalvoren.Bench.Desktop/bin/Release/net10.0/Kalvoren.Bench.Desktop.dll"
starts="${KALVOREN_BENCH_STARTS:-5}"

# ---- helpers ----

row() { printf '%s|%s|%s|%s|%s|%s\n' "$@" >> "$work/rows"; }

ms_of() { echo $(( ($2 - $1) / 1000000 )); }

# Median and maximum of whole numbers given one per line.
median_max() { sort -n | awk '{ v[NR] = $1 } END { if (NR == 0) print "- -"; else print v[int((NR + 1) / 2)], v[NR] }'; }

verdict() { awk -v v="$1" -v b="$2" 'BEGIN { print (v != "-" && v + 0 <= b + 0) ? "ok" : "OVER" }'; }

# Starts the stand-in data service with the given options; sets service_pid and service_args.
start_service() {
  local out="$work/service.$RANDOM"
  dotnet "$service" --port 0 --data-file-name kalvoren-data.csv "$@" > "$out" 2>"$out.err" &
  service_pid=$!
  for _ in $(seq 100); do
    [ -s "$out" ] && break
    sleep 0.1
  done
  service_args="$(head -1 "$out")"
  [ -n "$service_args" ] || { echo "the stand-in service did not start: $(cat "$out.err")" >&2; exit 2; }
}

stop_service() { kill "$service_pid" 2>/dev/null || true; wait "$service_pid" 2>/dev/null || true; }

# Milliseconds from launching the app until its log says the welcome state began; "-" if it never did.
welcome_ms() {
  local data fifo start end="" line pid
  data="$(mktemp -d "$work/data.XXXXXX")"
  fifo="$work/fifo.$RANDOM$RANDOM"
  mkfifo "$fifo"
  start=$(date +%s%N)
  timeout 60 dotnet "$desktop" --data-dir "$data" "$@" > "$fifo" 2>&1 &
  pid=$!
  while IFS= read -r line; do
    if [[ $line == *"Entering state WelcomeState"* ]]; then end=$(date +%s%N); break; fi
  done < "$fifo"
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  rm -f "$fifo"
  if [ -n "$end" ]; then ms_of "$start" "$end"; else echo "-"; fi
}

# The start-up rows for one way of running the app (headless or in the window).
startup_rows() {
  local how="$1"; shift
  local offline stalled
  offline="$(for _ in $(seq "$starts"); do welcome_ms --offline "$@"; done | { grep -v '^-$' || true; } | median_max)"
  start_service --latency portal=600000
  # shellcheck disable=SC2086
  stalled="$(for _ in $(seq "$starts"); do welcome_ms $service_args "$@"; done | { grep -v '^-$' || true; } | median_max)"
  stop_service
  set -- $offline
  row "start-up to the welcome state, offline, $how" "$1 ms" "max $2 ms" "" "1500 ms" "$(verdict "$2" 1500)"
  set -- $stalled
  row "start-up to the welcome state, portal never answers, $how" "$1 ms" "max $2 ms" "" "4000 ms" "$(verdict "$2" 4000)"
}

# Peak resident memory (MiB) of a run of the app: its high-water mark, read while it runs.
peak_mib() {
  local data pid peak=0 kb
  data="$(mktemp -d "$work/data.XXXXXX")"
  dotnet "$desktop" --data-dir "$data" "$@" > "$work/peak.log" 2>&1 &
  pid=$!
  while kill -0 "$pid" 2>/dev/null; do
    kb="$(awk '/^VmHWM:/ { print $2 }' "/proc/$pid/status" 2>/dev/null || true)"
    [ -n "$kb" ] && [ "$kb" -gt "$peak" ] && peak=$kb
    sleep 0.1
  done
  wait "$pid" || true
  echo $(( peak / 1024 ))
}

memory_row() {
  local how="$1"; shift
  start_service
  # shellcheck disable=SC2086
  local mib; mib="$(peak_mib $service_args --frames 600 "$@")"
  stop_service
  row "peak memory, 600 frames with the statistics download, $how" "$mib MiB" "" "" "300 MiB" "$(verdict "$mib" 300)"
}

# The parts that need a display: the frame benchmark (its own table, per view), window start-up and memory.
display_part() {
  local out="$work/desktop-bench.txt"
  if dotnet "$desktop_bench" --markdown "$work/frames.md" > "$out" 2>&1; then echo ok > "$work/frames.verdict"; else echo OVER > "$work/frames.verdict"; fi
  cat "$out"
  [ -s "$work/frames.md" ] || row "frame benchmark (bench/Kalvoren.Bench.Desktop)" "did not run" "" "" "" "OVER"
  startup_rows "window (Xvfb)"
  memory_row "window (Xvfb)"
}

# ---- under xvfb-run: only the display part, into the caller's folder ----

if [ "${1:-}" = "--display-part" ]; then
  work="$2"
  display_part
  exit 0
fi

markdown=""
if [ "${1:-}" = "--markdown" ]; then markdown="$2"; fi

work="$(mktemp -d)"
service_pid=""
cleanup() { [ -n "$service_pid" ] && kill "$service_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
: > "$work/rows"

echo "== build (Release)"
for project in bench/Kalvoren.Bench bench/Kalvoren.Bench.Desktop src/Kalvoren.Desktop src/Kalvoren.DataService; do
  dotnet build "$project" -c Release -v quiet -nologo > "$work/build.log" 2>&1 || { cat "$work/build.log"; exit 2; }
done

echo "== headless suites"
dotnet "$headless_bench" > "$work/headless.txt" 2>&1 || true
cat "$work/headless.txt"
re='^(.+[^ ]) +median +([0-9.]+) ms +p95 +([0-9.]+) ms +alloc +([0-9.]+) B/run .* budget ([0-9.]+) ms, ([0-9.]+) B +(ok|OVER)$'
while IFS= read -r line; do
  if [[ $line =~ $re ]]; then
    row "${BASH_REMATCH[1]}" "${BASH_REMATCH[2]} ms" "p95 ${BASH_REMATCH[3]} ms" "${BASH_REMATCH[4]} B/run" "${BASH_REMATCH[5]} ms, ${BASH_REMATCH[6]} B" "${BASH_REMATCH[7]}"
  fi
done < "$work/headless.txt"

echo "== start-up and memory, headless"
startup_rows "headless" --headless
memory_row "headless" --headless

echo "== desktop (window)"
if [ -n "${DISPLAY:-}" ]; then
  display_part
elif command -v xvfb-run > /dev/null; then
  xvfb-run -a -s "-screen 0 1280x720x24" "$script" --display-part "$work"
else
  row "desktop frame-time bench, window start-up and memory" "no display and no xvfb-run" "" "" "" "OVER"
fi

cpu="$(awk -F': ' '/^model name/ { print $2; exit }' /proc/cpuinfo)"
mem="$(awk '/^MemTotal:/ { printf "%.1f GiB", $2 / 1048576 }' /proc/meminfo)"
{
  echo
  echo "Machine: $(nproc) CPUs ($cpu), $mem memory, $(uname -sr), .NET $(dotnet --version); $(date -u +%Y-%m-%d)."
  echo "Command: scripts/quality/bench.sh"
  echo
  echo "| benchmark | median | spread | bytes | budget | |"
  echo "|---|---|---|---|---|---|"
  while IFS='|' read -r name median tail bytes budget ok; do
    echo "| $name | $median | $tail | $bytes | $budget | $ok |"
  done < "$work/rows"
  if [ -s "$work/frames.md" ]; then
    echo
    echo "Frames per view, 1280x720, the guided demo played offline (bench/Kalvoren.Bench.Desktop):"
    echo
    cat "$work/frames.md"
  fi
} | tee "$work/table.md"
[ -n "$markdown" ] && cp "$work/table.md" "$markdown"

if grep -q '|OVER$' "$work/rows"; then exit 1; fi
if [ "$(cat "$work/frames.verdict" 2>/dev/null || echo OVER)" != ok ]; then exit 1; fi
exit 0
