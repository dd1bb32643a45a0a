#!/usr/bin/env bash
# Window benchmark: frame times under Xvfb's software renderer at 1280x720. In one run it draws a reference scene
# (2,000 plain raylib boxes), then free roam on the island at High and at Low quality with the camera flying the
# same fixed circuit every run. Prints p50 / p99 in ms and as a ratio to the reference, draw calls and bytes
# allocated per frame, and keeps the JSON (default bench/window-bench-{reference,high,low}.json).
# Targets: High p99 under 16.7 ms, Low p99 under 10 ms, nothing allocated per frame.
#   FRAMES=1200 OUT=/tmp/w bench/window-bench.sh
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${FRAMES:-1200}
out=${OUT:-bench/window-bench}
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

dotnet build src/Brandelwick.Desktop -c Release --nologo -v q >/dev/null
game=(dotnet src/Brandelwick.Desktop/bin/Release/net10.0/Brandelwick.Desktop.dll)
# Multisampling off, as the game itself starts where no GPU is found (kept explicit for machines that have one).
export BRANDELWICK_MSAA=${BRANDELWICK_MSAA:-0}
window() { xvfb-run -a -s "-screen 0 1280x720x24" "${game[@]}" "$@"; }

window --scene ReferenceBoxes --frames "$frames" --perf "$out-reference.json" --services off --data-dir "$data/reference" >"$data/reference.txt" 2>&1
for quality in High Low; do
  dir="$data/${quality,,}"
  mkdir -p "$dir"
  printf '{"Quality": "%s"}\n' "$quality" >"$dir/prefs.json"
  BRANDELWICK_CAMERA_PATH=orbit window --scene GamePlay --frames "$frames" --perf "$out-${quality,,}.json" \
    --services off --data-dir "$dir" >"$data/${quality,,}.txt" 2>&1
done
# The game's log lives in its data folder.
grep -h 'Window: merged' "$data/high/brandelwick.log" "$data/high.txt" 2>/dev/null | sort -u || true
for quality in high low; do
  echo "window bench: $quality: $(grep -ho 'drawing the world allocated.*' "$data/$quality/brandelwick.log" "$data/$quality.txt" 2>/dev/null || echo 'no drawing allocation figure')"
done
echo "window bench: high: $(grep -ho "the opaque world went to the software renderer.*" "$data/high/brandelwick.log" "$data/high.txt" 2>/dev/null | sort -u || echo 'no hand-over trials')"
echo "window bench: high: $(grep -ho "the sun's shadow map was drawn.*" "$data/high/brandelwick.log" "$data/high.txt" 2>/dev/null | sort -u || echo 'no shadow map figure')"
python3 - "$out" <<'PY'
import json, sys
base = sys.argv[1]
ref = json.load(open(base + "-reference.json"))
print(f"window bench: reference (2,000 boxes): p50 {ref['p50_ms']} ms, p99 {ref['p99_ms']} ms at {ref['width']}x{ref['height']}")
for quality, target in (("high", 16.7), ("low", 10.0)):
    r = json.load(open(f"{base}-{quality}.json"))
    verdict = "meets" if r["p99_ms"] < target else "misses"
    ratio50 = r["p50_ms"] / ref["p50_ms"] if ref["p50_ms"] else 0
    ratio99 = r["p99_ms"] / ref["p99_ms"] if ref["p99_ms"] else 0
    print(f"window bench: {quality:4}: {r['frames']} frames: p50 {r['p50_ms']} ms ({ratio50:.2f}x reference), "
          f"p99 {r['p99_ms']} ms ({ratio99:.2f}x), max {r['max_ms']} ms, {r['draw_calls_per_frame']} draw calls, "
          f"{r['alloc_bytes_per_frame']} B allocated per frame ({verdict} the {target} ms p99 target)")
    ph = r.get("phase_p50_ms")
    if ph:
        print(f"window bench: {quality:4}: medians: step {ph['step']} ms, sending the world {ph['world']} ms, "
              f"the interface {ph['interface']} ms, waiting for the picture {ph['present']} ms")
PY
echo "window bench: load average $(cut -d" " -f1-3 /proc/loadavg) on $(nproc) cores (a busy machine slows the software renderer)"
