#!/usr/bin/env bash
# Window benchmark: frame times under Xvfb's software renderer at 1280x720, in free roam on the island,
# with the camera flying the same fixed circuit every run. Prints p50 / p99 frame time and draw calls per
# frame and keeps the JSON (default bench/window-bench.json). Target: p99 under 16.7 ms.
#   FRAMES=1200 OUT=/tmp/w.json bench/window-bench.sh
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${FRAMES:-1200}
out=${OUT:-bench/window-bench.json}
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

dotnet build src/Brandelwick.Desktop -c Release --nologo -v q >/dev/null
# Multisampling off, as the game itself starts where no GPU is found (kept explicit for machines that have one).
BRANDELWICK_MSAA=${BRANDELWICK_MSAA:-0} BRANDELWICK_CAMERA_PATH=orbit xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet src/Brandelwick.Desktop/bin/Release/net10.0/Brandelwick.Desktop.dll \
  --scene GamePlay --frames "$frames" --perf "$out" --services off --verbose --data-dir "$data" >"$data/log.txt" 2>&1
grep 'Window:' "$data/log.txt" || true
python3 - "$out" <<'PY'
import json, sys
r = json.load(open(sys.argv[1]))
verdict = "meets" if r["p99_ms"] < 16.7 else "misses"
print(f"window bench: {r['frames']} frames at {r['width']}x{r['height']}: p50 {r['p50_ms']} ms, p99 {r['p99_ms']} ms, "
      f"max {r['max_ms']} ms, {r['draw_calls_per_frame']} draw calls, {r['alloc_bytes_per_frame']} B allocated per frame "
      f"({verdict} the 16.7 ms p99 target)")
PY
echo "window bench: load average $(cut -d" " -f1-3 /proc/loadavg) on $(nproc) cores (a busy machine slows the software renderer)"
