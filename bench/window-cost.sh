#!/usr/bin/env bash
# Drawing cost of the game beside a bare reference window, under Xvfb with the software GL renderer.
#   bench/window-cost.sh [ROUNDS] [SECONDS] [SIZES...]      defaults: 7 rounds, 30 s, 1280x720 1920x1080 2560x1440
#   LEVELS="1 23" (the default: the first level, and the lagoon of cannons and water, the busiest to draw)
#   GHOSTS=1 also runs each level with its replay's own best run racing it as a ghost ("23g"), to weigh the ghost
# Each round runs, interleaved, the reference window (`Hopwick --reference-window`: 200 rectangles and a line of
# text a frame) and the game playing each level's replay, at each size, all from the game as players get it
# (tools/publish.sh, compiled ahead of time; APP=path/to/Hopwick measures another build, for example
# APP="dotnet src/Hopwick/bin/Release/net10.0/Hopwick.dll"). CPU is user + system time of all the process's
# threads as a share of one core over its whole run; RSS is the peak; "first" is the first frame presented
# after the process started. Prints medians and [min–max] ranges.
# Each run gets a virtual display of its own, one the X server finds free; BENCH_DISPLAY=:N runs them all on
# that display instead (it must hold the largest size).
# Needs: xvfb (Xvfb), GNU time (/usr/bin/time), and what tools/publish.sh needs.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-7}; seconds=${2:-30}; shift 2 2>/dev/null || shift $#
sizes=("$@"); [ ${#sizes[@]} -gt 0 ] || sizes=(1280x720 1920x1080 2560x1440)
for tool in Xvfb /usr/bin/time; do command -v "$tool" >/dev/null || { echo "needs $tool (apt-get install xvfb time)"; exit 2; }; done
read -r -a levels <<<"${LEVELS:-1 23}"
out=$(mktemp -d); trap '[ -n "${KEEP:-}" ] || rm -rf "$out"' EXIT
if [ -n "${APP:-}" ]; then read -r -a app <<<"$APP"; else app=("$(tools/publish.sh "$out/app")"); fi
frames=$((seconds * 60))
kinds=("${levels[@]}")
if [ -n "${GHOSTS:-}" ]; then
  # One headless play of each replay leaves its best run in a folder, which the ghost runs start from.
  for level in "${levels[@]}"; do
    "${app[@]}" --headless --level "$level" --replay "assets/levels/level$(printf %02d "$level").replay" --data-dir "$out/seed-$level" >/dev/null 2>&1
    kinds+=("${level}g")
  done
fi

run_one() { # kind (bare, or a level number) size round
  local kind=$1 size=$2 w h n disp log
  w=${size%x*}; h=${size#*x}
  # The server takes a display no one else holds on a shared machine, and says which.
  local fdfile="$out/display-$kind-$size-$3" xpid=""
  if [ -n "${BENCH_DISPLAY:-}" ]; then disp=$BENCH_DISPLAY
  else
    Xvfb -displayfd 3 -screen 0 "$((w + 64))x$((h + 64))x24" -nolisten tcp 3>"$fdfile" >/dev/null 2>&1 & xpid=$!
    for _ in $(seq 100); do [ -s "$fdfile" ] && break; sleep 0.05; done
    [ -s "$fdfile" ] || { echo "Xvfb did not start" >&2; kill "$xpid" 2>/dev/null; return 1; }
    disp=:$(head -1 "$fdfile")
  fi
  log="$out/$kind-$size-$3.log"
  local data="$out/data-$kind-$size-$3" level=${kind%g}
  local args=(--window "$size" --frames "$frames" --data-dir "$data" --summary)
  if [ "$kind" = bare ]; then args+=(--reference-window)
  else args+=(--level "$level" --replay "assets/levels/level$(printf %02d "$level").replay"); fi
  if [ "$kind" != "$level" ]; then mkdir -p "$data"; cp -r "$out/seed-$level/ghosts" "$data/"; fi
  DISPLAY=$disp /usr/bin/time -f 'TIME %e %U %S %M' "${app[@]}" "${args[@]}" >"$log" 2>&1 || true
  if [ -n "$xpid" ]; then kill "$xpid" 2>/dev/null; wait "$xpid" 2>/dev/null || true; fi
  awk '/^TIME/ {cpu=($3+$4)/$2*100; rss=$5/1024}
       /first frame after/ {for (i=1;i<=NF;i++) {if ($i=="after") first=$(i+1); if ($i ~ /^\(/) {fps=$i; gsub(/\(/,"",fps)}}}
       END {printf "%.0f %.0f %s %s\n", cpu, rss, first, fps}' "$log"
}

declare -A cpu rss first fps
for r in $(seq 1 "$rounds"); do
  for size in "${sizes[@]}"; do
    for kind in bare "${kinds[@]}"; do
      read -r c m f p < <(run_one "$kind" "$size" "$r")
      cpu[$kind,$size]+="$c "; rss[$kind,$size]+="$m "; first[$kind,$size]+="$f "; fps[$kind,$size]+="$p "
      echo "round $r $kind $size: cpu ${c}% rss ${m} MB first ${f} ms ${p} fps" >&2
    done
  done
done

stat() { tr ' ' '\n' <<<"$1" | grep -v '^$' | sort -n | awk '{a[NR]=$1} END {if (NR==0) {print "-"; exit}; m=(NR%2)?a[(NR+1)/2]:(a[NR/2]+a[NR/2+1])/2; printf "%g [%g–%g]", m, a[1], a[NR]}'; }
printf '\n| | %s | peak RSS (MB) | first frame (ms) | fps |\n|---|' "$(IFS='|'; echo "${sizes[*]}" | sed 's/|/ CPU | /g') CPU"
for _ in "${sizes[@]}"; do printf -- '---|'; done; printf -- '---|---|---|\n'
for kind in bare "${kinds[@]}"; do
  label="reference window"
  [ "$kind" = bare ] || label="Hopwick, level ${kind%g} replay"
  [ "$kind" = "${kind%g}" ] || label+=" with its ghost"
  printf '| %s |' "$label"
  for size in "${sizes[@]}"; do printf ' %s %% |' "$(stat "${cpu[$kind,$size]}")"; done
  printf ' %s | %s | %s |\n' "$(stat "${rss[$kind,${sizes[0]}]}")" "$(stat "${first[$kind,${sizes[0]}]}")" "$(stat "${fps[$kind,${sizes[0]}]}")"
done
for level in "${levels[@]}"; do
  for size in "${sizes[@]}"; do
    b=$(stat "${cpu[bare,$size]}" | cut -d' ' -f1); g=$(stat "${cpu[$level,$size]}" | cut -d' ' -f1)
    echo "level $level / reference at $size: $(awk -v g="$g" -v b="$b" 'BEGIN {printf "%.2f", g/b}') x"
    if [ -n "${GHOSTS:-}" ]; then
      h=$(stat "${cpu[${level}g,$size]}" | cut -d' ' -f1)
      echo "level $level with its ghost / without at $size: $(awk -v h="$h" -v g="$g" 'BEGIN {printf "%.3f", h/g}') x"
    fi
  done
done
