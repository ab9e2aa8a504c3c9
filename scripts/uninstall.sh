#!/usr/bin/env bash
# Removes what scripts/install.sh put into ~/.local (or PREFIX). The data folder with settings and
# progress stays: delete it yourself if you want it gone.
set -euo pipefail
prefix=${PREFIX:-$HOME/.local}
case "$prefix" in /*) ;; *) echo "PREFIX must be an absolute path, not '$prefix'" >&2; exit 2 ;; esac
marker=.qixi-install
lib=$prefix/lib/qixi

if [ -d "$lib" ]; then
  if [ -f "$lib/$marker" ]; then rm -rf "$lib"; echo "removed $lib"
  else echo "$lib was not made by install.sh: left alone" >&2; fi
fi
launcher=$prefix/bin/qixi
if [ -f "$launcher" ] && grep -q "^# $marker" "$launcher"; then rm -f "$launcher"; echo "removed $launcher"; fi
desktop=$prefix/share/applications/qixi.desktop
if [ -f "$desktop" ] && grep -q "^Exec=\"$launcher\"$" "$desktop"; then rm -f "$desktop"; echo "removed $desktop"; fi
for icon in "$prefix"/share/icons/hicolor/*/apps/qixi.png; do
  [ -f "$icon" ] && rm -f "$icon"
done
command -v update-desktop-database >/dev/null && update-desktop-database -q "$prefix/share/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" 2>/dev/null || true
data=${XDG_DATA_HOME:-$HOME/.local/share}/qixi
echo "kept the data folder $data (settings and progress)"
