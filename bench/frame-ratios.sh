#!/usr/bin/env bash
# The game's frame figures against the empty window's, in one sitting (the machine may be shared: only the
# ratios mean much). Builds Release, then under one Xvfb server: the empty-window baseline, the home screen,
# level 1 (tutorial hand), the largest shipped level at rest and under --autoplay, and the time to the first
# frame of each program: process start to the first frame presented, as each program reports it, in
# alternating runs (medians), for the Release build and the published (ReadyToRun, self-contained) build,
# and the whole process to its exit for reference (the game's includes its shutdown and a PNG export).
# The "whole" rows draw the 3D scene whole every frame (TINTVALE_RENDERER=direct), as before it was
# cached: the cache's gain in one sitting.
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
  local longest
  longest=$(sed -n 's/.*, longest \([0-9.]*\) ms.*/\1/p' <<<"$out")
  printf '%-34s median %6s ms  p95 %6s ms  max %6s ms  CPU %6s ms/frame' "$name" "$median" "$p95" "${longest:--}" "$cpu"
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
run "level $largest at rest, whole" env TINTVALE_RENDERER=direct dotnet "$game" --data-dir "$data/w1" --mute --level "$largest" --bench-frames "$frames"
run "level $largest --autoplay, whole" env TINTVALE_RENDERER=direct dotnet "$game" --data-dir "$data/w2" --mute --level "$largest" --autoplay --bench-frames "$frames"
run "level 10 --autoplay" dotnet "$game" --data-dir "$data/w3" --mute --level 10 --autoplay --bench-frames "$frames"
# The UI canvas against the UI painted whole every frame (same build, same sitting).
run "home screen, UI painted whole" env TINTVALE_UI_FULL_REPAINT=1 dotnet "$game" --data-dir "$data/u1" --mute --bench-frames "$frames"
run "level 1, UI painted whole" env TINTVALE_UI_FULL_REPAINT=1 dotnet "$game" --data-dir "$data/u2" --mute --level 1 --bench-frames "$frames"
first "empty window" dotnet "$bench" window --first-frame
first "game (--frames 1)" dotnet "$game" --data-dir "$data/e" --mute --screenshot "$data/x.png" --frames 1

dotnet publish src/Tintvale.Desktop -o "$data/published" >/dev/null
presented() { # the seconds a program reports from its start to its first presented frame
  "$@" 2>/dev/null | sed -n 's/.*first frame presented \([0-9.]*\) s.*/\1/p'
}
median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
ratio_of_first() { # name, runs, game command...
  local name=$1 runs=$2; shift 2
  local base game
  base=$(for i in $(seq "$runs"); do presented dotnet "$bench" window --first-frame; presented "$@" >&2; done 2>"$data/game-first" | median)
  game=$(median <"$data/game-first")
  awk -v n="$name" -v b="$base" -v g="$game" 'BEGIN { printf "%-28s first frame presented %.3f s vs the empty window %.3f s = %.2fx (medians, alternating runs)\n", n, g, b, g / b }'
}
ratio_of_first "game, Release build" 9 dotnet "$game" --data-dir "$data/f" --mute --bench-frames 1
ratio_of_first "game, published build" 9 "$data/published/tintvale" --data-dir "$data/g" --mute --bench-frames 1
