#!/usr/bin/env bash
# Builds and runs every test; the last line is the plain total.
set -u
cd "$(dirname "$0")/.."
bash tools/setup.sh
results="out/test-results"
rm -rf "$results"
dotnet build Stumpvale.slnx -c Release -v q -nologo || { echo "0 passed, 1 failed"; exit 1; }
# The code's layout as .editorconfig states it; a file out of it counts as one failure (fix: dotnet format Stumpvale.slnx).
format_failed=0
mkdir -p out
if ! dotnet format Stumpvale.slnx --verify-no-changes --no-restore -v q >"out/format.log" 2>&1; then
  echo "dotnet format: files out of the layout .editorconfig states (see out/format.log; dotnet format Stumpvale.slnx fixes them)"
  head -n 20 out/format.log
  format_failed=1
fi
# Each test project writes its results into a folder of its own, so no file overwrites another.
rc=0
for proj in tests/*/*.Tests.csproj; do
  name=$(basename "$proj" .csproj)
  dotnet test "$proj" -c Release --no-build --logger "trx;LogFileName=$name.trx" --results-directory "$results/$name" "$@" || rc=$?
done
# One results file per test project: add their counters up.
mapfile -t trxs < <(find "$results" -name '*.trx' 2>/dev/null)
if [ ${#trxs[@]} -eq 0 ]; then
  echo "0 passed, 1 failed"
  exit 1
fi
passed=0; failed=0; total=0; executed=0
for trx in "${trxs[@]}"; do
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  get() { echo "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*' || echo 0; }
  passed=$(( passed + $(get passed) )); total=$(( total + $(get total) )); executed=$(( executed + $(get executed) ))
  failed=$(( failed + $(get failed) + $(get error) ))
done
failed=$(( failed + format_failed ))
skipped=$(( total - executed ))
if [ "$skipped" -gt 0 ]; then
  echo "${passed} passed, ${failed} failed, ${skipped} skipped"
else
  echo "${passed} passed, ${failed} failed"
fi
[ "$rc" = 0 ] && [ "${failed}" = 0 ]
