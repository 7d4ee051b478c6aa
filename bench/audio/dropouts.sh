#!/usr/bin/env bash
# Audio dropouts over a first start: the booklet, the mat selection, Play, and 30 s on the farm.
# The game plays into a private PulseAudio server's null sink while its monitor is recorded;
# counts runs of exact silence longer than 20 ms between the first and the last sound, and
# prints the longest main-thread frame from pressing Play to 4 s after it.
#   bench/audio/dropouts.sh [RUNS]        (needs pulseaudio, parec, Xvfb; build first)
#   DLL=path/TapetDesktop.dll measures another build (NO_FRAME_LOG=1 for one without --frame-log).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
dll="${DLL:-$root/src/Desktop/bin/Release/net10.0/TapetDesktop.dll}"
[ -f "$dll" ] || { echo "build first: dotnet build Tapet.sln -c Release" >&2; exit 1; }
runs="${1:-1}"
work="$(mktemp -d)"
pulse_pid=""
cleanup() { [ -n "$pulse_pid" ] && kill "$pulse_pid" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT
export PULSE_RUNTIME_PATH="$work/pulse" PULSE_STATE_PATH="$work/pulse" PULSE_SERVER="unix:$work/pulse/native"
mkdir -p "$work/pulse"
pulseaudio -n --daemonize=no --exit-idle-time=-1 --disable-shm=true \
  -L "module-native-protocol-unix socket=$work/pulse/native auth-anonymous=1" \
  -L "module-null-sink sink_name=rec rate=44100 channels=2" >"$work/pulse.log" 2>&1 &
pulse_pid=$!
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink rec
for r in $(seq "$runs"); do
  data="$(mktemp -d -p "$work")"
  parec -d rec.monitor --format=s16le --rate=44100 --channels=2 --raw >"$data/out.raw" &
  rec_pid=$!
  log=(--frame-log "$data/frames.txt"); [ -n "${NO_FRAME_LOG:-}" ] && log=()
  LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x720x24" \
    timeout 120 dotnet "$dll" --data-dir "$data/user" --width 1280 --height 720 \
      --replay "$here/first-start-to-farm.txt" "${log[@]}" >"$data/game.txt" 2>&1 || true
  kill "$rec_pid" 2>/dev/null || true; wait "$rec_pid" 2>/dev/null || true
  printf 'run %s: ' "$r"
  python3 - "$data/out.raw" "$data/frames.txt" <<'PY'
import sys, array
raw = array.array('h'); raw.frombytes(open(sys.argv[1], 'rb').read()[: (len(open(sys.argv[1], 'rb').read()) // 4) * 4])
rate, min_run = 44100, int(0.020 * 44100)
frames = len(raw) // 2
loud = [i for i in range(frames) if raw[2 * i] or raw[2 * i + 1]] if frames else []
if not loud:
    print("no sound recorded"); sys.exit(0)
first, last = loud[0], loud[-1]
gaps, run, start = [], 0, 0
for i in range(first, last + 1):
    if raw[2 * i] == 0 and raw[2 * i + 1] == 0:
        if run == 0: start = i
        run += 1
    else:
        if run > min_run: gaps.append((start / rate, run / rate * 1000))
        run = 0
import os
rows = [l.split() for l in open(sys.argv[2]) if not l.startswith('#')] if os.path.exists(sys.argv[2]) else []
wall = [(float(r[1]), float(r[2])) for r in rows]
t0 = wall[0][0] if wall else 0.0
press = [s for w, s in wall if 10.0 <= w - t0 <= 14.0]
worst = max(press) if press else float('nan')
print(f"sound {first / rate:.2f}-{last / rate:.2f} s, dropouts over 20 ms: {len(gaps)}"
      + (" (" + ", ".join(f"{t:.2f} s: {ms:.0f} ms" for t, ms in gaps[:8]) + ")" if gaps else "")
      + f"; longest frame from Play to 4 s after: {worst:.1f} ms")
PY
done
