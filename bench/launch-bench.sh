#!/usr/bin/env bash
# Launch benchmark under Xvfb, in one run: a bare raylib window's first frame (bench/BareWindow), then the game from
# launch to its first garage frame and the longest frame from Play to two seconds of driving (the autopilot presses
# Play; embedded services on, as a player starts it). Prints each figure and the ratio to the bare window.
# Targets: first garage frame within 2x the bare window's; no frame from Play to driving over 20 ms.
#   RUNS=3 bench/launch-bench.sh
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${RUNS:-1}
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

dotnet build src/Brandelwick.Desktop -c Release --nologo -v q >/dev/null
dotnet build bench/BareWindow -c Release --nologo -v q >/dev/null
window() { xvfb-run -a -s "-screen 0 1280x720x24" "$@"; }
export BRANDELWICK_MSAA=${BRANDELWICK_MSAA:-0}
for run in $(seq "$runs"); do
  bare=$(window dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll | sed -n 's/^Bare window: first frame \([0-9]*\) ms.*/\1/p')
  window dotnet src/Brandelwick.Desktop/bin/Release/net10.0/Brandelwick.Desktop.dll --autoplay 0 --frames 6000 --verbose \
    --data-dir "$data/run$run" >"$data/game$run.txt" 2>&1 || true
  garage=$(sed -n 's/^Window: first garage frame \([0-9]*\) ms.*/\1/p' "$data/game$run.txt")
  play=$(sed -n 's/^Window: Play to driving: \(.*\)/\1/p' "$data/game$run.txt")
  python3 - "$bare" "$garage" "$play" <<'PY'
import sys
bare, garage, play = sys.argv[1:4]
if not bare or not garage:
    print(f"launch bench: missing figure (bare window {bare or '?'} ms, first garage frame {garage or '?'} ms)")
    sys.exit(0)
ratio = int(garage) / int(bare)
verdict = "meets" if ratio <= 2 else "misses"
print(f"launch bench: bare raylib window first frame {bare} ms; first garage frame {garage} ms after launch "
      f"({ratio:.2f}x, {verdict} the 2x target)")
print(f"launch bench: Play to driving: {play or 'not reached'}")
PY
done
echo "launch bench: load average $(cut -d" " -f1-3 /proc/loadavg) on $(nproc) cores"
