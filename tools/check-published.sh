#!/usr/bin/env bash
# Publishes the game as players get it (tools/publish.sh) and plays every level's committed replay with it,
# headless and all in one process (--replays): each must reach the mast with its three stars, as under the
# just-in-time compiler.
#   tools/check-published.sh [APP]   APP: a program already built (e.g. unpacked from a release) to play instead
set -euo pipefail
app=${1:+$(realpath "$1")}
cd "$(dirname "$0")/.."
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT
[ -n "$app" ] || app=$(tools/publish.sh "$work/app")
replays=(assets/levels/level[0-9][0-9].replay)
status=0
"$app" --headless --replays "${replays[@]}" --data-dir "$work/data" >"$work/out" 2>"$work/err" || status=$?
mapfile -t summaries <"$work/out"
failed=0; played=0
for k in "${!replays[@]}"; do
  n=$(basename "${replays[$k]}" .replay); n=$((10#${n#level}))
  summary=${summaries[$k]:-}
  [ -n "$summary" ] && played=$((played + 1))
  if ! grep -q '"finished":true' <<<"$summary" || ! grep -q '"stars":3' <<<"$summary"; then
    echo "level $n: the published game did not finish its replay with three stars" >&2
    tail -5 "$work/data/replay-$((k + 1))/hopwick.log" >&2 2>/dev/null || true
    failed=$((failed + 1))
  fi
done
[ "$status" -eq 0 ] || { echo "the published game stopped with exit code $status:" >&2; tail -5 "$work/err" >&2; }
echo "published game: $((${#replays[@]} - failed)) of ${#replays[@]} replays reach the mast with three stars"
[ "$failed" -eq 0 ] && [ "$status" -eq 0 ] && [ "$played" -gt 0 ]
