#!/usr/bin/env python3
"""Release-to-motion latency from a frame log and the wall-clock times (µs since the Unix epoch) of real mouse
releases: one line per release, the time before xdotool was started and the time it returned."""
import csv, sys

rows = list(csv.DictReader(open(sys.argv[1])))
releases = [tuple(int(x) for x in line.split()) for line in open(sys.argv[2]) if line.strip()]
start = [int(r["start_us"]) for r in rows]
end = [int(r["start_us"]) + int(r["input_us"]) + int(r["logic_us"]) + int(r["draw_us"]) + int(r["present_us"]) for r in rows]
pos = [(r["watch_x"], r["watch_y"], r["watch_z"]) for r in rows]
results = []
refused = 0
for before, t in releases:
    # The first frame that read the release (it may have begun before xdotool returned, not before it started),
    # then the first frame whose ball had moved. Latency counts from xdotool's return: a lower bound.
    read = next((i for i, r in enumerate(rows) if end[i] > before and r["touch_phase"] == "Ended"), None)
    if read is None:
        continue
    moved = next((i for i in range(read, len(rows)) if pos[i] != pos[read - 1]), None)
    # A release the match refused (the ball not back yet) moves nothing; the reset later moves the ball.
    if moved is None or moved - read > 10:
        refused += 1
        continue
    # Frames presented from the release to the first picture with the ball moved, that picture included.
    presented = sum(1 for i in range(len(rows)) if end[i] > t and i <= moved)
    results.append((presented, moved - read + 1, (end[moved] - t) / 1000))
if not results:
    sys.exit("no release was matched to a frame")
for p, f, ms in results:
    print(f"  release: {p} frames presented until the ball shows moved ({f} from the frame that read it), {ms:.1f} ms")
ps = sorted(p for p, _, _ in results)
ms = sorted(m for _, _, m in results)
print(f"{len(results)} throws ({refused} releases refused, not counted): frames to visible motion median {ps[len(ps) // 2]}, max {ps[-1]}; "
      f"release to presented motion median {ms[len(ms) // 2]:.1f} ms, max {ms[-1]:.1f} ms")
