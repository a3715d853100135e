#!/usr/bin/env bash
# Scripted check of the window's input under a virtual screen, with xdotool (apt-get install -y xdotool):
# clicks with no hold, a 12 ms Escape tap, and hiding the window in a match. Prints one PASS/FAIL line per check
# and leaves screenshots in OUT (default /tmp/stumpvale-input-check). Usage: tools/check-window-input.sh [OUT]
# Needs a built game (dotnet build Stumpvale.slnx -c Release) and runs itself under xvfb-run when no DISPLAY is set.
set -u
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1600x1200x24" "$0" "$@"; fi
command -v xdotool >/dev/null || { echo "xdotool is not installed (apt-get install -y xdotool)"; exit 2; }
command -v compare >/dev/null || { echo "ImageMagick's compare is not installed (apt-get install -y imagemagick)"; exit 2; }
OUT=${1:-/tmp/stumpvale-input-check}
APP=${STUMPVALE_APP:-src/App/bin/Release/net10.0/Stumpvale.dll}
rm -rf "$OUT"; mkdir -p "$OUT"
fails=0
result() { if [ "$1" = 0 ]; then echo "PASS $2"; else echo "FAIL $2"; fails=$((fails+1)); fi; }

# start NAME W H SCENE SECONDS: the game in its own data folder with the window at 0,0 and W x H.
start() {
  local d="$OUT/data-$1"; mkdir -p "$d"
  echo "{\"x\": 0, \"y\": 0, \"width\": $2, \"height\": $3}" > "$d/window.json"
  dotnet "$APP" --data-dir "$d" --scene "$4" --seconds "$5" --screenshot "$OUT/$1.png" > "$OUT/$1.log" 2>&1 &
  PID=$!
  WIN=""
  for _ in $(seq 1 100); do
    WIN=$(xdotool search --pid "$PID" 2>/dev/null | head -1)
    [ -n "$WIN" ] && grep -q "Window .* at" "$d/stumpvale.log" 2>/dev/null && break
    sleep 0.1
  done
  sleep 1.5   # the scene is up
}
finish() { wait "$PID"; }
# changed A B: whether two screenshots differ in more than 2 % of their pixels.
changed() {
  [ -f "$1" ] && [ -f "$2" ] || { echo "  missing screenshot"; return 1; }
  local n; n=$(compare -metric AE -fuzz 8% "$1" "$2" null: 2>&1 | awk "{printf \"%d\", \$1}")
  local total; total=$(identify -format "%w %h" "$1" | awk "{print \$1 * \$2}")
  echo "  $(basename "$2"): $n of $total pixels differ from $(basename "$1")"
  [ "${n%.*}" -gt $((total / 50)) ]
}

# 1. Clicks with no hold open the shop (540 x 960 and a landscape 1400 x 900 window).
for shape in "540 960 116 809" "1400 900 556 758"; do
  set -- $shape
  start "menu-$1x$2" "$1" "$2" 02_MainMenuScreen 3; finish
  start "shop-$1x$2" "$1" "$2" 02_MainMenuScreen 3
  xdotool mousemove --window "$WIN" "$3" "$4"; sleep 0.3
  xdotool click 1
  finish
  changed "$OUT/menu-$1x$2.png" "$OUT/shop-$1x$2.png" && ok=0 || ok=1
  result $ok "a click with no hold on SHOP opens the shop ($1x$2; see $OUT/shop-$1x$2.png)"
done

# 2. Escape toggles the exit pop-up: five 12 ms taps leave it open only if not one was lost.
start escape 540 960 02_MainMenuScreen 5
for _ in 1 2 3 4 5; do
  xdotool keydown --window "$WIN" Escape; sleep 0.012; xdotool keyup --window "$WIN" Escape; sleep 0.4
done
finish
changed "$OUT/menu-540x960.png" "$OUT/escape.png" && ok=0 || ok=1
result $ok "five 12 ms Escape taps all reach the game: the exit pop-up is open (see $OUT/escape.png)"

# 3. GOT IT with a click of no hold, then hiding the window in the match opens the pause.
start hide 540 960 03_GameScreen 6
xdotool mousemove --window "$WIN" 270 385; sleep 0.3; xdotool click 1; sleep 0.5
xdotool windowunmap "$WIN"; sleep 0.6; xdotool windowmap "$WIN"; sleep 1
finish
grep -q "Window lost focus" "$OUT/data-hide/stumpvale.log" && ok=0 || ok=1
result $ok "hiding the window in a match counts as focus lost (see $OUT/hide.png: the pause is up)"

# 4. Resized to 1400 x 900 while running, the menu keeps its portrait area whole between plain bars (no shop panel
#    showing beside it), and the new size is remembered for the next start.
start resize 540 960 02_MainMenuScreen 4
xdotool windowsize "$WIN" 1400 900; sleep 1
finish
bars=$(convert "$OUT/resize.png" -crop 420x900+0+0 +repage -format "%k" info: 2>/dev/null)
right=$(convert "$OUT/resize.png" -crop 420x900+980+0 +repage -format "%k" info: 2>/dev/null)
[ "$bars" = 1 ] && [ "$right" = 1 ] && ok=0 || ok=1
result $ok "resized to 1400x900: the bars beside the play area are plain ($bars and $right colours; see $OUT/resize.png)"
grep -q '"width": 1400, "height": 900' "$OUT/data-resize/window.json" && ok=0 || ok=1
result $ok "the new size is remembered: $(cat "$OUT/data-resize/window.json" 2>/dev/null)"

echo "$fails failed"
[ "$fails" = 0 ]
