#!/usr/bin/env bash
# The long fuzz run of the readers, outside CI: the data file reader and the JSON-stat reader,
# each fuzz test with KALVOREN_FUZZ_CASES cases (100 000 unless given as the first argument or
# in the environment). CI runs the same tests with the default of a few thousand cases.
# A failure prints the seed; KALVOREN_FUZZ_SEED=<seed> scripts/quality/fuzz.sh replays it.
set -euo pipefail
cd "$(dirname "$0")/../.."

cases="${1:-${KALVOREN_FUZZ_CASES:-100000}}"
report="$(mktemp)"
trap 'rm -f "$report"' EXIT
export KALVOREN_FUZZ_CASES="$cases" KALVOREN_FUZZ_REPORT="$report"

start=$(date +%s)
status=0
dotnet test tests/Kalvoren.App.Tests/Kalvoren.App.Tests.csproj -c Release --filter "Category=Fuzz" \
  --logger "console;verbosity=normal" || status=$?
end=$(date +%s)

echo
echo "== fuzz run: $cases cases per test, $(nproc) CPUs"
cat "$report"
echo "total $((end - start)) s (build included), exit $status"
exit "$status"
