#!/usr/bin/env bash
# Publishes a self-contained build of the game into ~/.local so it starts from the desktop's menu:
#   ~/.local/lib/qixi/          the program and its content
#   ~/.local/bin/qixi           a launcher
#   ~/.local/share/applications/qixi.desktop, ~/.local/share/icons/hicolor/NxN/apps/qixi.png,
#   ~/.local/share/metainfo/io.github.qixigame.Qixi.metainfo.xml (for software centres)
# PREFIX moves all of it (default ~/.local). `--from DIR` installs a build made before (an unpacked
# release archive) instead of publishing one. Settings and progress stay in the data folder, untouched.
#
# What it writes is listed with checksums in lib/qixi/.install-manifest; scripts/uninstall.sh removes
# exactly that, and only what is unchanged. A file that is there already and is not ours stays as it is
# (the game then goes without it); nothing is written through a link.
set -euo pipefail
cd "$(dirname "$0")/.."
from=
if [ "${1:-}" = --from ]; then from=${2:?--from needs a folder}; shift 2; fi
[ $# -eq 0 ] || { echo "usage: [PREFIX=/some/where] scripts/install.sh [--from BUILD_FOLDER]" >&2; exit 2; }
. scripts/install-common.sh

if [ -z "$from" ]; then
  case "$(uname -m)" in
    x86_64) rid=linux-x64 ;;
    aarch64 | arm64) rid=linux-arm64 ;;
    *) echo "no self-contained build for $(uname -m)" >&2; exit 1 ;;
  esac
fi

# an install of ours is there when its manifest is; anything else at lib/qixi is someone else's
if [ -L "$lib" ] || { [ -e "$lib" ] && [ ! -f "$manifest" ]; }; then
  echo "$lib exists and was not made by this script: leaving it alone" >&2
  exit 1
fi
if [ -f "$manifest" ] && problems=$(changed_in_lib) && [ -n "$problems" ]; then
  echo "$lib holds files this script did not make or that changed since: leaving it alone" >&2
  head -n 10 <<<"$problems" >&2
  exit 1
fi

scripts/deps.sh run
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
if [ -n "$from" ]; then
  cp -a "$from/." "$stage/qixi"
else
  echo "publishing for $rid ..." >&2
  dotnet publish src/Qixi.Desktop/Qixi.Desktop.csproj -c Release -r "$rid" -v quiet -nologo -o "$stage/qixi" >&2
fi
[ -x "$stage/qixi/qixi" ] && [ -d "$stage/qixi/content" ] || { echo "the build has no qixi or no content folder" >&2; exit 1; }
rm -f "$stage/qixi/.install-manifest"
old_manifest=$stage/old-manifest
if [ -f "$manifest" ]; then cp "$manifest" "$old_manifest"; else : > "$old_manifest"; fi

new_manifest=$stage/manifest
: > "$new_manifest"
made_dir() { printf 'd %s\n' "$1" >> "$new_manifest"; }
wrote() { printf 'f %s %s\n' "$(sha256sum < "$prefix/$1" | cut -d' ' -f1)" "$1" >> "$new_manifest"; }

# folders under the prefix, made when missing and never followed when they are links
ensure_dir() { # relative path → 0 when it is a real folder we may write into
  local rel=$1 part= p
  local IFS=/
  for p in $rel; do
    part=${part:+$part/}$p
    if [ -L "$prefix/$part" ]; then echo "$prefix/$part is a link: nothing is written through it" >&2; return 1; fi
    if [ ! -e "$prefix/$part" ]; then
      mkdir "$prefix/$part" && made_dir "$part" || return 1
    elif [ ! -d "$prefix/$part" ]; then
      echo "$prefix/$part is not a folder" >&2; return 1
    fi
  done
}
# a file of ours goes in by rename from a fresh temporary file beside it; an existing file stays unless
# the last install wrote it and it is unchanged
place() { # source file, relative target, mode
  local src=$1 rel=$2 mode=$3 tmp
  ensure_dir "$(dirname "$rel")" || return 0
  if [ -e "$prefix/$rel" ] || [ -L "$prefix/$rel" ]; then
    if ! ours_unchanged "$rel"; then
      echo "$prefix/$rel is there and is not ours: left alone" >&2
      return 0
    fi
  fi
  tmp=$(mktemp "$prefix/$rel.XXXXXX")
  cat "$src" > "$tmp"
  chmod "$mode" "$tmp"
  mv -fT "$tmp" "$prefix/$rel"
  wrote "$rel"
}

# a prefix made here is removed again by uninstall once it is empty
if [ ! -e "$prefix" ]; then mkdir -p "$prefix" && printf 'p\n' >> "$new_manifest"; fi
grep -qx p "$old_manifest" && printf 'p\n' >> "$new_manifest"

# the program folder comes in whole by rename; the old one (verified above as ours) is then removed
ensure_dir lib || exit 1
incoming=$(mktemp -d "$prefix/lib/.qixi-incoming.XXXXXX")
cp -a "$stage/qixi" "$incoming/qixi"
made_dir lib/qixi
(cd "$incoming/qixi" && find . -type d ! -name . -printf 'd lib/qixi/%P\n' && find . -type f -printf '%P\0' |
  xargs -0 -r sha256sum | sed 's|^\([0-9a-f]*\)  |f \1 lib/qixi/|') >> "$new_manifest"
if [ -d "$lib" ]; then
  mv -T "$lib" "$incoming/old"
  remove_listed "$incoming/old/.install-manifest" "$incoming/old" lib/qixi/ >/dev/null
  rm -f "$incoming/old/.install-manifest"
  rmdir "$incoming/old" 2>/dev/null || echo "kept $incoming/old: it holds files that are not ours" >&2
fi
mv -T "$incoming/qixi" "$lib"
rmdir "$incoming" 2>/dev/null || true

# the launcher and the menu entry name the program with its path quoted, whatever the path holds
launcher_src=$stage/launcher
{
  printf '#!/bin/sh\n# %s: starts the game installed by scripts/install.sh\n' "$marker"
  printf 'exec %s "$@"\n' "$(sh_quote "$lib/qixi")"
} > "$launcher_src"
place "$launcher_src" bin/qixi 755

desktop_src=$stage/qixi.desktop
exec_arg=$(desktop_quote "$prefix/bin/qixi")
while IFS= read -r line; do
  # the menu entry runs the launcher by its full path: ~/.local/bin is not always on a desktop's PATH
  if [ "$line" = "Exec=qixi" ]; then printf 'Exec=%s\n' "$exec_arg"; else printf '%s\n' "$line"; fi
done < packaging/qixi.desktop > "$desktop_src"
place "$desktop_src" share/applications/qixi.desktop 644
for png in packaging/icons/hicolor/*/apps/qixi.png; do
  place "$png" "share/${png#packaging/}" 644
done
place "packaging/$appstream_id.metainfo.xml" "share/metainfo/$appstream_id.metainfo.xml" 644

# the desktop's caches learn of the new entry; a cache made here is ours to remove again
for cache in "${caches[@]}"; do
  rel=${cache%%:*}
  [ -e "$prefix/$rel" ] || printf 'c %s\n' "$rel" >> "$new_manifest"
done
refresh_caches

# what the last install made outside the program folder and this one did not make again: its files are
# removed when unchanged, its folders and caches stay listed so that uninstall finds them
while IFS= read -r line; do
  case "$line" in
    "f "*)
      path=${line#f * }
      [[ "$path" == lib/qixi/* ]] && continue
      [ -n "$(recorded_sum "$new_manifest" "$path")" ] && continue
      printf '%s\n' "$line" > "$stage/one"
      remove_listed "$stage/one" "$prefix" "" >&2
      ;;
    "d "* | "c "*)
      path=${line#? }
      [[ "$path" == lib/qixi* ]] && continue
      grep -qxF "$line" "$new_manifest" || { [ -e "$prefix/$path" ] && printf '%s\n' "$line" >> "$new_manifest"; } || true
      ;;
  esac
done < "$old_manifest"
tmp=$(mktemp "$lib/.install-manifest.XXXXXX")
cat "$new_manifest" > "$tmp"
chmod 644 "$tmp"
mv -fT "$tmp" "$manifest"
echo "installed: $prefix/bin/qixi, $prefix/share/applications/qixi.desktop ($(du -sh "$lib" | cut -f1) in $lib)"
