#!/usr/bin/env bash
# The farm in the game against the anchor (bench/Anchor: the same scene drawn with one plain lit
# shader, no shadows, no culling, no UI), in one run side by side: each program runs ROUNDS
# times, alternating, 1280x720 under Xvfb with the software rasteriser. Prints CPU per frame
# (every thread) over the farm seconds of each run and the game/anchor ratio.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
game="$root/src/Desktop/bin/Release/net10.0/TapetDesktop.dll"
anchor="$root/bench/Anchor/bin/Release/net10.0/Anchor.dll"
[ -f "$game" ] && [ -f "$anchor" ] || { echo "build first: dotnet build Tapet.sln -c Release" >&2; exit 1; }
frames="${FRAMES:-700}"; rounds="${ROUNDS:-2}"; from="${FROM:-12}"; to="${TO:-1000}"
work="$(mktemp -d)"; trap 'rm -rf "$work"' EXIT
one() { # name dll extra-args...
  local name="$1" dll="$2"; shift 2
  local d; d="$(mktemp -d -p "$work")"
  LIBGL_ALWAYS_SOFTWARE=1 TAPET_DATA_DIR="$d" xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet "$dll" --start-mat --width 1280 --height 720 --frames "$frames" --frame-log "$d/f.txt" "$@" >/dev/null 2>&1
  printf '%-22s ' "$name"; python3 "$here/frames.py" "$d/f.txt" "$from" "$to" | tee -a "$work/$name"
}
for r in $(seq "$rounds"); do
  one game "$game"
  one anchor-msaa4 "$anchor"
  one anchor-no-aa "$anchor" --no-msaa
done
python3 - "$work" <<'PY'
import re, sys, os
def mean(n):
    v = [float(re.search(r'cpu/frame ([0-9.]+)', l).group(1)) for l in open(os.path.join(sys.argv[1], n))]
    return sum(v) / len(v)
g, a4, a0 = mean('game'), mean('anchor-msaa4'), mean('anchor-no-aa')
print(f"mean cpu/frame: game {g:.1f}  anchor (4x MSAA) {a4:.1f}  anchor (no AA) {a0:.1f} core-ms")
print(f"game / anchor (4x MSAA) = {g / a4:.2f}x   game / anchor (no AA) = {g / a0:.2f}x")
PY
uptime
