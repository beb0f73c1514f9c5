#!/usr/bin/env bash
# Publishes the game as players get it (tools/publish.sh) and plays every level's committed replay with it,
# headless: each must reach the mast with its three stars, as under the just-in-time compiler.
#   tools/check-published.sh [APP]   APP: a program already built (e.g. unpacked from a release) to play instead
set -euo pipefail
app=${1:+$(realpath "$1")}
cd "$(dirname "$0")/.."
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT
[ -n "$app" ] || app=$(tools/publish.sh "$work/app")
failed=0; played=0
for replay in assets/levels/level[0-9][0-9].replay; do
  n=$(basename "$replay" .replay); n=$((10#${n#level}))
  summary=$("$app" --headless --level "$n" --replay "$replay" --data-dir "$work/data-$n" 2>"$work/err-$n" | tail -1) || true
  played=$((played + 1))
  if ! grep -q '"finished":true' <<<"$summary" || ! grep -q '"stars":3' <<<"$summary"; then
    echo "level $n: the published game did not finish its replay with three stars" >&2
    tail -5 "$work/err-$n" >&2
    failed=$((failed + 1))
  fi
done
echo "published game: $((played - failed)) of $played replays reach the mast with three stars"
[ "$failed" -eq 0 ] && [ "$played" -gt 0 ]
