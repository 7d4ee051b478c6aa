#!/usr/bin/env bash
# Start-up and farm entry of the game, 1280x720 under Xvfb with the software rasteriser: the
# stalls a child sees when the game starts and when the farm opens. Each of RUNS rounds (3 by
# default) runs, with the booklet already finished (second start):
#   start   the game for one frame: process start to exit, wall and CPU (every thread) in ms
#   select  the mat selection with Play on the farm at 6 s (replays/selection_play_farm.txt):
#           the longest step of the first second (start-up) and, from Play to the Escape at 7.1 s
#           (the farm's first second), the longest step and the stall: the steps' excess over
#           their median, summed (what the frames cost beyond drawing the farm)
#   mat     the farm directly (--start-mat): over the first 4 s, the longest step and the stall
# then the median of each figure over the rounds. The machine's other load shows in every figure;
# the CPU time and the longest steps are the steadiest.
#   bench/render/entry.sh            GAME=path/TapetDesktop.dll to measure another build
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
game="${GAME:-$root/src/Desktop/bin/Release/net10.0/TapetDesktop.dll}"
[ -f "$game" ] || { echo "build first: dotnet build Tapet.sln -c Release" >&2; exit 1; }
runs="${RUNS:-3}"
work="$(mktemp -d)"; trap 'rm -rf "$work"' EXIT
export LIBGL_ALWAYS_SOFTWARE=1

# A data folder whose booklet is finished, copied afresh for every run.
TAPET_DATA_DIR="$work/seed" dotnet "$game" --headless --frames 2000 --replay "$root/replays/booklet_first_start.txt" >/dev/null 2>"$work/seed.err" \
  || { cat "$work/seed.err" >&2; exit 1; }

# Runs a command and writes its wall and CPU milliseconds (every thread, children included) to $1.
cat >"$work/timed.py" <<'PY'
import resource, subprocess, sys, time
t0 = time.monotonic()
rc = subprocess.call(sys.argv[2:])
wall = time.monotonic() - t0
u = resource.getrusage(resource.RUSAGE_CHILDREN)
open(sys.argv[1], 'w').write(f"{wall * 1000:.0f} {(u.ru_utime + u.ru_stime) * 1000:.0f}\n")
sys.exit(rc)
PY

game_run() { # name extra-args...: one windowed run in a fresh copy of the seed data
  local name="$1"; shift
  rm -rf "$work/$name"; cp -a "$work/seed" "$work/$name"
  TAPET_DATA_DIR="$work/$name" xvfb-run -a -s "-screen 0 1280x720x24" \
    python3 "$work/timed.py" "$work/$name.ms" dotnet "$game" --width 1280 --height 720 "$@" >"$work/$name.out" 2>&1 \
    || { cat "$work/$name.out" >&2; exit 1; }
}

for r in $(seq "$runs"); do
  game_run "start$r" --frames 1
  game_run "select$r" --frames 600 --replay "$root/replays/selection_play_farm.txt" --frame-log "$work/select$r.log"
  game_run "mat$r" --frames 240 --start-mat --frame-log "$work/mat$r.log"
done

python3 - "$work" "$runs" <<'PY'
import statistics, sys
work, runs = sys.argv[1], int(sys.argv[2])

def log(path):
    rows = []
    for line in open(path):
        if not line.startswith('#'):
            f, wall, step, *_ = line.split()
            rows.append((int(f), float(wall), float(step)))
    return rows

def stall(steps):  # the steps' excess over their median
    m = statistics.median(steps)
    return sum(s - m for s in steps if s > m)

HZ = 60  # replays step one refresh interval per frame; Xvfb reports 60 Hz
figures = {}
def put(name, value):
    figures.setdefault(name, []).append(value)

for r in range(1, runs + 1):
    wall, cpu = map(float, open(f'{work}/start{r}.ms').read().split())
    put('start: process start to first frame and exit, wall (ms)', wall)
    put('start: the same, CPU of every thread (ms)', cpu)
    sel = log(f'{work}/select{r}.log')
    put('select: longest step of the first second (ms)', max(s for _, w, s in sel if w <= sel[0][1] + 1))
    # Play is fed in the first frame whose game time reaches 6.00 s; the Escape at 7.10 s.
    entry = [s for f, _, s in sel if 6.0 * HZ <= f < 7.1 * HZ]
    put('select: farm entry, longest step from Play (ms)', max(entry))
    put('select: farm entry, stall Play..+1.1 s (ms)', stall(entry))
    mat = log(f'{work}/mat{r}.log')
    put('mat: longest step of the first 4 s (ms)', max(s for _, w, s in mat if w <= 4))
    put('mat: stall of the first 4 s (ms)', stall([s for _, w, s in mat if w <= 4]))

for name, values in figures.items():
    print(f"{name:<58} median {statistics.median(values):7.1f}   runs " + ' '.join(f'{v:.1f}' for v in values))
PY
