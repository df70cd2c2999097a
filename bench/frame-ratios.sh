#!/usr/bin/env bash
# The game's frame figures against the empty window's, in one sitting (the machine may be shared: only the
# ratios mean much). Builds Release, then under one Xvfb server: the empty-window baseline, the home screen,
# level 1 (tutorial hand), the largest shipped level at rest and under --autoplay, and the time to the first
# frame of each program (process start to exit after one presented frame). The "whole" rows draw the 3D
# scene whole every frame (TINTVALE_RENDERER=direct), as before it was cached: the cache's gain in one sitting.
#   bash bench/frame-ratios.sh [frames]
set -euo pipefail
cd "$(dirname "$0")/.."
# One X server for every program measured.
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1400x24" bash "$0" "$@"; fi
frames=${1:-600}
dotnet build -c Release bench/Tintvale.Bench >/dev/null
dotnet build -c Release src/Tintvale.Desktop >/dev/null
bench=bench/Tintvale.Bench/bin/Release/net10.0/Tintvale.Bench.dll
game=src/Tintvale.Desktop/bin/Release/net10.0/Tintvale.Desktop.dll
largest=$(ls content/Levels | sed -n 's/^level_\([0-9]*\)\.json$/\1/p' | while read -r n; do
  printf '%s %s\n' "$(grep -o '"row"' "content/Levels/level_$n.json" | wc -l)" "$n"; done | sort -n | tail -1 | cut -d' ' -f2)
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

run() { # name, command...
  local name=$1; shift
  local out
  out=$("$@" 2>/dev/null | grep '^bench:' | tr '\n' ' ')
  local median cpu
  median=$(sed -n 's/.*: median \([0-9.]*\) ms.*/\1/p' <<<"$out")
  cpu=$(sed -n 's/.* \([0-9.]*\) ms of CPU time per frame.*/\1/p' <<<"$out")
  local repaint p95
  repaint=$(sed -n 's/.*repainted over \([0-9]*\)%.*/\1/p' <<<"$out")
  p95=$(sed -n 's/.*95th percentile \([0-9.]*\) ms.*/\1/p' <<<"$out")
  printf '%-34s median %6s ms  p95 %6s ms  CPU %6s ms/frame' "$name" "$median" "$p95" "$cpu"
  [ -n "$repaint" ] && printf '  3D repainted %3s%%' "$repaint"
  if [ -n "${base_median:-}" ]; then
    awk -v m="$median" -v b="$base_median" -v c="$cpu" -v bc="$base_cpu" 'BEGIN { printf "  = %.2fx the empty window (CPU %.2fx)", m / b, c / bc }'
  fi
  echo
  last_median=$median; last_cpu=$cpu
}

first() { # name, command... : wall seconds from start to exit after one frame
  local name=$1; shift
  local t0 t1
  t0=$(date +%s.%N); "$@" >/dev/null 2>&1; t1=$(date +%s.%N)
  awk -v a="$t0" -v b="$t1" -v n="$name" 'BEGIN { printf "%-28s first frame %.3f s\n", n, b - a }'
}

run "empty window" dotnet "$bench" window "$frames"
base_median=$last_median; base_cpu=$last_cpu
run "home screen" dotnet "$game" --data-dir "$data/a" --mute --bench-frames "$frames"
run "level 1 (tutorial hand)" dotnet "$game" --data-dir "$data/b" --mute --level 1 --bench-frames "$frames"
run "level $largest at rest" dotnet "$game" --data-dir "$data/c" --mute --level "$largest" --bench-frames "$frames"
run "level $largest --autoplay" dotnet "$game" --data-dir "$data/d" --mute --level "$largest" --autoplay --bench-frames "$frames"
run "level $largest at rest, whole" env TINTVALE_RENDERER=direct dotnet "$game" --data-dir "$data/f" --mute --level "$largest" --bench-frames "$frames"
run "level $largest --autoplay, whole" env TINTVALE_RENDERER=direct dotnet "$game" --data-dir "$data/g" --mute --level "$largest" --autoplay --bench-frames "$frames"
run "level 10 --autoplay" dotnet "$game" --data-dir "$data/h" --mute --level 10 --autoplay --bench-frames "$frames"
first "empty window" dotnet "$bench" window --first-frame
first "game (--frames 1)" dotnet "$game" --data-dir "$data/e" --mute --screenshot "$data/x.png" --frames 1
