#!/usr/bin/env bash
# Draw calls per frame as the GL driver receives them, independent of the game's own count: the real match under
# autoplay in a virtual screen, with Mesa's Gallium trace (software GL, llvmpipe) recording every driver call; a
# frame ends at each present. Slow (the trace writes every call), so a few hundred frames.
# Usage: bench/draw-calls.sh [FRAMES] [--size WxH] [--game DIR]   (default 300 frames; the first 60 are left out)
set -eu
cd "$(dirname "$0")/.."
frames=300; game=""; size=540x960
while [ $# -gt 0 ]; do
  case "$1" in
    --game) game="$2"; shift ;;
    --size) size="$2"; shift ;;
    *) frames="$1" ;;
  esac
  shift
done
if [ -z "$game" ]; then
  dotnet build src/App -c Release -v q -nologo >/dev/null
  game=src/App/bin/Release/net10.0
fi
out=$(mktemp -d "${TMPDIR:-/tmp}/stumpvale-calls.XXXXXX")
xpid=""
cleanup() { [ -n "$xpid" ] && kill "$xpid" 2>/dev/null || true; rm -f "$out/trace.xml"; }
trap cleanup EXIT
n=$((150 + $$ % 50))
while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
Xvfb ":$n" -screen 0 "$(( ${size%x*} + 40 ))x$(( ${size#*x} + 40 ))x24" -nolisten tcp >/dev/null 2>&1 &
xpid=$!
for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
mkdir -p "$out/data"
echo "{\"x\": 0, \"y\": 0, \"width\": ${size%x*}, \"height\": ${size#*x}, \"maximized\": false}" > "$out/data/window.json"
if [ -f "$game/Stumpvale.dll" ]; then run=(dotnet "$game/Stumpvale.dll"); else run=("$game/Stumpvale"); fi
DISPLAY=":$n" GALLIUM_TRACE="$out/trace.xml" "${run[@]}" --autoplay --mode 4 --frames "$frames" --data-dir "$out/data" \
  > "$out/game.log" 2>&1 || { echo "the game failed; see $out/game.log" >&2; exit 1; }
grep -o "method='[a-z_]*'" "$out/trace.xml" | awk '
  /draw_vbo/ { draws++ } /blit/ { blits++ } /clear/ { clears++ }
  /flush_frontbuffer/ { if (++f > 60) print draws, blits, clears; draws = 0; blits = 0; clears = 0 }' > "$out/frames.txt"
python3 - "$out/frames.txt" <<'PY'
import sys
rows = [tuple(map(int, l.split())) for l in open(sys.argv[1]) if l.strip()]
if not rows: sys.exit("no frames traced (is the GL renderer llvmpipe?)")
d = sorted(r[0] for r in rows)
n = len(rows)
print(f"{n} frames: draw calls per frame median {d[n // 2]}, min {d[0]}, max {d[-1]}, mean {sum(d) / n:.1f}; "
      f"blits {sum(r[1] for r in rows) / n:.1f} and clears {sum(r[2] for r in rows) / n:.1f} a frame")
PY
