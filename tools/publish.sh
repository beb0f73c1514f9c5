#!/usr/bin/env bash
# Builds the game as players get it: compiled ahead of time for this machine, with its assets beside it.
#   tools/publish.sh [OUT [PUBLISH OPTIONS...]]   default OUT: out/hopwick; then run OUT/Hopwick
# Needs a C toolchain for the native link: clang and zlib1g-dev (Debian).
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-out/hopwick}
shift || true
rid=linux-$(uname -m | sed 's/x86_64/x64/; s/aarch64/arm64/')
linker=()
# Debian names the versioned compiler when the plain "clang" package is not installed.
if ! command -v clang >/dev/null; then
  cc=$(compgen -c clang- | grep -E '^clang-[0-9]+$' | sort -t- -k2 -n | tail -1 || true)
  [ -n "$cc" ] || { echo "needs clang (apt-get install clang zlib1g-dev)" >&2; exit 2; }
  linker=(-p:CppCompilerAndLinker="$cc")
fi
dotnet publish src/Hopwick -c Release -r "$rid" "${linker[@]}" "$@" -o "$out" -nologo -v quiet >&2
echo "$out/Hopwick"
