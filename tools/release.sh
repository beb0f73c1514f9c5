#!/usr/bin/env bash
# Makes what players download, in out/release/:
#   hopwick-VERSION-linux-x64.tar.gz   compiled ahead of time (tools/publish.sh), with a desktop entry and icons
#   hopwick-VERSION-win-x64.zip        self-contained, precompiled (ReadyToRun), windowed, icon in the program
#   hopwick-VERSION-osx-arm64.zip      the same as Hopwick.app, icon in the bundle
#   hopwick-VERSION-debug-symbols.tar.gz   what was split off the three (not for players)
#   SHA256SUMS
# Usage: tools/release.sh VERSION   (e.g. 1.2.0). Needs what tools/publish.sh needs, and zip.
set -euo pipefail
cd "$(dirname "$0")/.."
version=${1:-}
if ! [[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.]+)?$ ]]; then
  echo "usage: tools/release.sh VERSION, a release number such as 1.2.0 (given: '$version')" >&2
  exit 2
fi
command -v zip >/dev/null || { echo "needs zip (apt-get install zip)" >&2; exit 2; }
out=out/release
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT
rm -rf "$out"; mkdir -p "$out" "$work/debug"
stamp=(-p:Version="$version")
name=hopwick-$version
# Reproducible archive times: the commit's, not the build's.
when=$(git log -1 --format=%cI 2>/dev/null || date -u +%FT%TZ)
day=${when:0:10}

say() { echo "release: $*" >&2; }
fill() { sed "s/@VERSION@/$version/g; s/@DATE@/$day/g" "$1"; }

say "drawing the icon files"
dotnet run --project tools/Hopwick.ArtGen -c Release -- --icons "$work/icons" >/dev/null

# The .NET runtime's licence travels with every build that carries the runtime.
packs=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')
# Moves the debug files out of a build into the symbols archive's folder for that system.
split_debug() {
  local from=$1 system=$2
  mkdir -p "$work/debug/$system"
  find "$from" -maxdepth 1 \( -name '*.dbg' -o -name '*.pdb' -o -name '*.dSYM' \) -exec mv {} "$work/debug/$system/" \;
}
player_texts() {
  local into=$1 runtime
  fill tools/release/README.txt > "$into/README.txt"
  cp tools/release/NOTICES.txt "$into/NOTICES.txt"
  runtime=$(ls -d "$packs"/microsoft.netcore.app.runtime.win-x64/*/ | sort -V | tail -1)
  mkdir -p "$into/licences"
  cp "$runtime/LICENSE.TXT" "$into/licences/dotnet-LICENSE.txt"
  cp "$runtime/THIRD-PARTY-NOTICES.TXT" "$into/licences/dotnet-THIRD-PARTY-NOTICES.txt"
}
# A self-contained, precompiled build for a system this machine cannot compile natively for.
portable() {
  dotnet publish src/Hopwick -c Release -r "$1" --self-contained -p:PublishAot=false -p:PublishReadyToRun=true \
    -p:PublishTrimmed=true "${stamp[@]}" "${@:3}" -o "$2" -nologo -v quiet >&2
}

# The Windows and macOS builds first: they need the runtime pack whose licence every archive carries.
say "Windows build"
win=$work/win/$name-win-x64
portable win-x64 "$win" -p:WindowsIcon="$work/icons/hopwick.ico"
split_debug "$win" win-x64
player_texts "$win"

say "macOS build"
app=$work/mac/Hopwick.app
portable osx-arm64 "$app/Contents/MacOS"
split_debug "$app/Contents/MacOS" osx-arm64
mkdir -p "$app/Contents/Resources"
cp "$work/icons/hopwick.icns" "$app/Contents/Resources/hopwick.icns"
fill tools/release/Info.plist > "$app/Contents/Info.plist"
player_texts "$work/mac"

say "Linux build"
linux=$work/linux/$name-linux-x64
tools/publish.sh "$linux" "${stamp[@]}" >/dev/null
split_debug "$linux" linux-x64
player_texts "$linux"
cp tools/release/hopwick.desktop "$linux/hopwick.desktop"
cp tools/release/install.sh "$linux/install.sh"
fill tools/release/com.hopwick.game.metainfo.xml > "$linux/com.hopwick.game.metainfo.xml"
for size in 16 32 48 64 128 256 512; do
  mkdir -p "$linux/icons/hicolor/${size}x$size/apps"
  cp "assets/icon/hopwick_$size.png" "$linux/icons/hicolor/${size}x$size/apps/hopwick.png"
done

say "archives"
tarball() { tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="$when" -czf "$@"; }
# zip keeps the executable bits, which the macOS bundle and its libraries need.
zipped() { (cd "$1" && find . -exec touch -h -d "$when" {} + && zip -qrXy "$2" .); }
tarball "$out/$name-linux-x64.tar.gz" -C "$work/linux" "$name-linux-x64"
zipped "$work/win" "$PWD/$out/$name-win-x64.zip"
zipped "$work/mac" "$PWD/$out/$name-osx-arm64.zip"
tarball "$out/$name-debug-symbols.tar.gz" -C "$work/debug" .
(cd "$out" && sha256sum -- *.tar.gz *.zip > SHA256SUMS)
ls -l "$out" >&2
echo "$out"
