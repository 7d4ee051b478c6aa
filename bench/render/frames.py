#!/usr/bin/env python3
"""Summarises a --frame-log file: CPU per frame (all threads), frame rate, the longest step and
the main thread's allocations.

frames.py LOG [FROM_S TO_S]   window of wall seconds to summarise (default: the last half)
frames.py LOG last N          the last N frames
"""
import sys

rows = []
for line in open(sys.argv[1]):
    if line.startswith('#'):
        continue
    f, wall, step, cpu, *rest = line.split()
    rows.append((int(f), float(wall), float(step), float(cpu), int(rest[0]) if rest else 0))
if len(sys.argv) >= 4 and sys.argv[2] == 'last':
    lo, hi = rows[-int(sys.argv[3])][1], rows[-1][1]
elif len(sys.argv) >= 4:
    lo, hi = float(sys.argv[2]), float(sys.argv[3])
else:
    lo, hi = rows[len(rows) // 2][1], rows[-1][1]
sel = [r for r in rows if lo <= r[1] <= hi]
if len(sel) < 2:
    sys.exit('no frames in the window')
span = sel[-1][1] - sel[0][1]
cpu = sum(r[3] for r in sel[1:]) / (len(sel) - 1)
worst = max(sel, key=lambda r: r[2])
print(f"frames {len(sel)}  fps {(len(sel) - 1) / span:.1f}  cpu/frame {cpu:.1f} core-ms  "
      f"mean step {sum(r[2] for r in sel) / len(sel):.1f} ms  longest step {worst[2]:.1f} ms (frame {worst[0]} at {worst[1]:.2f} s)  "
      f"allocated {sum(r[4] for r in sel)} B in {sum(1 for r in sel if r[4])} frames")
