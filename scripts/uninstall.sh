#!/usr/bin/env bash
# Removes what scripts/install.sh put into ~/.local (or PREFIX): exactly the files its manifest
# (lib/qixi/.install-manifest) lists, each only when unchanged since, then the folders it made when they
# are empty, and the desktop caches it made. The data folder with settings
# and progress stays: delete it yourself if you want it gone.
set -euo pipefail
cd "$(dirname "$0")/.."
[ $# -eq 0 ] || { echo "usage: [PREFIX=/some/where] scripts/uninstall.sh" >&2; exit 2; }
. scripts/install-common.sh

if [ -L "$lib" ] || [ ! -f "$manifest" ] || [ -L "$manifest" ]; then
  if [ -e "$lib" ] || [ -L "$lib" ]; then
    echo "$lib was not made by install.sh (it has no manifest of what it installed): left alone" >&2
    [ -f "$lib/$marker" ] && echo "(an install by an older install.sh: remove $lib, $prefix/bin/qixi and the menu entry yourself)" >&2
    exit 1
  fi
  echo "nothing of the game is installed in $prefix"
  exit 0
fi

list=$(mktemp)
trap 'rm -f "$list"' EXIT
cp "$manifest" "$list"
kept=$(remove_listed "$list" "$prefix" "")
rm -f -- "$manifest"

# a cache that was there before is written again without our entries; one that install made goes
# (a cache only spares a desktop the reading of the folder)
refresh_caches
for entry in "${caches[@]}"; do
  IFS=: read -r rel _ <<<"$entry"
  grep -qxF "c $rel" "$list" && [ -f "$prefix/$rel" ] && [ ! -L "$prefix/$rel" ] && rm -f -- "$prefix/$rel"
done
# the folders it made, deepest first, now that nothing of ours is left in them
sed -n 's/^d //p' "$list" | LC_ALL=C sort -r | while IFS= read -r path; do
  [ -d "$prefix/$path" ] && [ ! -L "$prefix/$path" ] && rmdir -- "$prefix/$path" 2>/dev/null || true
done
grep -qx p "$list" && { rmdir -- "$prefix" 2>/dev/null || true; }
[ -d "$lib" ] && kept="$kept${kept:+
}kept $lib: it holds files that are not ours"

echo "removed the game from $prefix"
[ -z "$kept" ] || printf '%s\n' "$kept" >&2
if [ -n "${QIXI_DATA_DIR:-}" ]; then data=$QIXI_DATA_DIR
elif [[ "${XDG_DATA_HOME:-}" == /* ]]; then data=$XDG_DATA_HOME/qixi
elif [ -n "${HOME:-}" ]; then data=$HOME/.local/share/qixi
else data="the data folder"; fi
echo "kept $data (settings and progress)"
