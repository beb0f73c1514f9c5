#!/usr/bin/env bash
# Checks what tools/release.sh made, as a player would get it:
#   tools/check-release.sh [DIR]   default DIR: out/release
# Lists every archive's files and size; fails on debug files, a missing native library, icon or assets, or
# a wrong checksum. The Linux archive is unpacked into an empty folder elsewhere and run from there: every
# level's replay headless (each to the mast with three stars), then the window under a display, whose title
# and icon are read back and whose main menu is kept as DIR-check/main-menu.png. The Windows and macOS
# builds cannot run here; their programs and libraries are checked for the right system and processor.
# Needs file, unzip, xdotool and xprop (x11-utils), and xvfb-run where there is no display; validates the
# desktop entry and metainfo too where desktop-file-utils and appstream are installed.
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD
dir=${1:-out/release}
failed=0
fail() { echo "check-release: $*" >&2; failed=1; }
for tool in file unzip xdotool xprop; do
  command -v "$tool" >/dev/null || { echo "check-release: needs $tool (apt-get install file unzip xdotool x11-utils)" >&2; exit 2; }
done
# The window needs a display: without one the whole check runs under a virtual one.
if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null || { echo "check-release: no DISPLAY, and xvfb-run is not installed (apt-get install xvfb xauth)" >&2; exit 2; }
  exec xvfb-run -a -s '-screen 0 1280x720x24' "$0" "$@"
fi

one() {
  local found=("$dir"/$1)
  [ ${#found[@]} -eq 1 ] && [ -f "${found[0]}" ] || { echo "check-release: expected one $1 in $dir" >&2; exit 2; }
  echo "${found[0]}"
}
linux=$(one 'hopwick-*-linux-x64.tar.gz')
windows=$(one 'hopwick-*-win-x64.zip')
mac=$(one 'hopwick-*-osx-arm64.zip')
version=$(basename "$linux" -linux-x64.tar.gz); version=${version#hopwick-}
(cd "$dir" && sha256sum --quiet -c SHA256SUMS) || fail "the checksums in $dir/SHA256SUMS do not match"

work=$(mktemp -d); trap 'rm -rf "$work"' EXIT
mkdir "$work/linux" "$work/windows" "$work/mac"
tar -xzf "$linux" -C "$work/linux"
unzip -q "$windows" -d "$work/windows"
unzip -q "$mac" -d "$work/mac"

for unpacked in linux windows mac; do
  archive=$(basename "${!unpacked}")
  root=$work/$unpacked
  assets=$(find "$root" -type d -name assets -print -quit)
  echo "== $archive: $(du -b "$dir/$archive" | cut -f1) bytes packed, $(du -sb "$root" | cut -f1) unpacked, $(find "$root" -type f | wc -l) files"
  (cd "$root" && find . -type f ! -path '*/assets/*' -printf '%10s  %P\n' | sort -k2)
  echo "$(find "$root" -type f -path '*/assets/*' | wc -l) asset files, $(du -sb "${assets:-/dev/null}" | cut -f1) bytes"
  debug=$(find "$root" \( -name '*.pdb' -o -name '*.dbg' -o -name '*.dSYM' -o -name '*.debug' \) | sed "s|$root/||")
  [ -z "$debug" ] || fail "$archive carries debug files: $debug"
  [ -f "$assets/levels/levels.json" ] || fail "$archive has no assets/levels/levels.json"
  [ -n "$(find "$root" -name NOTICES.txt -print -quit)" ] || fail "$archive has no NOTICES.txt"
done

# expect FILE PATTERN WHAT: the file exists and `file` says what it is.
expect() {
  [ -f "$1" ] || { fail "missing $3 (${1#"$work"/})"; return; }
  local what; what=$(file -b "$1")
  [[ $what =~ $2 ]] || fail "${1#"$work"/} is not $3: $what"
}
lin=$(find "$work/linux" -mindepth 1 -maxdepth 1 -type d)
expect "$lin/Hopwick" 'ELF 64-bit .*executable, x86-64' "a Linux x86-64 program"
expect "$lin/libraylib.so" 'ELF 64-bit .*shared object, x86-64' "the window library for Linux"
for size in 16 32 48 64 128 256 512; do
  expect "$lin/icons/hicolor/${size}x$size/apps/hopwick.png" "PNG image data, $size x $size" "the ${size}px icon"
done
grep -qx 'Icon=hopwick' "$lin/hopwick.desktop" 2>/dev/null || fail "hopwick.desktop is missing or names no icon"
grep -q '<launchable type="desktop-id">hopwick.desktop</launchable>' "$lin"/*.metainfo.xml 2>/dev/null || fail "no AppStream metainfo for hopwick.desktop"
# The desktop's own validators, where they are installed (desktop-file-utils, appstream).
if command -v desktop-file-validate >/dev/null; then desktop-file-validate "$lin/hopwick.desktop" || fail "hopwick.desktop is not valid"; fi
if command -v appstreamcli >/dev/null; then appstreamcli validate --no-net --pedantic "$lin"/*.metainfo.xml >&2 || fail "the metainfo is not valid"; fi

win=$(find "$work/windows" -mindepth 1 -maxdepth 1 -type d)
expect "$win/Hopwick.exe" 'PE32\+ executable \(GUI\) x86-64' "a windowed Windows x86-64 program"
expect "$win/raylib.dll" 'PE32\+ executable \(DLL\).*x86-64' "the window library for Windows"
expect "$win/coreclr.dll" 'PE32\+ executable \(DLL\).*x86-64' "the .NET runtime for Windows"
# The icon is a resource of the program: its images are PNGs inside it (grep reads lines, so the PNG
# signature up to its line break).
LC_ALL=C grep -qaF $'\x89PNG\r' "$win/Hopwick.exe" || fail "Hopwick.exe carries no icon"

app=$work/mac/Hopwick.app/Contents
expect "$app/MacOS/Hopwick" 'Mach-O 64-bit arm64 executable' "a macOS arm64 program"
expect "$app/MacOS/libraylib.dylib" 'Mach-O 64-bit arm64 dynamically linked shared library' "the window library for macOS"
expect "$app/MacOS/libcoreclr.dylib" 'Mach-O 64-bit arm64' "the .NET runtime for macOS"
expect "$app/Resources/hopwick.icns" 'Mac OS X icon' "the bundle's icon"
grep -q '<key>CFBundleIconFile</key><string>hopwick</string>' "$app/Info.plist" 2>/dev/null || fail "Info.plist is missing or names no icon"
grep -q "<key>CFBundleShortVersionString</key><string>$version</string>" "$app/Info.plist" 2>/dev/null || fail "Info.plist does not name version $version"
[ -d "$app/MacOS/assets" ] || fail "the macOS bundle has no assets beside its program"

# Run from an empty folder elsewhere, as a player who unpacked it would.
player=$(mktemp -d); trap 'rm -rf "$work" "$player"' EXIT
tar -xzf "$linux" -C "$player"
game=$(find "$player" -mindepth 2 -maxdepth 2 -name Hopwick -type f)
stamped=$("$game" --version)
echo "== the unpacked Linux game: $stamped"
[[ $stamped == "Hopwick $version "* ]] || fail "the Linux archive is named for $version but its game says: $stamped"
(cd / && "$repo/tools/check-published.sh" "$game") || fail "the unpacked game did not finish every replay with three stars"

shots="$(realpath -m "$dir")-check"; mkdir -p "$shots"; rm -f "$shots/main-menu.png"
# A first run opens on the welcome and then the consent question, which waits for a key before it focuses
# an answer: Enter closes the one, focuses and gives an answer to the other, so the menu itself shows.
printf '%s\n' '30 key Enter down' '33 key Enter up' '90 key Enter down' '93 key Enter up' \
  '150 key Enter down' '153 key Enter up' >"$player/menu.replay"
show_window() {
  "$game" --frames 240 --summary --replay "$player/menu.replay" --screenshot "$shots/main-menu.png" --data-dir "$player/window-data" \
    >"$player/window.out" 2>&1 &
  local pid=$! ids icon
  ids=$(timeout 30 xdotool search --sync --name '^Hopwick$') || true
  if [ -n "$ids" ]; then
    xprop -id "${ids%%$'\n'*}" WM_NAME
    icon=$(xprop -notype -id "${ids%%$'\n'*}" 32c _NET_WM_ICON)
    echo "${icon:0:60}"
  fi
  wait "$pid" || echo "the window run failed"
}
(cd / && show_window) >"$player/window.props"
! grep -q "the window run failed" "$player/window.props" || fail "the window run failed: $(cat "$player/window.out")"
grep -q 'WM_NAME(STRING) = "Hopwick"' "$player/window.props" || fail "the window is not titled \"Hopwick\": $(cat "$player/window.props" "$player/window.out")"
grep -qE '_NET_WM_ICON = 16, 16,' "$player/window.props" || fail "the window has no icon: $(cat "$player/window.props")"
expect "$shots/main-menu.png" 'PNG image data, 1280 x 720' "the main menu's screenshot"
summary=$(tail -1 "$player/window.out")
[[ $summary == '{"scene":0,'* && $summary =~ \"name\":\"Play\",\"text\":\"[^\"]*\",\"button\":true,\"enabled\":true ]] ||
  fail "the window did not end on the main menu with Play to press: $(tail -3 "$player/window.out")"
grep -h 'first frame' "$player/window.out" || true
[ "$failed" -eq 0 ] && echo "release: every archive checked; the Linux game ran from $player; main menu in $shots/main-menu.png"
exit "$failed"
