#!/usr/bin/env bash
# Launch time: process start to the first presented frame of the game (the splash), beside a bare Raylib-cs
# program that opens a window and presents one frame. RUNS runs of each, interleaved, on one virtual screen.
# Usage: bench/launch.sh [RUNS] [--game DIR]   (default 5 runs of the build tools/run.sh starts: this tree compiled
#        into a native program in out/game; DIR: another build folder of the game, e.g. src/App/bin/Release/net10.0,
#        the plain build, or one published ReadyToRun)
set -eu
cd "$(dirname "$0")/.."
runs=5; gamedir=""
while [ $# -gt 0 ]; do
  case "$1" in
    --game) gamedir="$2"; shift ;;
    *) runs="$1" ;;
  esac
  shift
done
if [ -z "$gamedir" ]; then
  # Built as tools/run.sh builds it (only when a source changed); --help starts and stops it at once.
  bash tools/run.sh --help >/dev/null
  gamedir=out/game
fi
dotnet build bench/Stumpvale.BareWindow -c Release -v q -nologo >/dev/null
# A folder with the game's assembly is run by dotnet; a native build is its own program.
if [ -f "$gamedir/Stumpvale.dll" ]; then game=(dotnet "$gamedir/Stumpvale.dll"); else game=("$gamedir/Stumpvale"); fi
bare=bench/Stumpvale.BareWindow/bin/Release/net10.0/Stumpvale.BareWindow.dll
work=$(mktemp -d)
xpid=""
cleanup() { [ -n "$xpid" ] && kill "$xpid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
n=$((150 + $$ % 50))
while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
Xvfb ":$n" -screen 0 720x1280x24 -nolisten tcp >/dev/null 2>&1 &
xpid=$!
for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
export DISPLAY=":$n"
ms() { sed -n 's/.*First frame presented \([0-9]*\) ms.*/\1/p' | head -1; }
g=(); b=()
for i in $(seq "$runs"); do
  # A fresh data folder each time: the first launch of a new player, settings and profile made afresh.
  "${game[@]}" --frames 1 --data-dir "$work/g$i" >/dev/null 2>&1 || true
  g+=("$(ms < "$work/g$i/stumpvale.log")")
  b+=("$(dotnet "$bare" 2>&1 | ms)")
done
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
gm=$(median "${g[@]}"); bm=$(median "${b[@]}")
echo "game runs (ms): ${g[*]}"
echo "bare runs (ms): ${b[*]}"
echo "launch median: game $gm ms, bare window $bm ms, ratio $(awk -v g="$gm" -v b="$bm" 'BEGIN { printf "%.2f", g / b }')"
