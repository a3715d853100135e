#!/usr/bin/env bash
# Window frame rate of the real match while the autoplay bot plays it, at the game's 60 fps cap, under a
# virtual screen: fps, frame-time p50/p95/p99/max, the split of a frame between input, logic, draw calls and present,
# draw calls per frame and the process's CPU per frame (from the game's --frame-log, after the first second), and the
# process's CPU over the whole run. Each run writes its own files in a fresh folder.
# Usage: bench/window-fps.sh [SECONDS] [--busy] [--aim] [--size WxH | --fullscreen WxH] [--game DIR] [--msaa M] [--fps N]
#   --busy           load every core with busy loops (bounded by the run's time) while measuring
#   --aim            nobody plays: the match waits with its tutorial up and the camera still, as while a player aims
#   --size WxH       open the window at that size (default: the game's own choice on a 720x1280 screen)
#   --fullscreen WxH a virtual screen of that size with the game in full screen (F11's borderless window)
#   --game DIR       the build folder of the game to run (default: this tree's Release build)
#   --msaa M         the Antialiasing setting for the run: auto (default), on or off
#   --fps N          the frame rate the window paces to (default 60)
set -eu
cd "$(dirname "$0")/.."
secs=20; busy=0; game=""; msaa=auto; size=""; full=""; fps=""; aim=0
while [ $# -gt 0 ]; do
  case "$1" in
    --busy) busy=1 ;;
    --aim) aim=1 ;;
    --game) game="$2"; shift ;;
    --msaa) msaa="$2"; shift ;;
    --size) size="$2"; shift ;;
    --fullscreen) full="$2"; shift ;;
    --fps) fps="$2"; shift ;;
    *) secs="$1" ;;
  esac
  shift
done
if [ -z "$game" ]; then
  dotnet build src/App -c Release -v q -nologo >/dev/null
  game=src/App/bin/Release/net10.0
fi
screen=720x1280
if [ -n "$full" ]; then screen="$full"; fi
if [ -n "$size" ]; then screen="$(( ${size%x*} + 40 ))x$(( ${size#*x} + 40 ))"; fi
out=$(mktemp -d "${TMPDIR:-/tmp}/stumpvale-fps.XXXXXX")
pids=()
xpid=""
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; [ -n "$xpid" ] && kill "$xpid" 2>/dev/null || true; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ] || [ -n "$size$full" ]; then
  n=$((150 + $$ % 50))
  while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
  Xvfb ":$n" -screen 0 "${screen}x24" -nolisten tcp >/dev/null 2>&1 &
  xpid=$!
  for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
  export DISPLAY=":$n"
fi
if [ "$busy" = 1 ]; then
  for _ in $(seq "$(nproc)"); do
    timeout "$((secs + 10))" sh -c 'while :; do :; done' &
    pids+=($!)
  done
fi
mkdir -p "$out/data"
echo "{ \"Antialiasing\": \"$msaa\" }" > "$out/data/settings.json"
# A folder with the game's assembly is run by dotnet; a native build (tools/run.sh's out/game) is its own program.
if [ -f "$game/Stumpvale.dll" ]; then run=(dotnet "$game/Stumpvale.dll"); else run=("$game/Stumpvale"); fi
# The window's size is the one it remembers; full screen is the profile's setting, as F11 leaves it.
if [ -n "$size" ]; then
  echo "{\"x\": 0, \"y\": 0, \"width\": ${size%x*}, \"height\": ${size#*x}, \"maximized\": false}" > "$out/data/window.json"
fi
# A profile made by one headless frame first (its first-run values would otherwise put the window back), then full screen.
if [ -n "$full" ]; then
  "${run[@]}" --headless --scene 03_GameScreen --frames 1 --data-dir "$out/data" > /dev/null 2>&1
  python3 -c "import sqlite3, sys; db = sqlite3.connect(sys.argv[1]); db.execute('CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID'); db.execute(\"INSERT OR REPLACE INTO prefs VALUES ('KWB_FullScreen', 1)\"); db.commit()" "$out/data/prefs.db"
fi
extra=(--autoplay)
[ "$aim" = 1 ] && extra=(--scene 03_GameScreen)
[ -n "$fps" ] && extra+=(--fps "$fps")
"${run[@]}" --mode 4 --seconds "$secs" --data-dir "$out/data" --frame-log "$out/frames.csv" "${extra[@]}" \
  > "$out/game.log" 2>&1 &
gpid=$!
pids+=($gpid)
# The process's CPU time (all its threads: software GL rasterises on its own), sampled until it exits.
ticks=0
while kill -0 "$gpid" 2>/dev/null; do
  t=$(awk '{print $14 + $15}' "/proc/$gpid/stat" 2>/dev/null || true)
  [ -n "$t" ] && ticks=$t
  sleep 0.25
done
wait $gpid || { echo "the game failed; see $out/game.log" >&2; exit 1; }
grep -h "GL renderer\|^.*Window [0-9]*x[0-9]*\|Full screen" "$out/data/stumpvale.log" | sed 's/^.*\] //' || true
python3 bench/frame-log-summary.py "$out/frames.csv"
echo "process CPU over the whole run (start-up included): $(awk -v t="$ticks" -v hz="$(getconf CLK_TCK)" -v s="$secs" 'BEGIN { printf "%.1f s for %s s of play", t / hz, s }')"
echo "files: $out"
