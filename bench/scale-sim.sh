#!/usr/bin/env bash
# The board at internet scale on this machine, bounded in time (see bench/Stumpvale.ScaleSim/Program.cs):
#   bash bench/scale-sim.sh [--rate 1000] [--seconds 60] [--instances 3] [--players 12000] [--listeners 10000]
#       [--store redis|postgres] ...
# Builds, raises the open-file limit as far as allowed (10,000 listeners are 10,000 sockets on each side), runs the
# simulation with its work folder in /dev/shm when there is one (the million accounts' insert and the token minting
# wait on no disk; nothing timed writes the sign-in database), and renders the /metrics text scraped mid-run to
# metrics.png beside the results (headless Chromium). Results go to --out DIR (default out/scale-sim).
set -euo pipefail
cd "$(dirname "$0")/.."
out="out/scale-sim"
args=("$@")
for ((i = 0; i < ${#args[@]}; i++)); do [[ "${args[i]}" == "--out" ]] && out="${args[i+1]}"; done
mkdir -p "$out"
out=$(cd "$out" && pwd)
ulimit -n "$(ulimit -Hn)" 2>/dev/null || true
echo "open files allowed: $(ulimit -n)"
dotnet build Stumpvale.slnx -c Release -v q -nologo >/dev/null
[[ -d /dev/shm && -w /dev/shm ]] && export TMPDIR=/dev/shm
# Should the simulation die, the servers and the Redis or PostgreSQL it started go too (their ids are in $out/pids).
rm -f "$out/pids"
cleanup() { [[ -f "$out/pids" ]] && while read -r pid; do kill -TERM "$pid" 2>/dev/null; done <"$out/pids"; rm -f "$out/pids"; }
trap cleanup EXIT
set +e
dotnet bench/Stumpvale.ScaleSim/bin/Release/net10.0/Stumpvale.ScaleSim.dll --out "$out" "$@" | tee "$out/run.txt"
code=${PIPESTATUS[0]}
set -e
if [[ -s "$out/metrics.txt" ]] && command -v chromium >/dev/null; then
  python3 - "$out/metrics.txt" "$out/metrics.html" <<'PY'
import html, sys
lines = [l for l in open(sys.argv[1], encoding="utf-8").read().splitlines()
         if "_bucket{" not in l and l.startswith(("stumpvale_", "http_server_request_duration_seconds_count", "kestrel_active_connections",
                          "process_", "dotnet_process_memory", "dotnet_gc_heap_total", "# HELP stumpvale_"))]
body = "\n".join(html.escape(l) for l in lines)
open(sys.argv[2], "w", encoding="utf-8").write(
    "<!doctype html><meta charset=utf-8><title>/metrics</title><style>body{margin:12px;background:#fff}"
    "h1{font:600 15px sans-serif}pre{font:11px/1.3 monospace;white-space:pre-wrap;word-break:break-all}</style>"
    f"<h1>GET /metrics of instance 1, scraped mid-run (the board, matches, requests, connections and process; histogram buckets left out)</h1><pre>{body}</pre>")
PY
  profile=$(mktemp -d)
  extra=(); [[ $(id -u) -eq 0 ]] && extra=(--no-sandbox)
  chromium --headless --disable-gpu --disable-quic --no-first-run --disable-background-networking --disable-component-update \
    --disable-sync "${extra[@]}" --user-data-dir="$profile" --hide-scrollbars --window-size=1400,1500 \
    --screenshot="$out/metrics.png" "file://$out/metrics.html" >/dev/null 2>&1 || echo "metrics.png not rendered"
  rm -rf "$profile"
  [[ -s "$out/metrics.png" ]] && echo "metrics screenshot: $out/metrics.png"
fi
exit "$code"
