#!/usr/bin/env bash
# Publishes a self-contained build of the game into ~/.local so it starts from the desktop's menu:
#   ~/.local/lib/qixi/          the program and its content
#   ~/.local/bin/qixi           a launcher
#   ~/.local/share/applications/qixi.desktop, ~/.local/share/icons/hicolor/NxN/apps/qixi.png
# PREFIX moves all of it (default ~/.local). Settings and progress stay in the data folder, untouched.
set -euo pipefail
cd "$(dirname "$0")/.."
prefix=${PREFIX:-$HOME/.local}
case "$prefix" in /*) ;; *) echo "PREFIX must be an absolute path, not '$prefix'" >&2; exit 2 ;; esac
marker=.qixi-install # marks a folder this script made, so uninstall removes only what it made

case "$(uname -m)" in
  x86_64) rid=linux-x64 ;;
  aarch64 | arm64) rid=linux-arm64 ;;
  *) echo "no self-contained build for $(uname -m)" >&2; exit 1 ;;
esac

lib=$prefix/lib/qixi
if [ -e "$lib" ] && [ ! -f "$lib/$marker" ]; then
  echo "$lib exists and was not made by this script: leaving it alone" >&2
  exit 1
fi

scripts/deps.sh run
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
echo "publishing for $rid ..." >&2
dotnet publish src/Qixi.Desktop/Qixi.Desktop.csproj -c Release -r "$rid" --self-contained true \
  -p:PublishTrimmed=false -v quiet -nologo -o "$stage/qixi" >&2
[ -x "$stage/qixi/qixi" ] && [ -d "$stage/qixi/content" ] || { echo "the build has no qixi or no content folder" >&2; exit 1; }
touch "$stage/qixi/$marker"

# swap the program folder in whole, so a failed install leaves the old one working
mkdir -p "$prefix/lib" "$prefix/bin" "$prefix/share/applications"
rm -rf "$lib.old"
[ -d "$lib" ] && mv "$lib" "$lib.old"
mv "$stage/qixi" "$lib"
rm -rf "$lib.old"

launcher=$prefix/bin/qixi
if [ -e "$launcher" ] && ! grep -q "^# $marker" "$launcher" 2>/dev/null; then
  echo "$launcher exists and is not our launcher: not replaced (the game is at $lib/qixi)" >&2
else
  cat > "$launcher.tmp" <<SH
#!/bin/sh
# $marker: starts the game installed by scripts/install.sh
exec "$lib/qixi" "\$@"
SH
  chmod 755 "$launcher.tmp"
  mv "$launcher.tmp" "$launcher"
fi

# the menu entry runs the launcher by its full path: ~/.local/bin is not always on a desktop's PATH
sed -e "s|^Exec=qixi$|Exec=\"$launcher\"|" packaging/qixi.desktop > "$prefix/share/applications/qixi.desktop"
for dir in packaging/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$prefix/share/icons/hicolor/$size/apps"
  cp "$dir/qixi.png" "$prefix/share/icons/hicolor/$size/apps/qixi.png"
done
command -v update-desktop-database >/dev/null && update-desktop-database -q "$prefix/share/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" 2>/dev/null || true

echo "installed: $launcher, $prefix/share/applications/qixi.desktop ($(du -sh "$lib" | cut -f1) in $lib)"
