#!/usr/bin/env python3
"""Summarises a frame log (--frame-log): frame rate, frame-time percentiles and the split of a frame's work."""
import csv, sys

def pct(xs, p):
    s = sorted(xs)
    return s[min(len(s) - 1, int(len(s) * p))] if s else float("nan")

rows = list(csv.DictReader(open(sys.argv[1])))
skip = int(sys.argv[2]) if len(sys.argv) > 2 else 60  # the first second: scene load, first uploads
rows = rows[skip:]
starts = [int(r["start_us"]) for r in rows]
frame = [(b - a) / 1000 for a, b in zip(starts, starts[1:])]
cols = {k: [int(r[k]) / 1000 for r in rows] for k in ("input_us", "logic_us", "draw_us", "present_us")}
secs = (starts[-1] - starts[0]) / 1e6
print(f"frames {len(frame)} over {secs:.1f} s: {len(frame) / secs:.1f} fps; frame time p50 {pct(frame, .5):.2f} ms, "
      f"p95 {pct(frame, .95):.2f}, p99 {pct(frame, .99):.2f}, max {max(frame):.2f}; over 20 ms: {sum(f > 20 for f in frame)}")
print("per frame (ms)      median    p99    mean")
for k, v in cols.items():
    print(f"  {k[:-3]:<16}{pct(v, .5):8.2f}{pct(v, .99):8.2f}{sum(v) / len(v):8.2f}")
if rows and rows[0].get("cpu_us", ""):
    cpu = [int(r["cpu_us"]) / 1000 for r in rows if r["cpu_us"]]
    print(f"process CPU per frame (all threads): median {pct(cpu, .5):.2f} ms, p99 {pct(cpu, .99):.2f}, mean {sum(cpu) / len(cpu):.2f} "
          f"= {sum(cpu) / secs / 1000:.2f} cores")
if rows and "draw_calls" in rows[0]:
    calls = [int(r["draw_calls"]) for r in rows]
    print(f"draw calls per frame: median {pct(calls, .5)}, max {max(calls)}, mean {sum(calls) / len(calls):.1f}")
if rows and "alloc_bytes" in rows[0]:
    alloc = [int(r["alloc_bytes"]) for r in rows]
    print(f"allocated on the main thread: {sum(alloc) / len(alloc):.1f} bytes/frame, median {pct(alloc, .5)}, "
          f"max {max(alloc)}; frames that allocated {sum(a > 0 for a in alloc)} of {len(alloc)}")
