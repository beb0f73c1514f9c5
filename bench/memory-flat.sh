#!/usr/bin/env bash
# Peak resident memory of headless runs under random input (repeatable from the seed): a short run against
# long ones, on each level given. Random play dies again and again, and every death rebuilds the level with
# its whole menu, so the long runs show whatever a restart leaves behind. They should stay within 15 % of
# the short one.
#   bench/memory-flat.sh [short-frames] [long-frames...]     (defaults: 20000 1000000)
#   LEVELS="1 17 23 32" SEED=224 pick the levels and the seed.
set -euo pipefail
cd "$(dirname "$0")/.."
short=${1:-20000}
shift || true
longs=("$@")
[ ${#longs[@]} -eq 0 ] && longs=(1000000)
read -r -a levels <<< "${LEVELS:-1 17 23 32}"
seed=${SEED:-224}

dotnet build -c Release src/Hopwick -v quiet -nologo >/dev/null
dll=src/Hopwick/bin/Release/net10.0/Hopwick.dll
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

# Peak RSS in KB of one run, from the kernel's own accounting of the finished child.
rss() {
  local level=$1 frames=$2 out
  rm -rf "$data/run"
  out=$( { /usr/bin/time -f 'RSS %M' dotnet "$dll" --headless --level "$level" --random-input --seed "$seed" \
           --frames "$frames" --data-dir "$data/run" >/dev/null; } 2>&1 | grep '^RSS' )
  echo "${out#RSS }"
}

worst=0
for level in "${levels[@]}"; do
  base=$(rss "$level" "$short")
  printf 'level %2d %10s frames: %7d KB\n' "$level" "$short" "$base"
  for n in "${longs[@]}"; do
    kb=$(rss "$level" "$n")
    pct=$(( (kb - base) * 100 / base ))
    printf 'level %2d %10s frames: %7d KB  (%+d %%)\n' "$level" "$n" "$kb" "$pct"
    [ "$pct" -gt "$worst" ] && worst=$pct
  done
done
[ "$worst" -le 15 ] && echo "flat: every long run within 15 % of its short one" || { echo "GROWS: $worst % over a short run"; exit 1; }
