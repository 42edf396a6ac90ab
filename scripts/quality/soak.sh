#!/usr/bin/env bash
# The long soak, outside CI: the guided demo headless for KALVOREN_SOAK_MINUTES simulated minutes
# (30 unless given as the first argument or in the environment) at a fixed step of 1/60 s, with
# no error, flat managed memory after the warm-up and no growth of live objects. Prints the
# per-minute and per-round figures. CI runs the same test with its short default.
set -euo pipefail
cd "$(dirname "$0")/../.."

minutes="${1:-${KALVOREN_SOAK_MINUTES:-30}}"
report="$(mktemp)"
trap 'rm -f "$report"' EXIT
export KALVOREN_SOAK_MINUTES="$minutes" KALVOREN_SOAK_REPORT="$report"

start=$(date +%s)
status=0
dotnet test tests/Kalvoren.App.Tests/Kalvoren.App.Tests.csproj -c Release --filter "Category=Soak" \
  --logger "console;verbosity=normal" || status=$?
end=$(date +%s)

echo
echo "== soak run: $minutes simulated minutes, $(nproc) CPUs"
cat "$report"
echo "total $((end - start)) s (build included), exit $status"
exit "$status"
