#!/usr/bin/env python3
"""Smoothness of the ball's flights in a frame log (--frame-log, window or headless): for each throw, the ball's
step on the screen per drawn frame (where the frame drew it, through the camera as drawn), from 0.1 s after the
release to the frame before the closest it comes to the wicket within a second. A stretch is smooth when no frame shows the ball
where the frame before did and no step is more than 1.3 times the mean of its two neighbours; in the window,
where frames take what they take, the steps are also compared as speeds (step / frame time).
Usage: bench/motion-summary.py FRAMES.csv [--show N]   (prints the first N flights' steps, default 2)"""
import csv, math, sys

rows = list(csv.DictReader(open(sys.argv[1])))
show = int(sys.argv[sys.argv.index("--show") + 1]) if "--show" in sys.argv else 2
t = [int(r["start_us"]) / 1e6 for r in rows]
screen = [(float(r["screen_x"]), float(r["screen_y"])) for r in rows]
flat = [math.hypot(float(r["watch_x"]), float(r["watch_z"])) for r in rows]

def judge(steps):
    repeats = sum(1 for s in steps if s < 0.01)
    jumps = sum(1 for i in range(1, len(steps) - 1) if steps[i] > 1.3 * (steps[i - 1] + steps[i + 1]) / 2)
    return repeats, jumps

flights = []
for i, r in enumerate(rows):
    if r["touch_phase"] != "Ended" or i + 2 >= len(rows):
        continue
    # The throw leaves the spawn point, 1.5 m before the camera, for the wicket at the origin: it is in flight while
    # it closes on the wicket.
    start = next((k for k in range(i, len(rows)) if t[k] - t[i] >= 0.1), None)
    if start is None or flat[start] >= flat[i] - 0.5:
        continue
    # Up to the frame before the closest it comes to the wicket in the second after the release (a hit or a miss).
    window = [k for k in range(start, len(rows)) if t[k] - t[i] <= 1.0]
    end = min(window, key=lambda k: flat[k]) - 1
    if end - start < 4:
        continue
    steps = [math.dist(screen[k], screen[k + 1]) for k in range(start, end)]
    speeds = [steps[k - start] / max(1e-6, t[k + 1] - t[k]) for k in range(start, end)]
    flights.append((i, steps, speeds))

if not flights:
    sys.exit("no flight found (a log of a match with throws, from this build: it has screen_x)")
total = sum(len(s) for _, s, _ in flights)
rep = sum(judge(s)[0] for _, s, _ in flights)
jmp = sum(judge(s)[1] for _, s, _ in flights)
sjmp = sum(judge(v)[1] for _, _, v in flights)
print(f"{len(flights)} flights, {total} drawn frames on their steady stretches: {rep} repeated the frame before, "
      f"{jmp} steps over 1.3x their neighbours' mean ({sjmp} as speeds)")
for i, steps, speeds in flights[:show]:
    print(f"  release at frame {i}: steps (px) " + " ".join(f"{s:.2f}" for s in steps))
