#!/usr/bin/env bash
# Measures the timing window of every jump on the levels' committed runs, levels side by side, and
# writes tools/levels/windows/levelNN.tsv and the table in tools/levels/windows/README.md.
#   tools/levels/windows.sh [LEVEL...]      (default: all 32)
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build -c Release tools/Hopwick.LevelBot -v q -nologo >/dev/null
bot=tools/Hopwick.LevelBot/bin/Release/net10.0/Hopwick.LevelBot.dll
out=tools/levels/windows
levels=("$@"); [ ${#levels[@]} -gt 0 ] || levels=($(seq 1 32))
printf '%s\n' "${levels[@]}" | xargs -P "$(nproc)" -I{} sh -c \
  "dotnet $bot --level {} --windows --table $out/level\$(printf %02d {}).tsv > $out/.level{}.log 2>&1 || true"
for l in "${levels[@]}"; do cat "$out/.level$l.log"; rm -f "$out/.level$l.log"; done
dotnet "$bot" --summary "$out"
