# What scripts/install.sh and scripts/uninstall.sh share: where things go, the manifest, quoting.
# Sourced, not run.
#
# The manifest (lib/qixi/.install-manifest) has one line per thing install made, paths relative to the
# prefix:  "f SHA256 PATH" a file, "d PATH" a folder, "c PATH" a desktop cache that was not there before.

if [ -n "${PREFIX:-}" ]; then
  prefix=$PREFIX
elif [ -n "${HOME:-}" ]; then
  prefix=$HOME/.local
else
  echo "neither PREFIX nor HOME is set: say where to install with PREFIX=/some/where" >&2
  exit 2
fi
case "$prefix" in /*) ;; *) echo "PREFIX must be an absolute path, not '$prefix'" >&2; exit 2 ;; esac
# a line break in the path would end a line of the menu entry or of the manifest
case "$prefix" in *[[:cntrl:]]*) echo "PREFIX holds a control character (a line break?): not used" >&2; exit 2 ;; esac
prefix=${prefix%/}
[ -n "$prefix" ] || { echo "PREFIX must not be the root folder" >&2; exit 2; }
marker=.qixi-install
appstream_id=io.github.qixigame.Qixi
lib=$prefix/lib/qixi
manifest=$lib/.install-manifest
# desktop caches (path in the prefix : the folder they index : the tool that writes them)
caches=("share/applications/mimeinfo.cache:share/applications:update-desktop-database -q"
        "share/icons/hicolor/icon-theme.cache:share/icons/hicolor:gtk-update-icon-cache -q -t -f")

# text for sh, in single quotes: nothing in it expands
sh_quote() { local s=${1//\'/\'\\\'\'}; printf "'%s'" "$s"; }

# one argument of a menu entry's Exec line: in double quotes with ", `, $ and \ escaped, % doubled for
# the field codes, and every \ doubled again because the value is itself an escaped string
desktop_quote() {
  local s=$1
  s=${s//\\/\\\\}
  s=${s//\"/\\\"}
  s=${s//\`/\\\`}
  s=${s//\$/\\\$}
  s=${s//%/%%}
  s=${s//\\/\\\\}
  printf '"%s"' "$s"
}

# the checksum a manifest recorded for PATH, or nothing
recorded_sum() { # manifest, relative path
  [ -f "$1" ] || return 0
  awk -v p="$2" '$1 == "f" { path = substr($0, length($1) + length($2) + 3); if (path == p) { print $2; exit } }' "$1"
}

# whether PATH (relative to the prefix) is a plain file the manifest lists with its present checksum
ours_unchanged() { # relative path [manifest]
  local m=${2:-${old_manifest:-$manifest}} want
  [ -f "$prefix/$1" ] && [ ! -L "$prefix/$1" ] || return 1
  want=$(recorded_sum "$m" "$1")
  [ -n "$want" ] && [ "$(sha256sum < "$prefix/$1" | cut -d' ' -f1)" = "$want" ]
}

# every file in the program folder that the manifest does not list with its checksum
changed_in_lib() {
  local -A sums=()
  local kind sum path
  while read -r kind sum path; do
    [ "$kind" = f ] && sums[$path]=$sum
  done < <(grep '^f ' "$manifest")
  (cd "$lib" && find . ! -type d ! -type f -printf '%P\n' | sed 's/^/not a plain file: /')
  while IFS= read -r -d '' f; do
    [ "$f" = .install-manifest ] && continue
    sum=${sums[lib/qixi/$f]:-}
    if [ -z "$sum" ]; then echo "not installed here: $f"
    elif [ "$(sha256sum < "$lib/$f" | cut -d' ' -f1)" != "$sum" ]; then echo "changed: $f"; fi
  done < <(cd "$lib" && find . -type f -printf '%P\0')
}

# removes the files and then the emptied folders a manifest lists under FILTER (a path prefix), found
# under BASE with FILTER taken off; a file that changed or is no longer a plain file stays, and is named
remove_listed() { # manifest, base, filter
  local m=$1 base=$2 filter=$3 kind sum path rest
  while IFS= read -r line; do
    kind=${line%% *}
    rest=${line#* }
    case "$kind" in
      f)
        sum=${rest%% *}
        path=${rest#* }
        [[ "$path" == "$filter"* ]] || continue
        local file=$base/${path#"$filter"}
        if [ -f "$file" ] && [ ! -L "$file" ] && [ "$(sha256sum < "$file" | cut -d' ' -f1)" = "$sum" ]; then
          rm -f -- "$file"
        elif [ -e "$file" ] || [ -L "$file" ]; then
          echo "kept $file: it changed since it was installed"
        fi
        ;;
    esac
  done < "$m"
  # deepest folders first; rmdir leaves every folder that still holds something
  while IFS= read -r path; do
    [[ "$path" == "$filter"* ]] || continue
    local dir=$base/${path#"$filter"}
    [ -d "$dir" ] && [ ! -L "$dir" ] && rmdir -- "$dir" 2>/dev/null || true
  done < <(sed -n 's/^d //p' "$m" | LC_ALL=C sort -r)
}

# rewrites the desktop caches of the folders install writes into, where the tools are there and the
# folders are real ones
refresh_caches() {
  local entry rel dir tool
  for entry in "${caches[@]}"; do
    IFS=: read -r rel dir tool <<<"$entry"
    [ -d "$prefix/$dir" ] && [ ! -L "$prefix/$dir" ] || continue
    command -v "${tool%% *}" >/dev/null || continue
    $tool "$prefix/$dir" 2>/dev/null || true
  done
}
