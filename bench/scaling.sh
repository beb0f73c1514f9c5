#!/usr/bin/env bash
# What a frame costs as the level grows: level 23, copies of it side by side (made by the level maker into a
# temporary folder), and level 23 with 200 walkers far off screen while the player stands still. Every level
# plays the same replay (level 23's; idle for the walkers), so the view and the path are the same; a frame's
# cost is the run's time (its CPU time when perf is there, else the clock's) less a one-frame run's (start-up
# and loading), over the frames between.
#   bench/scaling.sh [ROUNDS]        default 5 rounds; prints medians [min–max]
# Uses the game as players get it (tools/publish.sh); APP=path/to/Hopwick measures another build of it;
# KEEP=1 keeps the variants (each a folder with the game and its assets) for a closer look.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
work=$(mktemp -d); trap '[ -n "${KEEP:-}" ] && echo "kept $work" >&2 || rm -rf "$work"' EXIT
app=${APP:-$(tools/publish.sh "$work/app")}
replay=$PWD/assets/levels/level23.replay
width=188      # level 23's columns

# A copy of the game whose assets hold the variant's level 23 (the program finds the assets beside it).
variant() { # name, then awk's arguments: a program reading level23.txt
  local dir=$work/$1; shift
  mkdir -p "$dir"
  cp "$app" "$dir/Hopwick"
  cp -r assets "$dir/assets"
  awk "$@" assets/levels/level23.txt >"$dir/assets/levels/level23.txt"
  dotnet run -c Release --project tools/Hopwick.LevelMaker -- 23 --assets "$dir/assets" >/dev/null
}

# N copies side by side: every row N times, every object of the level in each copy but the stars, the mast
# and the route (one of each in the first copy only).
copies() {
  variant "x$1" -v n="$1" -v w="$width" '
    /^\[/ { section = $0; print; next }
    section == "[level]" && /^camera:/ { sub(/0\.\.187/, "0.." (w * n - 1)) }
    section == "[layout]" && length($0) > 0 { row = sprintf("%-" w "s", $0); line = ""; for (k = 0; k < n; k++) line = line row; print line; next }
    section == "[objects]" && $0 !~ /^#/ && NF >= 3 {
      print
      if ($1 ~ /^(Star[123]|Mast|BotWaypoint)$/ || $0 ~ / name=/) next
      for (k = 1; k < n; k++) {
        split($2, c, /\.\./); col = (c[1] + k * w) (c[2] != "" ? ".." (c[2] + k * w) : "")
        line = $1 " " col; for (f = 3; f <= NF; f++) line = line " " $f; print line
      }
      next
    }
    { print }'
}
copies 1; copies 5; copies 20
# 200 walkers far to the right of a player who never moves, a body's width apart on two shelves of planks
# laid along the top of the level.
variant walkers '
  /^\[/ { section = $0; row = -1 }
  section == "[layout]" { row++ }
  section == "[layout]" && (row == 2 || row == 5) {
    line = sprintf("%-188s", $0); shelf = ""; for (c = 50; c < 186; c++) shelf = shelf "P"
    $0 = substr(line, 1, 50) shelf substr(line, 187)
  }
  { print }
  /^\[objects\]/ { for (i = 0; i < 200; i++) printf "Mushroom %d %d\n", 50 + int((i % 100) * 1.36), i < 100 ? 1 : 4 }'

frames=$(awk '!/^#/ && NF { last = $1 } END { print last + 121 }' "$replay")
cpu_clock=; perf stat -x, -e task-clock true >/dev/null 2>&1 && cpu_clock=1
seconds() { # variant, frames, replay or "": microseconds
  local dir=$work/$1 data start end
  data=$(mktemp -d -p "$work")
  local args=(--headless --level 23 --frames "$2" --data-dir "$data")
  [ -n "$3" ] && args+=(--replay "$3")
  if [ -n "$cpu_clock" ]; then
    # The process's own CPU time, less disturbed by whatever else the machine is doing than the clock.
    perf stat -x, -e task-clock -o "$data.stat" "$dir/Hopwick" "${args[@]}" >/dev/null 2>&1
    awk -F, '/task-clock/ { printf "%d\n", $1 * 1000 }' "$data.stat"
  else
    start=$(date +%s%N); "$dir/Hopwick" "${args[@]}" >/dev/null 2>&1; end=$(date +%s%N)
    echo $(( (end - start) / 1000 ))
  fi
  rm -rf "$data" "$data.stat"
}
declare -A ms
for r in $(seq 1 "$rounds"); do
  for v in x1 x5 x20 walkers; do
    input=$replay; [ "$v" = walkers ] && input=""
    full=$(seconds "$v" "$frames" "$input"); one=$(seconds "$v" 1 "$input")
    ms[$v]+="$(awk -v a="$full" -v b="$one" -v f="$frames" 'BEGIN { printf "%.4f", (a - b) / (f - 1) / 1000 }') "
    echo "round $r $v: $(echo "${ms[$v]}" | awk '{print $NF}') ms a frame" >&2
  done
done
stat() { tr ' ' '\n' <<<"$1" | grep -v '^$' | sort -n | awk '{a[NR]=$1} END {m=(NR%2)?a[(NR+1)/2]:(a[NR/2]+a[NR/2+1])/2; printf "%.3f [%.3f–%.3f]", m, a[1], a[NR]}'; }
median() { stat "$1" | cut -d' ' -f1; }
base=$(median "${ms[x1]}")
printf '\n| Level | Frame (headless, ms) | × level 23 |\n|---|---|---|\n'
for v in x1 x5 x20 walkers; do
  case $v in
    x1) label="level 23 ($width columns)";; x5) label="5 copies side by side ($((5 * width)) columns)";;
    x20) label="20 copies ($((20 * width)) columns)";; walkers) label="level 23, player idle + 200 walkers off screen";;
  esac
  printf '| %s | %s | %s |\n' "$label" "$(stat "${ms[$v]}")" "$(awk -v a="$(median "${ms[$v]}")" -v b="$base" 'BEGIN { printf "%.1f", a / b }')"
done
