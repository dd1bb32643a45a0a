#!/bin/bash
# Plays every mission headless from a fresh data folder and reports game seconds per wall second.
# Usage: bench/autoplay-all.sh   (from the repository root)
set -e
dir=$(mktemp -d)
dotnet build -c Release src/Brandelwick.Desktop -nologo -v q >/dev/null
start=$(date +%s.%N)
code=0
out=$(dotnet src/Brandelwick.Desktop/bin/Release/net10.0/Brandelwick.Desktop.dll --headless --autoplay all --data-dir "$dir") || code=$?
end=$(date +%s.%N)
echo "$out" | grep -E '^mission [0-9]+:'
# The run's closing line goes to the log file in the data folder.
game=$(sed -n 's/^Headless run ended after [0-9]* frames, \([0-9.]*\) s of game time$/\1/p' "$dir/brandelwick.log")
wall=$(echo "$end - $start" | bc)
echo "exit $code; $game game s in $wall wall s; $(echo "scale=1; $game / $wall" | bc) game s per wall s"
rm -rf "$dir"
