#!/usr/bin/env bash
# The scaling table: square stress boards of 10, 20, 40, 80 and 100 cubes a side (five riders kept on the
# belt) -> simulation µs a frame (gameplay --scale) -> the window's frame under --autoplay, as a ratio to the
# empty window measured in the same sitting -> the wall time of `autoplay --level-file` for the board.
# Builds Release; the window part runs under one Xvfb server.
#   bash bench/scaling.sh [frames]
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1400x24" bash "$0" "$@"; fi
frames=${1:-600}
dotnet build -c Release bench/Tintvale.Bench >/dev/null
dotnet build -c Release src/Tintvale.Desktop >/dev/null
bench=bench/Tintvale.Bench/bin/Release/net10.0/Tintvale.Bench.dll
game=src/Tintvale.Desktop/bin/Release/net10.0/tintvale
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
dotnet "$bench" gameplay --write-boards "$data/boards"

echo "simulation (headless, JIT warm):"
dotnet "$bench" gameplay --scale | sed 's/^/  /'

median_of() { sed -n 's/.*: median \([0-9.]*\) ms.*/\1/p'; }
cpu_of() { sed -n 's/.* \([0-9.]*\) ms of CPU time per frame.*/\1/p'; }
base=$(dotnet "$bench" window "$frames" 2>/dev/null)
base_median=$(median_of <<<"$base"); base_cpu=$(cpu_of <<<"$base")
echo "empty window: median $base_median ms, CPU $base_cpu ms a frame"
printf '%-8s %-8s %-34s %s\n' board cubes "window under --autoplay" "autoplay --level-file (wall)"
for side in 10 20 40 80 100; do
  board="$data/boards/stress-$side.json"
  out=$("$game" --data-dir "$data/w$side" --mute --level-file "$board" --autoplay --bench-frames "$frames" 2>/dev/null | grep '^bench:' | tr '\n' ' ')
  median=$(median_of <<<"$out"); cpu=$(cpu_of <<<"$out")
  t0=$(date +%s.%N)
  result=$("$game" autoplay --level-file "$board" 2>&1 | tail -1 || true)
  t1=$(date +%s.%N)
  awk -v s="$side" -v m="$median" -v c="$cpu" -v b="$base_median" -v bc="$base_cpu" -v a="$t0" -v z="$t1" -v r="$result" \
    'BEGIN { printf "%-8s %-8d %6.2f ms = %5.2fx (CPU %5.2fx)        %.2f s (%s)\n", s " x " s, s * s, m, m / b, c / bc, z - a, r }'
done
