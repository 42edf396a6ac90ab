#!/usr/bin/env bash
# The fault runs of the start-up chain against the stand-in data service, in their long form:
# besides CI's short cases, several seconds of latency on every request, silent requests that
# run into their timeout, and every request silent at once (about four minutes in all).
# Prints one line per run: when the welcome began, how long the chain took, the longest step.
set -euo pipefail
cd "$(dirname "$0")/../.."
export KALVOREN_FAULTS=long
log="$(mktemp)"
trap 'rm -f "$log"' EXIT
start=$(date +%s)
status=0
dotnet test tests/Kalvoren.App.Tests/Kalvoren.App.Tests.csproj -c Release --filter "Category=Faults" \
  --logger "console;verbosity=detailed" > "$log" 2>&1 || status=$?
grep -E "^ fault |Passed!|Failed!|\[FAIL\]|Error Message" "$log" || true
[ "$status" -eq 0 ] || tail -50 "$log"
echo "total $(( $(date +%s) - start )) s, exit $status"
exit "$status"
