#!/usr/bin/env bash
# Hostile runs, outside CI: the published build started from elsewhere, a full disk under the data
# folder, three instances on one data folder, signals and kills in the middle of the guided demo,
# screenshots aimed at things that are not files, and the stand-in data service under load with a
# large data file. Prints the figures of the reliability table. A full disk needs root (a small
# tmpfs); the window parts need xvfb-run. Everything is written below one temporary folder.
set -uo pipefail
cd "$(dirname "$0")/../.."
repo=$(pwd)
work=$(mktemp -d)
cleanup() {
  mountpoint -q "$work/full" 2>/dev/null && umount "$work/full"
  rm -rf "$work"
}
trap cleanup EXIT

echo "== publish"
start=$(date +%s.%N)
dotnet publish -c Release src/Kalvoren.Desktop -o "$work/pub" -v q -nologo >/dev/null || { echo "publish failed"; exit 1; }
printf 'publish %.1f s, %s, %d files\n' "$(echo "$(date +%s.%N) - $start" | bc)" "$(du -sh "$work/pub" | cut -f1)" "$(find "$work/pub" -type f | wc -l)"
app="$work/pub/Kalvoren.Desktop"
mkdir -p "$work/elsewhere"
for i in 1 2 3 4 5; do
  (cd "$work/elsewhere" && XDG_CONFIG_HOME="$work/cfg-pub" "$app" --headless --offline --frames 60 --data-dir "$work/data-pub-$i" >"$work/pub-$i.out" 2>&1)
  echo "start $i from another folder: exit $?, welcome $(grep -c 'Entering state WelcomeState' "$work/pub-$i.out"), errors $(grep -c '\[error\]' "$work/pub-$i.out"), warnings $(grep -c '\[warning\]' "$work/pub-$i.out")"
done
cp -r "$work/pub" "$work/damaged" && rm "$work/damaged/assets/fonts/DejaVuSans.ttf"
(cd "$work/elsewhere" && "$work/damaged/Kalvoren.Desktop" --headless --offline --frames 60 --data-dir "$work/data-dmg" >"$work/dmg.out" 2>&1)
echo "copy without a font: exit $?: $(head -c 200 "$work/dmg.out")"

run_app() { XDG_CONFIG_HOME="$work/cfg" "$app" "$@"; }

echo "== full disk"
if [ "$(id -u)" = 0 ]; then
  mkdir -p "$work/full" && mount -t tmpfs -o size=256k tmpfs "$work/full"
  mkdir -p "$work/full/data"
  # The file system is full before the run begins; the log file can be made, not written.
  head -c $((1024 * 1024)) /dev/zero >"$work/full/filler" 2>/dev/null
  run_app --headless --offline --demo --frames 1800 --data-dir "$work/full/data" >"$work/full.out" 2>&1
  echo "headless demo, 1800 frames: exit $?, warnings $(grep -c '\[warning\]' "$work/full.out"), errors $(grep -c '\[error\]' "$work/full.out"), log $(stat -c %s "$work/full/data/kalvoren.log") bytes, last line: $(tail -n 1 "$work/full.out")"
  grep '\[warning\]' "$work/full.out" | head -n 2
  if command -v xvfb-run >/dev/null; then
    xvfb-run -a -s "-screen 0 1280x720x24" env XDG_CONFIG_HOME="$work/cfg" "$app" --offline --frames 120 --data-dir "$work/full/data" --screenshot "$work/full/shot.png" >"$work/full-win.out" 2>&1
    echo "window, screenshot on the full disk: exit $?, errors $(grep -c '\[error\]' "$work/full-win.out"), .part files $(find "$work/full" -name '*.part' | wc -l)"
    grep '\[error\]' "$work/full-win.out" | head -n 2
  fi
  umount "$work/full"
else
  echo "skipped (needs root for a small tmpfs)"
fi

echo "== three instances, one data folder"
pids=()
for i in 1 2 3; do XDG_CONFIG_HOME="$work/cfg" "$app" --headless --offline --frames 600 --data-dir "$work/shared" >"$work/inst-$i.out" 2>&1 & pids+=($!); done
wait "${pids[@]}"
for f in "$work"/shared/kalvoren*.log; do
  echo "$(basename "$f"): $(wc -l <"$f") lines, $(grep -vc '^[0-9]\{4\}-[0-9][0-9]-[0-9][0-9] ' "$f") without a time stamp, $(grep -c 'stopped after 600' "$f") end"
done
grep -h 'Another instance' "$work"/inst-*.out

echo "== signals and kills in the guided demo"
mkdir -p "$work/cfg/kalvoren"
settings="$work/cfg/kalvoren/settings.json"
printf '{"SavedLanguage": "Deutsch"}' >"$settings"
touch -d '2001-01-01' "$settings"
before=$(sha256sum "$settings" | cut -d' ' -f1)
# Job control: a background job of a script would otherwise start with SIGINT ignored.
set -m
for sig in HUP TERM INT KILL; do
  clean=0
  for i in $(seq 1 10); do
    XDG_CONFIG_HOME="$work/cfg" "$app" --headless --offline --demo --data-dir "$work/sig" >"$work/sig.out" 2>&1 &
    pid=$!
    sleep "$(awk -v s="$i" 'BEGIN { srand(s); printf "%.1f", 1 + rand() * 5 }')"
    kill -"$sig" "$pid"
    wait "$pid"
    code=$?
    if [ "$sig" = KILL ]; then [ "$code" = 137 ] && clean=$((clean + 1)); else [ "$code" = 0 ] && grep -q 'Kalvoren stopped after' "$work/sig.out" && clean=$((clean + 1)); fi
  done
  echo "SIG$sig x10: $clean ended as expected; settings $([ "$(sha256sum "$settings" | cut -d' ' -f1)" = "$before" ] && echo unchanged || echo CHANGED), mtime $(stat -c %y "$settings" | cut -c1-10), stray temporaries $(find "$work/cfg" -name '*.tmp' | wc -l)"
done
set +m

echo "== screenshots aimed at what is not a file"
if command -v xvfb-run >/dev/null; then
  mkdir -p "$work/targets"
  echo kept >"$work/targets/linked.txt"
  mkfifo "$work/targets/fifo.png"
  ln -s "$work/targets/linked.txt" "$work/targets/link.png"
  mkdir "$work/targets/folder.png"
  [ "$(id -u)" = 0 ] && mknod "$work/targets/device.png" c 1 3
  for target in fifo link folder device regular; do
    path="$work/targets/$target.png"
    [ "$target" = regular ] && echo old >"$path"
    [ -e "$path" ] || [ -L "$path" ] || continue
    kind_before=$(stat -c %F "$path")
    xvfb-run -a -s "-screen 0 1280x720x24" env XDG_CONFIG_HOME="$work/cfg" "$app" --offline --scene demo --frames 30 --data-dir "$work/shots" --screenshot "$path" >"$work/shot.out" 2>&1
    echo "$target: exit $?, before: $kind_before, after: $(stat -c %F "$path"), .part files $(find "$work/targets" -name '*.part' | wc -l), link target: $(cat "$work/targets/linked.txt")"
  done
else
  echo "skipped (no xvfb-run)"
fi

echo "== data service, 32 MiB data file, 50 requests in flight"
dotnet build -c Release src/Kalvoren.DataService -v q -nologo >/dev/null
head -c $((32 * 1024 * 1024)) /dev/urandom | base64 -w 120 | head -c $((32 * 1024 * 1024)) >"$work/big-data.csv"
service="$repo/src/Kalvoren.DataService/bin/Release/net10.0/Kalvoren.DataService"
"$service" --port 0 --data-file "$work/big-data.csv" >"$work/service.out" 2>&1 &
spid=$!
for _ in $(seq 1 100); do grep -q -- '--portal-files-url' "$work/service.out" && break; sleep 0.1; done
files=$(sed -n 's/.*--portal-files-url \([^ ]*\).*/\1/p' "$work/service.out")
echo "after start: resident $(awk '/VmRSS/ { print int($2 / 1024) " MiB" }' /proc/$spid/status)"
start=$(date +%s.%N)
for round in 1 2 3 4; do
  pids=()
  for i in $(seq 1 50); do curl -s -o /dev/null -w '%{http_code}\n' "${files}big-data.csv" >>"$work/codes" & pids+=($!); done
  wait "${pids[@]}"
done
printf '200 requests (4 x 50 in flight): %s answered 200, %.1f s, peak resident %s\n' "$(grep -c '^200$' "$work/codes")" \
  "$(echo "$(date +%s.%N) - $start" | bc)" "$(awk '/VmHWM/ { print int($2 / 1024) " MiB" }' /proc/$spid/status)"
kill "$spid"; wait "$spid" 2>/dev/null
printf '{"geo": 5}' >"$work/bad-stats.json"
"$service" --port 0 --statistics "$work/bad-stats.json" >"$work/bad.out" 2>&1
echo "malformed statistics: exit $?, $(wc -l <"$work/bad.out") line: $(cat "$work/bad.out")"
