#!/usr/bin/env bash
# `tintvale autoplay --all` as a whole process (start, every shipped level on every core, exit), for the Release
# build and the published build (ReadyToRun, self-contained), in alternating runs: median wall and CPU seconds,
# the seconds of play it covers and the multiple of real time. The machine may be shared: the load average is
# printed; compare builds in one sitting (OTHER=path/to/another/tintvale adds a third, e.g. a build of main).
#   bash bench/autoplay.sh [runs]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
dotnet build -c Release src/Tintvale.Desktop >/dev/null
release=src/Tintvale.Desktop/bin/Release/net10.0/tintvale
published=$(mktemp -d)
log=$(mktemp)
trap 'rm -rf "$published" "$log"' EXIT
dotnet publish src/Tintvale.Desktop -o "$published" >/dev/null
builds=("Release build:$release" "published build:$published/tintvale")
[ -n "${OTHER:-}" ] && builds+=("other ($OTHER):$OTHER")

echo "load average $(cut -d' ' -f1-3 /proc/loadavg)"
declare -A walls cpus plays
for i in $(seq "$runs"); do
  for b in "${builds[@]}"; do
    name=${b%%:*}; bin=${b#*:}
    # A level lost makes the command exit 1: still a run to time.
    out=$( { /usr/bin/time -f "%e %U %S" "$bin" autoplay --all >"$log" || true; } 2>&1 | tail -1)
    # Seconds of play: the frames every level took, at 60 a second.
    plays[$name]=$(sed -n 's/.* \([0-9][0-9]*\) frames.*/\1/p' "$log" | awk '{ s += $1 } END { printf "%.1f", s / 60 }')
    walls[$name]+="$(cut -d' ' -f1 <<<"$out") "
    cpus[$name]+="$(awk '{ print $2 + $3 }' <<<"$out") "
  done
done
median() { tr ' ' '\n' | grep . | sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
for b in "${builds[@]}"; do
  name=${b%%:*}
  w=$(median <<<"${walls[$name]}"); c=$(median <<<"${cpus[$name]}")
  awk -v n="$name" -v w="$w" -v c="$c" -v p="${plays[$name]}" -v all="${walls[$name]}" \
    'BEGIN { printf "%-40s %.1f s of play: median %.2f s wall (%s), %.1f s CPU = %.0fx real time\n", n, p, w, all, c, p / w }'
done
echo "load average $(cut -d' ' -f1-3 /proc/loadavg)"
