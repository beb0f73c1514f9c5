#!/usr/bin/env bash
# The progress store under what a machine does to it, with a count of each trial:
#   kills    a copy writing progress over and over is killed (SIGKILL) at a random moment, then the next
#            run opens the folder: the progress must be whole (nothing set aside, no fallback needed), one
#            that was written, and never older than what the run before found;
#   pairs    while one copy writes, a second starts on the same folder: it must find the folder held and
#            write nothing; once the first is killed, the folder must be free again.
#   bench/store-reliability.sh [kills] [pairs]     (defaults: 300 50)
set -euo pipefail
cd "$(dirname "$0")/.."
kills=${1:-300}
pairs=${2:-50}

dotnet build -c Release bench/Hopwick.Bench -v quiet -nologo >/dev/null
soak=(dotnet bench/Hopwick.Bench/bin/Release/net10.0/Hopwick.Bench.dll store-soak)
data=$(mktemp -d)
trap 'kill -KILL $(jobs -p) 2>/dev/null; rm -rf "$data"' EXIT

# A random pause of 150-650 ms: past the start-up, into the writing.
pause() { sleep "0.$(( RANDOM % 500 + 150 ))"; }

least=0
for ((i = 1; i <= kills; i++)); do
  "${soak[@]}" write "$data" & pid=$!
  pause
  kill -KILL "$pid"; wait "$pid" 2>/dev/null || true
  if ! now=$("${soak[@]}" check "$data" "$least"); then echo "kill $i: the store was not whole"; exit 1; fi
  least=$now
done
echo "kills: $kills, each followed by a whole store; $least writes in all"

for ((i = 1; i <= pairs; i++)); do
  "${soak[@]}" write "$data" & first=$!
  pause
  kill -STOP "$first"   # the first holds still, so any change to its files would be the second's
  before=$(sha256sum "$data"/progress.dat "$data"/prefs.json)
  second=$(timeout 20 "${soak[@]}" write "$data" || true)
  after=$(sha256sum "$data"/progress.dat "$data"/prefs.json)
  kill -KILL "$first"; wait "$first" 2>/dev/null || true
  [ "$second" = held ] || { echo "pair $i: the second copy did not find the folder held"; exit 1; }
  [ "$before" = "$after" ] || { echo "pair $i: the second copy changed the files"; exit 1; }
  if ! least=$("${soak[@]}" check "$data" "$least"); then echo "pair $i: the store was not whole"; exit 1; fi
  # Free once the first is gone, however it went.
  "${soak[@]}" write "$data" & third=$!
  pause
  kill -KILL "$third"; wait "$third" 2>/dev/null || true
  now=$("${soak[@]}" check "$data" "$least")
  [ "$now" -gt "$least" ] || { echo "pair $i: the folder stayed held after the first copy was killed"; exit 1; }
  least=$now
done
echo "pairs: $pairs, the second copy each time refused and wrote nothing; the folder free again after each kill"
