#!/usr/bin/env bash
# Window frame rate of a game scene (--scene NAME, the splash by default): frames per second, CPU ms per frame (whole process, software GL
# included), main-thread work per frame and steady-state bytes allocated per frame.
# Uses the DISPLAY if set, else starts Xvfb on a free display. Usage: bench/window-fps.sh [FRAMES] [extra probe options]
set -eu
cd "$(dirname "$0")/.."
frames="${1:-300}"; shift || true
dotnet build tests/Stumpvale.WindowProbe -c Release -v q -nologo >/dev/null
probe=tests/Stumpvale.WindowProbe/bin/Release/net10.0/Stumpvale.WindowProbe.dll
xpid=""
if [ -z "${DISPLAY:-}" ]; then
  n=$((150 + $$ % 50))
  while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
  Xvfb ":$n" -screen 0 720x1280x24 -nolisten tcp >/dev/null 2>&1 &
  xpid=$!
  for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
  export DISPLAY=":$n"
fi
trap '[ -n "$xpid" ] && kill "$xpid"' EXIT
# Unlimited frame rate: how fast the frame can be made, not the 60 fps cap.
dotnet "$probe" --frames "$frames" --fps 0 --screenshot "${TMPDIR:-/tmp}/stumpvale-window-bench.png" "$@" 2>/dev/null | grep '^frames='
