#!/usr/bin/env bash
# The window's frame times as ratios, in one run under Xvfb at 1280x720: plain raylib drawing 2,000 cubes
# (bench/BareWindow --cubes), then free roam on the island at High and at Low quality with the camera flying the
# window bench's fixed circuit. Prints p50 and p99 of each and the game's ratio to the cubes.
# Target: p50 at High at most 0.8x the cubes'.
#   FRAMES=1200 bench/window-ratio.sh
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${FRAMES:-1200}
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
dotnet build src/Brandelwick.Desktop -c Release --nologo -v q >/dev/null
dotnet build bench/BareWindow -c Release --nologo -v q >/dev/null
export BRANDELWICK_MSAA=${BRANDELWICK_MSAA:-0}
window() { xvfb-run -a -s "-screen 0 1280x720x24" "$@"; }
cubes=$(window dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll --cubes 2000 --frames "$frames")
echo "window ratio: $cubes"
for quality in High Low; do
  dir="$data/$quality"
  mkdir -p "$dir"
  printf '{"Quality": "%s"}\n' "$quality" >"$dir/prefs.json"
  BRANDELWICK_CAMERA_PATH=orbit window dotnet src/Brandelwick.Desktop/bin/Release/net10.0/Brandelwick.Desktop.dll \
    --scene GamePlay --frames "$frames" --perf "$data/$quality.json" --services off --data-dir "$dir" >"$data/$quality.txt" 2>&1
done
python3 - "$data" "$cubes" <<'PY'
import json, re, sys
data, cubes = sys.argv[1], sys.argv[2]
m = re.search(r"p50 ([0-9.]+) ms, p99 ([0-9.]+) ms", cubes)
c50, c99 = float(m.group(1)), float(m.group(2))
for quality in ("High", "Low"):
    r = json.load(open(f"{data}/{quality}.json"))
    print(f"window ratio: {quality:4}: p50 {r['p50_ms']} ms ({r['p50_ms'] / c50:.2f}x the cubes), "
          f"p99 {r['p99_ms']} ms ({r['p99_ms'] / c99:.2f}x), {r['draw_calls_per_frame']} draw calls")
PY
echo "window ratio: load average $(cut -d" " -f1-3 /proc/loadavg) on $(nproc) cores"
