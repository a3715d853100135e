#!/usr/bin/env bash
# Release of the mouse to the ball visibly moving, in the real window: xdotool presses on the ball, drags
# 300 play-area px up and releases, THROWS times; the game's frame log tells which frame read each release and which
# first drew the ball moved. Usage: bench/window-latency.sh [THROWS] [--game DIR]   (default 10)
set -eu
cd "$(dirname "$0")/.."
throws=10; game=""
while [ $# -gt 0 ]; do
  case "$1" in
    --game) game="$2"; shift ;;
    *) throws="$1" ;;
  esac
  shift
done
command -v xdotool >/dev/null || { echo "needs xdotool (apt-get install -y xdotool)" >&2; exit 1; }
if [ -z "$game" ]; then
  dotnet build src/App -c Release -v q -nologo >/dev/null
  game=src/App/bin/Release/net10.0
fi
out=$(mktemp -d "${TMPDIR:-/tmp}/stumpvale-latency.XXXXXX")
xpid=""; gpid=""
cleanup() { [ -n "$gpid" ] && kill "$gpid" 2>/dev/null || true; [ -n "$xpid" ] && kill "$xpid" 2>/dev/null || true; }
trap cleanup EXIT
n=$((150 + $$ % 50))
while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
Xvfb ":$n" -screen 0 720x1280x24 -nolisten tcp >/dev/null 2>&1 &
xpid=$!
for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
export DISPLAY=":$n"
secs=$((6 + throws * 3))
# The endless mode never ends; the ball waits at the same place on the screen before every throw.
# A folder with the game's assembly is run by dotnet; a native build (tools/run.sh's out/game) is its own program.
if [ -f "$game/Stumpvale.dll" ]; then run=(dotnet "$game/Stumpvale.dll"); else run=("$game/Stumpvale"); fi
"${run[@]}" --scene 03_GameScreen --mode 4 --seconds "$secs" --data-dir "$out/data" \
  --frame-log "$out/frames.csv" > "$out/game.log" 2>&1 &
gpid=$!
wid=""
for _ in $(seq 100); do wid=$(xdotool search --name '^Stumpvale$' 2>/dev/null | head -1 || true); [ -n "$wid" ] && break; sleep 0.1; done
[ -n "$wid" ] || { echo "the window did not appear; see $out/game.log" >&2; exit 1; }
sleep 3
# The ball at rest: 270 px across, 157 px up from the bottom of a 540 x 960 play area, scaled to the window's
# size and centred in it as the pillarbox does.
read -r ww wh < <(xdotool getwindowgeometry --shell "$wid" | awk -F= '/^WIDTH/ {w=$2} /^HEIGHT/ {h=$2} END {print w, h}')
read -r x y step < <(awk -v w="$ww" -v h="$wh" 'BEGIN { s = w / 540; if (h / 960 < s) s = h / 960;
  ox = (w - 540 * s) / 2; oy = (h - 960 * s) / 2; printf "%d %d %d\n", ox + 270 * s, oy + (960 - 157) * s, 25 * s }')
: > "$out/releases"
for _ in $(seq "$throws"); do
  xdotool mousemove --window "$wid" $x $y mousedown 1
  for k in $(seq 1 12); do sleep 0.016; xdotool mousemove --window "$wid" $x $((y - step * k)); done
  sleep 0.016
  # Before and after: starting xdotool itself takes milliseconds on a busy machine.
  t0=$(date +%s%6N)
  xdotool mouseup 1
  echo "$t0 $(date +%s%6N)" >> "$out/releases"
  sleep 2.7
done
wait "$gpid" || true
gpid=""
python3 bench/latency-summary.py "$out/frames.csv" "$out/releases"
echo "files: $out"
