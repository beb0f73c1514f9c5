#!/usr/bin/env bash
# Peak resident memory of headless runs of level 1 under random input (repeatable from the seed):
# a short run against long ones. The long runs should stay within 15 % of the short one.
#   bench/memory-flat.sh [short-frames] [long-frames...]     (defaults: 20000 1000000 2000000)
set -euo pipefail
cd "$(dirname "$0")/.."
short=${1:-20000}
shift || true
longs=("$@")
[ ${#longs[@]} -eq 0 ] && longs=(1000000 2000000)

dotnet build -c Release src/Hopwick -v quiet -nologo >/dev/null
dll=src/Hopwick/bin/Release/net10.0/Hopwick.dll
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

# Peak RSS in KB of one run, from the kernel's own accounting of the finished child.
rss() {
  local frames=$1 out
  rm -rf "$data/run"
  out=$( { /usr/bin/time -f 'RSS %M' dotnet "$dll" --headless --level 1 --random-input --seed 7 \
           --frames "$frames" --data-dir "$data/run" >/dev/null; } 2>&1 | grep '^RSS' )
  echo "${out#RSS }"
}

base=$(rss "$short")
printf '%10s frames: %7d KB\n' "$short" "$base"
worst=0
for n in "${longs[@]}"; do
  kb=$(rss "$n")
  pct=$(( (kb - base) * 100 / base ))
  printf '%10s frames: %7d KB  (%+d %%)\n' "$n" "$kb" "$pct"
  [ "$pct" -gt "$worst" ] && worst=$pct
done
[ "$worst" -le 15 ] && echo "flat: every long run within 15 % of the short one" || { echo "GROWS: $worst % over the short run"; exit 1; }
