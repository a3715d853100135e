#!/usr/bin/env bash
# Pictures of every screen at the three window shapes the game is checked at (portrait 540x960, a maximised
# 1366x768 window, 1920x1080 full screen), each under its own virtual screen: bash tools/shots.sh OUT_DIR [STATE...]
set -euo pipefail
trap 'echo "shots: a step failed" >&2' ERR
cd "$(dirname "$0")/.."
out=${1:?usage: tools/shots.sh OUT_DIR [STATE...]}
shift
mkdir -p "$out"
dotnet build tools/MatchShots -c Release -v q -nologo >/dev/null
bin=tools/MatchShots/bin/Release/net10.0/MatchShots.dll
states=("$@")
[ ${#states[@]} -gt 0 ] || read -r -a states <<<"$(dotnet "$bin" --list)"
jobs=()
for state in "${states[@]}"; do
  mode=1
  case $state in practice-wind) mode=4 ;; clock) mode=2 ;; esac
  for size in 540x960 1366x768 1920x1080; do
    xvfb-run -a -s "-screen 0 ${size}x24" dotnet "$bin" --size "$size" --state "$state" --mode "$mode" --out "$out/$state-$size.png" \
      >"$out/$state-$size.log" 2>&1 &
    jobs+=($!)
    if [ ${#jobs[@]} -ge 6 ]; then wait "${jobs[0]}" || echo "failed: see $out/*.log"; jobs=("${jobs[@]:1}"); fi
  done
done
for j in "${jobs[@]}"; do wait "$j" || echo "failed: see $out/*.log"; done
ls "$out"/*.png | wc -l
