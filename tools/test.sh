#!/usr/bin/env bash
# Builds and runs every test; the last line is the plain total.
set -u
cd "$(dirname "$0")/.."
bash tools/setup.sh
results="out/test-results"
rm -rf "$results"
dotnet test Stumpvale.slnx -c Release --logger "trx;LogFileName=results.trx" --results-directory "$results" "$@"
rc=$?
trx=$(find "$results" -name '*.trx' 2>/dev/null | head -n 1)
if [ -z "$trx" ]; then
  echo "0 passed, 1 failed"
  exit 1
fi
counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
get() { echo "$counters" | grep -o "$1=\"[0-9]*\"" | grep -o '[0-9]*'; }
passed=$(get passed); failed=$(get failed); total=$(get total); executed=$(get executed)
skipped=$(( ${total:-0} - ${executed:-0} ))
failed=$(( ${failed:-0} + $(get error || echo 0) ))
if [ "$skipped" -gt 0 ]; then
  echo "${passed:-0} passed, ${failed} failed, ${skipped} skipped"
else
  echo "${passed:-0} passed, ${failed} failed"
fi
[ "$rc" = 0 ] && [ "${failed}" = 0 ]
