#!/usr/bin/env bash
# Builds the release artefacts of VERSION into dist/ and checks them:
#   qixi-VERSION-linux-x64.tar.gz   self-contained, start with ./qixi
#   qixi_VERSION_amd64.deb          /usr/lib/qixi, /usr/bin/qixi, menu entry, icons, AppStream data
#   qixi-VERSION-win-x64.zip        self-contained, proven under Wine (scripts/wine-check.sh)
#   qixi-VERSION-osx-arm64.zip, qixi-VERSION-osx-x64.zip   a Qixi.app bundle each (built here, not run)
# Every build is ReadyToRun and carries only its own system's native libraries.
# Usage: scripts/release.sh [--wine-plans all|N] VERSION   (N: the Wine check replays every Nth plan only)
set -euo pipefail
cd "$(dirname "$0")/.."
plans=all
while [ $# -gt 1 ]; do
  case "$1" in
    --wine-plans) plans=$2; shift 2 ;;
    *) break ;;
  esac
done
version=${1:-}
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]]; then
  echo "usage: scripts/release.sh [--wine-plans all|N] VERSION   (VERSION as 1.2.0)" >&2
  exit 2
fi
scripts/deps.sh release >&2

dist=$PWD/dist
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# the artefacts carry the commit's time, not the build's: the same commit gives the same files
epoch=$(git log -1 --format=%ct 2>/dev/null || date +%s)
date=$(date -u -d "@$epoch" +%Y-%m-%d)
id=io.github.qixigame.Qixi
step() { printf '\n== %s\n' "$*" >&2; }

publish() { # RID → $work/RID
  step "publishing $1"
  dotnet publish src/Qixi.Desktop/Qixi.Desktop.csproj -c Release -r "$1" -p:Version="$version" \
    -v quiet -nologo -clp:NoSummary -o "$work/$1" >&2
  rm -f "$work/$1"/*.pdb
  # raylib comes with its symbols: they are not needed to run it
  case "$1" in linux-*) strip --strip-unneeded "$work/$1/libraylib.so" ;; esac
  # files 644, folders and programs 755, whatever the umask of the build or the modes in the packages
  find "$work/$1" -type d -exec chmod 755 {} +
  find "$work/$1" -type f -exec chmod 644 {} +
  for exe in qixi createdump; do if [ -f "$work/$1/$exe" ]; then chmod 755 "$work/$1/$exe"; fi; done
  # only this system's natives: a library of another system means the build went wrong
  local foreign
  case "$1" in
    linux-*) foreign=(-name '*.dylib' -o -name raylib.dll) ;;
    win-*) foreign=(-name '*.so' -o -name '*.dylib') ;;
    osx-*) foreign=(-name '*.so' -o -name raylib.dll) ;;
  esac
  if [ -d "$work/$1/runtimes" ] || find "$work/$1" \( "${foreign[@]}" \) | grep -q .; then
    echo "the $1 build carries native libraries of another system" >&2
    exit 1
  fi
}

# a deterministic archive of folder $2 inside $1
tarball() { tar -C "$1" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$epoch" -cf - "$2" | gzip -9n; }
zipped() { (cd "$1" && find "$2" -exec touch -h -d "@$epoch" {} + && find "$2" | LC_ALL=C sort | zip -X -q -y -9 "$3" -@); }

metainfo() { # the AppStream data with this release listed first
  sed "s|^    <release version=\"$version\" [^>]*/>$||; s|^  <releases>$|&\n    <release version=\"$version\" date=\"$date\"/>|" \
    "packaging/$id.metainfo.xml" | grep -v '^$'
}

mkdir -p "$dist"
rm -f "$dist"/qixi-"$version"-*.tar.gz "$dist"/qixi-"$version"-*.zip "$dist/qixi_${version}_amd64.deb"
for rid in linux-x64 win-x64 osx-arm64 osx-x64; do publish "$rid"; done

step "linux-x64 archive"
name=qixi-$version-linux-x64
mkdir "$work/$name"
cp -a "$work/linux-x64/." "$work/$name/"
cat > "$work/$name/README.txt" <<TXT
Qixi $version for Linux (x86-64), self-contained: no .NET needs to be installed.
Start it with ./qixi (./qixi --help lists the commands); it needs X11 and OpenGL.
TXT
tarball "$work" "$name" > "$dist/$name.tar.gz"

step "Debian package"
root=$work/deb
mkdir -p "$root/DEBIAN" "$root/usr/lib" "$root/usr/bin" "$root/usr/games" "$root/usr/share/applications" \
  "$root/usr/share/metainfo" "$root/usr/share/doc/qixi" "$root/usr/share/lintian/overrides" "$root/usr/share/man/man6"
cp -a "$work/linux-x64" "$root/usr/lib/qixi"
# a game's program is in /usr/games; /usr/bin/qixi leads there too, for a PATH without /usr/games
ln -s ../lib/qixi/qixi "$root/usr/games/qixi"
ln -s ../games/qixi "$root/usr/bin/qixi"
sed "s/@VERSION@/$version/" packaging/qixi.6 | gzip -9n > "$root/usr/share/man/man6/qixi.6.gz"
install -m 644 packaging/qixi.desktop "$root/usr/share/applications/qixi.desktop"
for png in packaging/icons/hicolor/*/apps/qixi.png; do
  install -D -m 644 "$png" "$root/usr/share/${png#packaging/}"
done
metainfo > "$root/usr/share/metainfo/$id.metainfo.xml"
install -m 644 packaging/debian/copyright "$root/usr/share/doc/qixi/copyright"
{
  printf 'qixi (%s) unstable; urgency=medium\n\n  * Release %s.\n\n' "$version" "$version"
  printf ' -- The Qixi developers <qixi@qixi.invalid>  %s\n' "$(LC_ALL=C date -u -R -d "@$epoch")"
} | gzip -9n > "$root/usr/share/doc/qixi/changelog.gz"
install -m 644 packaging/debian/lintian-overrides "$root/usr/share/lintian/overrides/qixi"
# files 644, programs and folders 755, whatever the umask of the build
find "$root" -type d -exec chmod 755 {} +
find "$root/usr" -type f -exec chmod 644 {} +
chmod 755 "$root/usr/lib/qixi/qixi" "$root/usr/lib/qixi/createdump"
size=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$size/" packaging/debian/control > "$root/DEBIAN/control"
(cd "$root" && find usr -type f -print0 | LC_ALL=C sort -z | xargs -0 md5sum) > "$root/DEBIAN/md5sums"
chmod 644 "$root/DEBIAN/md5sums" "$root/DEBIAN/control"
find "$root" -exec touch -h -d "@$epoch" {} +
SOURCE_DATE_EPOCH=$epoch dpkg-deb --root-owner-group -Zxz --build "$root" "$dist/qixi_${version}_amd64.deb" >/dev/null

step "Windows archive"
name=qixi-$version-win-x64
mkdir "$work/$name"
cp -a "$work/win-x64/." "$work/$name/"
printf 'Qixi %s for Windows (x64), self-contained: no .NET needs to be installed.\r\nStart it with qixi.exe; settings and progress are kept in %%APPDATA%%\\qixi.\r\n' \
  "$version" > "$work/$name/README.txt"
zipped "$work" "$name" "$dist/$name.zip"

for rid in osx-arm64 osx-x64; do
  step "macOS bundle $rid"
  app=$work/$rid-app/Qixi.app
  mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
  cp -a "$work/$rid/." "$app/Contents/MacOS/"
  # the content goes with the bundle's resources (the game looks there from Contents/MacOS)
  mv "$app/Contents/MacOS/content" "$app/Contents/Resources/content"
  png2icns "$app/Contents/Resources/qixi.icns" packaging/icons/hicolor/{16x16,32x32,48x48,128x128,256x256,512x512}/apps/qixi.png >/dev/null
  minos=$(/usr/bin/python3 scripts/macho-minos.py "$app/Contents/MacOS"/*.dylib "$app/Contents/MacOS/qixi")
  sed -e "s/@VERSION@/$version/g" -e "s/@ID@/$id/g" -e "s/@MINOS@/$minos/g" packaging/macos/Info.plist > "$app/Contents/Info.plist"
  printf 'APPL????' > "$app/Contents/PkgInfo"
  zipped "$work/$rid-app" Qixi.app "$dist/qixi-$version-$rid.zip"
done

step "checks"
failed=0
# the verdict without the overridden tags (shown, they would count as errors), the listing with them and their reasons
lintian --fail-on error "$dist/qixi_${version}_amd64.deb" >/dev/null 2>&1 || failed=1
lintian_out=$(lintian --tag-display-limit 0 --show-overrides "$dist/qixi_${version}_amd64.deb" 2>&1) || true
printf '%s\n' "$lintian_out" | grep -v 'running with root privileges' >&2 || true
count() { grep -c "^$1: " <<<"$lintian_out" || true; }
echo "lintian: $(count E) errors, $(count W) warnings, $(count I) notes, $(count O) overridden (reasons above)" >&2
desktop-file-validate packaging/qixi.desktop >&2 || failed=1
metainfo > "$work/$id.metainfo.xml"
appstreamcli validate --no-net --explain "$work/$id.metainfo.xml" >&2 || failed=1
for rid in osx-arm64 osx-x64; do
  /usr/bin/python3 -c 'import plistlib,sys; p=plistlib.load(open(sys.argv[1],"rb")); assert p["CFBundleExecutable"]=="qixi"' \
    "$work/$rid-app/Qixi.app/Contents/Info.plist" || { echo "the $rid Info.plist does not read" >&2; failed=1; }
done
scripts/wine-check.sh --plans "$plans" --shot "$dist/wine-start-screen.png" "$work/win-x64" "$work/linux-x64" || failed=1

step "artefacts"
(cd "$dist" && ls -l --block-size=K qixi-"$version"-*.tar.gz qixi-"$version"-*.zip "qixi_${version}_amd64.deb") >&2
[ $failed -eq 0 ] || { echo "release $version: a check failed (above)" >&2; exit 1; }
echo "release $version: every artefact built and checked in $dist" >&2
