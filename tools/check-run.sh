#!/usr/bin/env bash
# Checks tools/run.sh from outside: paths are the caller's, a second start skips the build, build errors are shown.
# Touches src/App (adds and removes one broken file), so run it on a tree with nothing else building.
set -u
root="$(cd "$(dirname "$0")/.." && pwd)"
work=$(mktemp -d)
broken="$root/src/App/ZzRunCheckBroken.cs"
trap 'rm -rf "$work"; rm -f "$broken"' EXIT
fail=0
check() { if eval "$2"; then echo "ok   $1"; else echo "FAIL $1"; fail=1; fi; }

cd "$work"
bash "$root/tools/run.sh" --data-dir data --headless --frames 3 >/dev/null 2>&1
check "--data-dir is relative to the caller's folder" '[ -f "$work/data/prefs.db" ]'

stamp_before=$(stat -c %Y.%N "$root/out/run-build.stamp" 2>/dev/null)
start=$(date +%s%N)
bash "$root/tools/run.sh" --data-dir data --headless --frames 3 >/dev/null 2>&1
ms=$(( ($(date +%s%N) - start) / 1000000 ))
check "a second start does not build (${ms} ms)" '[ "$stamp_before" = "$(stat -c %Y.%N "$root/out/run-build.stamp")" ]'

echo 'class Broken {' > "$broken"
out=$(bash "$root/tools/run.sh" --headless --frames 3 2>&1); code=$?
check "a syntax error shows the compiler's message and fails" '[ $code -ne 0 ] && printf "%s" "$out" | grep -q "error CS"'
rm -f "$broken"
bash "$root/tools/run.sh" --data-dir data --headless --frames 3 >/dev/null 2>&1; code=$?
check "mended, it builds and runs again" '[ $code -eq 0 ]'
exit $fail
