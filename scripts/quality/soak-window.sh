#!/usr/bin/env bash
# The long soak in the window, outside CI: the guided demo in a 1280x720 window (under Xvfb when
# there is no display) for KALVOREN_WINDOW_SOAK_MINUTES real minutes (10 unless given as the first
# argument), offline. Samples the process's resident memory every 10 s and reads the census the
# demo logs at the end of every round. Holds when: no error is logged, no step is given up, more
# rounds than the warm-up (the first turn through the three personas) are played, and after the
# warm-up the managed heap, the resident memory and the live widgets, bars, tweens and tasks stay
# within noise of the warm-up's, with the nodes at each round's end as many as the last time the
# same persona came next. Prints the per-round and per-minute figures; exits 1 when one does not hold.
#
#   scripts/quality/soak-window.sh [MINUTES]
set -euo pipefail
cd "$(dirname "$0")/../.."
root="$(pwd)"
script="$root/scripts/quality/soak-window.sh"
export LC_ALL=C.UTF-8 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
desktop="$root/src/Kalvoren.Desktop/bin/Release/net10.0/Kalvoren.Desktop.dll"
minutes="${1:-${KALVOREN_WINDOW_SOAK_MINUTES:-10}}"
personas=3

# ---- the run itself, with a display ----
if [ "${1:-}" = "--inner" ]; then
  work="$2"; minutes="$3"
  data="$work/data"; mkdir -p "$data"
  export XDG_CONFIG_HOME="$work/config"
  start=$SECONDS
  # Every line of the app's output with the seconds since start in front.
  mkfifo "$work/out.fifo"
  while IFS= read -r line; do echo "$((SECONDS - start)) $line"; done < "$work/out.fifo" > "$work/out.log" &
  reader=$!
  dotnet "$desktop" --demo --offline --window 1280x720 --data-dir "$data" > "$work/out.fifo" 2>&1 &
  pid=$!
  # Time is up: asked to quit, as a closed window or Ctrl+C would.
  ( sleep "$((minutes * 60))"; kill -TERM "$pid" 2>/dev/null ) &
  timer=$!
  # Resident memory every 10 s: seconds since start, MiB.
  while kill -0 "$pid" 2>/dev/null; do
    kb="$(awk '/^VmRSS:/ { print $2 }' "/proc/$pid/status" 2>/dev/null || true)"
    [ -n "$kb" ] && echo "$((SECONDS - start)) $((kb / 1024))" >> "$work/rss"
    sleep 10
  done
  status=0; wait "$pid" || status=$?
  wait "$reader" || true
  kill "$timer" 2>/dev/null || true
  echo "$status" > "$work/status"
  exit 0
fi

echo "== build (Release)"
dotnet build src/Kalvoren.Desktop -c Release -v quiet -nologo > /dev/null

work="$(mktemp -d)"
trap '[ -n "${KALVOREN_KEEP_SOAK:-}" ] && echo "kept: $work" || rm -rf "$work"' EXIT
: > "$work/rss"
echo "== the demo in the window for $minutes min"
if [ -n "${DISPLAY:-}" ]; then
  "$script" --inner "$work" "$minutes"
else
  xvfb-run -a -s "-screen 0 1280x720x24" "$script" --inner "$work" "$minutes"
fi

status="$(cat "$work/status")"
errors="$(grep -c '^[0-9]* \[error\]' "$work/out.log" || true)"
warnings="$(grep -c '^[0-9]* \[warning\]' "$work/out.log" || true)"
given_up="$(grep -c '^[0-9]* \[warning\] Demo: ' "$work/out.log" || true)"
grep '^[0-9]* Demo: round .* done' "$work/out.log" > "$work/rounds" || true
rounds="$(wc -l < "$work/rounds")"
verdicts="$(grep -c '^[0-9]* Demo: result .* shown' "$work/out.log" || true)"

echo
echo "== window soak: $minutes min, $(nproc) CPUs; exit $status"
echo "rounds $rounds, verdicts $verdicts, errors $errors, warnings $warnings ($given_up steps given up)"
sed -E 's/^([0-9]+) Demo: /\1 s: /' "$work/rounds"
# Resident memory, the last sample of each minute.
awk '{ last[int($1 / 60)] = $2; n = int($1 / 60) } END { for (i = 0; i <= n; i++) if (i in last) printf "minute %d: %d MiB resident\n", i + 1, last[i] }' "$work/rss"
grep -E '^[0-9]+ \[(error|warning)\]' "$work/out.log" | head -20 || true

# The census of each round end: nodes widgets bars tweens tasks managed-MB seconds.
sed -E 's/^([0-9]+) .*live: ([0-9]+) nodes, ([0-9]+) widgets, ([0-9]+) bars, ([0-9]+) tweens, ([0-9]+) tasks, ([0-9.]+) MB managed.*/\2 \3 \4 \5 \6 \7 \1/' \
  "$work/rounds" > "$work/census"
verdict=0
fail() { echo "DOES NOT HOLD: $*"; verdict=1; }
[ "$status" = 0 ] || fail "the app ended with exit $status"
[ "$errors" = 0 ] || fail "$errors errors logged"
[ "$given_up" = 0 ] || fail "$given_up demo steps given up"
[ "$rounds" -gt "$personas" ] || fail "$rounds rounds are no more than the warm-up of $personas"
if [ "$rounds" -gt "$personas" ]; then
  awk -v n="$personas" '
    { nodes[NR] = $1; widgets[NR] = $2; bars[NR] = $3; tweens[NR] = $4; tasks[NR] = $5; mb[NR] = $6 }
    END {
      bad = 0
      for (i = n + 1; i <= NR; i++) {
        # The first round from the end of the warm-up on at which the same persona came next.
        same = n + (i - n) % n
        if (nodes[i] > nodes[same]) { printf "round %d: %d nodes, %d at round %d (the same persona next)\n", i, nodes[i], nodes[same], same; bad = 1 }
        if (widgets[i] > widgets[n] || bars[i] > bars[n]) { printf "round %d: %d widgets, %d bars against %d, %d\n", i, widgets[i], bars[i], widgets[n], bars[n]; bad = 1 }
        if (tweens[i] > tweens[n] + 4 || tasks[i] > tasks[n] + 4) { printf "round %d: %d tweens, %d tasks against %d, %d\n", i, tweens[i], tasks[i], tweens[n], tasks[n]; bad = 1 }
        if (mb[i] > mb[n] * 1.1 + 2) { printf "round %d: %.1f MB managed against %.1f\n", i, mb[i], mb[n]; bad = 1 }
      }
      exit bad
    }' "$work/census" || fail "live objects or the managed heap grew after the warm-up"
  # Resident memory: the samples from the end of the warm-up's last round on, against the first of them.
  warm_at="$(sed -n "${personas}p" "$work/census" | cut -d' ' -f7)"
  awk -v cut="$warm_at" '
    { if ($1 >= cut) { if (!first) { first = $2; from = $1 } if ($2 > peak) peak = $2; end = $2 } }
    END {
      printf "resident memory after the warm-up (from %d s): %d MiB, peak %d MiB, at the end %d MiB\n", from, first, peak, end
      exit (end > first * 1.1 + 20) ? 1 : 0
    }' "$work/rss" || fail "resident memory grew after the warm-up"
fi
[ "$verdict" = 0 ] && echo "held"
exit "$verdict"
