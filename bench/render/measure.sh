#!/usr/bin/env bash
# Measuring run of the game in a 1280x720 window under Xvfb with the software rasteriser.
# Prints CPU per frame (all threads) and frame rate over the last half of the run.
#   bench/render/measure.sh [--start-mat] [other game options]   (FRAMES=600 by default)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
dll="$root/src/Desktop/bin/Release/net10.0/TapetDesktop.dll"
[ -f "$dll" ] || { echo "build first: dotnet build Tapet.sln -c Release" >&2; exit 1; }
frames="${FRAMES:-600}"
data="$(mktemp -d)"
log="$data/frames.txt"
trap 'rm -rf "$data"' EXIT
LIBGL_ALWAYS_SOFTWARE=1 TAPET_DATA_DIR="$data" xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet "$dll" --width 1280 --height 720 --frames "$frames" --frame-log "$log" "$@" >/dev/null 2>"$data/err.txt" || { cat "$data/err.txt" >&2; exit 1; }
python3 "$here/frames.py" "$log" ${WINDOW:-}
