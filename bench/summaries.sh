#!/usr/bin/env bash
# The headless summary of every committed replay and of a few runs under random input, one labelled line each.
#   bench/summaries.sh                 print them
#   bench/summaries.sh --check FILE    compare them byte for byte with FILE (bench/summaries.txt); exit 1 on a difference
# Changes meant to leave play as it is must leave every line as it is. The replays are also played all in one
# process (--replays), which must give the same lines.
# APP="path/to/Hopwick" runs another build (default: the Release build, built here).
set -euo pipefail
cd "$(dirname "$0")/.."
check=
if [ "${1:-}" = --check ]; then check=${2:?--check needs a file}; fi
if [ -n "${APP:-}" ]; then read -r -a app <<<"$APP"
else
  dotnet build -c Release src/Hopwick -v quiet -nologo >/dev/null
  app=(dotnet src/Hopwick/bin/Release/net10.0/Hopwick.dll)
fi
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT

run() { # label, then the game's arguments
  local label=$1; shift
  printf '%s %s\n' "$label" "$("${app[@]}" --headless --data-dir "$work/$label" "$@" 2>/dev/null | tail -1)"
}

{
  for replay in assets/levels/level[0-9][0-9].replay; do
    n=$(basename "$replay" .replay); level=$((10#${n#level}))
    run "$n" --level "$level" --replay "$replay"
    # Half way, where the level is still moving, a difference shows before the mast hides it.
    run "$n-1200" --level "$level" --replay "$replay" --frames 1200
  done
  for spec in "1 7" "9 3" "17 11" "23 5" "28 2" "32 13"; do
    read -r level seed <<<"$spec"
    run "random-$level-$seed" --level "$level" --random-input --seed "$seed" --frames 15000
  done
} >"$work/now"
if [ -z "$check" ]; then cat "$work/now"; exit 0; fi
# Played in one process, one after another, every replay must give what it gives alone.
replays=(assets/levels/level[0-9][0-9].replay)
for frames in "" 1200; do
  "${app[@]}" --headless --replays "${replays[@]}" ${frames:+--frames $frames} --data-dir "$work/series$frames" 2>/dev/null >"$work/series-out$frames"
  grep -E "^level[0-9]+${frames:+-$frames} " "$work/now" | cut -d' ' -f2- >"$work/alone$frames"
  cmp -s "$work/alone$frames" "$work/series-out$frames" \
    || { echo "replays played with --replays${frames:+ --frames $frames} differ from the same played alone:" >&2; diff "$work/alone$frames" "$work/series-out$frames" | cut -c1-400 >&2; exit 1; }
done

if cmp -s "$check" "$work/now"; then echo "summaries: all $(wc -l <"$work/now") the same as $check"; exit 0; fi
echo "summaries differ from $check:" >&2
diff "$check" "$work/now" | cut -c1-400 >&2
exit 1
