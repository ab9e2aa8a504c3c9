#!/usr/bin/env bash
# Proves a Windows build under Wine against the Linux build of the same commit:
#   - every stored winning plan (content/Solutions) played by qixi.exe prints the very line the Linux
#     build prints (--plans N: every Nth plan only, for a quicker run);
#   - the window under a virtual screen draws the start screen and exits 0, with no "ALSA lib" lines
#     and no runtime error; the data folder is %APPDATA%\qixi, and paths work with either slash.
# Usage: scripts/wine-check.sh [--plans all|N] [--shot FILE] WINDOWS_BUILD LINUX_BUILD
set -euo pipefail
plans=all
shot=
while [ $# -gt 2 ]; do
  case "$1" in
    --plans) plans=$2; shift 2 ;;
    --shot) shot=$2; shift 2 ;;
    *) break ;;
  esac
done
[ $# -eq 2 ] || { echo "usage: scripts/wine-check.sh [--plans all|N] [--shot FILE] WINDOWS_BUILD LINUX_BUILD" >&2; exit 2; }
win=$(realpath "$1")
linux=$(realpath "$2")
[ -f "$win/qixi.exe" ] && [ -x "$linux/qixi" ] || { echo "wine-check: no qixi.exe in $win or no qixi in $linux" >&2; exit 2; }
[[ "$plans" == all || "$plans" =~ ^[1-9][0-9]*$ ]] || { echo "wine-check: --plans takes all or a whole number" >&2; exit 2; }
wine=${WINE:-$(command -v wine64 || command -v wine || echo /usr/lib/wine/wine64)}
[ -x "$wine" ] || { echo "wine-check: no wine64 (scripts/deps.sh release installs it)" >&2; exit 2; }
wineserver=$(dirname "$wine")/wineserver
[ -x "$wineserver" ] || wineserver=$(command -v wineserver || echo wineserver)

work=$(mktemp -d)
xvfb=
failed=0
fail() { echo "wine-check: $*" >&2; failed=1; }
cleanup() {
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null
  [ -d "$work/prefix" ] && WINEPREFIX=$work/prefix "$wineserver" -k 2>/dev/null
  true
  rm -rf "$work"
}
trap cleanup EXIT
# under set -e a failing step would end the check without a word: name it
trap 'echo "wine-check: stopped at line $LINENO: $BASH_COMMAND" >&2' ERR
# a prefix of our own; gecko (a browser engine) is not needed and not asked for.
# alsa-lib finds a null sound device in a home of our own: Wine's sound driver then opens it quietly
# and the game's music plays into nothing, as on a machine with a sound card
mkdir -p "$work/home"
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$work/home/.asoundrc"
export WINEPREFIX=$work/prefix WINEDEBUG=-all WINEDLLOVERRIDES="mshtml=" HOME=$work/home
unset WAYLAND_DISPLAY QIXI_DATA_DIR QIXI_CONTENT_DIR XDG_DATA_HOME
# the virtual screen comes first: Wine's desktop takes the display its first process found, for every
# process after it; it is larger than the window, whose frame would not fit a screen of its size
exec {fd}> "$work/display"
Xvfb -displayfd "$fd" -screen 0 1600x900x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
exec {fd}>&-
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
[ -s "$work/display" ] || { echo "wine-check: Xvfb did not start (scripts/deps.sh release installs it)" >&2; exit 1; }
export DISPLAY=:$(cat "$work/display")
# making the prefix can time out on a busy machine: try again before calling the build broken
booted=0
for _ in 1 2 3; do "$wine" wineboot -i >/dev/null 2>&1 && { booted=1; break; }; "$wineserver" -k 2>/dev/null || true; done
[ $booted -eq 1 ] || { echo "wine-check: wineboot could not make a Wine prefix (three tries)" >&2; exit 1; }
wpath() { "$wine" winepath -w "$1" 2>/dev/null | tr -d '\r'; } # a Linux path as Wine names it (Z:\...)


# ---- every stored plan, Windows against Linux
mapfile -t all < <(find "$linux/content/Solutions" -name '*.txt' | LC_ALL=C sort)
chosen=()
for i in "${!all[@]}"; do
  if [ "$plans" = all ] || [ $((i % plans)) -eq 0 ]; then chosen+=("${all[$i]}"); fi
done
echo "wine-check: ${#chosen[@]} of ${#all[@]} stored plans, Windows build against Linux build" >&2
play_both() { # plan file → "same" or the two lines
  local id plan l w
  id=$(basename "$1" .txt)
  plan=$(tr -d '\r\n' < "$1")
  l=$("$LINUX/qixi" level play "$id" --drops "$plan" 2>&1) || l="exit $?: $l"
  w=$("$WINE_BIN" "$WIN/qixi.exe" level play "$id" --drops "$plan" 2>&1 | tr -d '\r') || w="exit $?: $w"
  if [ "$l" = "$w" ]; then echo "same $id"; else printf 'DIFF %s\n  linux:   %s\n  windows: %s\n' "$id" "$l" "$w"; fi
}
export -f play_both
export LINUX=$linux WIN=$win WINE_BIN=$wine
"$wine" "$win/qixi.exe" --version >/dev/null 2>&1 || true # starts the Wine server once, before the crowd
results=$(printf '%s\0' "${chosen[@]}" | xargs -0 -n 1 -P "$(nproc)" bash -c 'play_both "$0"')
same=$(grep -c '^same ' <<<"$results" || true)
echo "wine-check: $same of ${#chosen[@]} plans print the same line" >&2
[ "$same" -eq "${#chosen[@]}" ] || fail "$(grep -v '^same ' <<<"$results")"

# the content folder named with forward slashes, the data folder with backslashes
first=${chosen[0]}
id=$(basename "$first" .txt)
plan=$(tr -d '\r\n' < "$first")
mkdir -p "$work/data-b"
l=$("$linux/qixi" level play "$id" --drops "$plan" 2>&1) || true
w=$(QIXI_CONTENT_DIR=$(wpath "$win/content" | tr '\\' '/') "$wine" "$win/qixi.exe" --data-dir "$(wpath "$work/data-b")" \
  level play "$id" --drops "$plan" 2>&1 | tr -d '\r') || true
[ "$l" = "$w" ] || fail "with QIXI_CONTENT_DIR in forward slashes: $w (Linux: $l)"

# ---- the window: the start screen, exit 0, nothing on stderr but the game's own lines
mkdir -p "$work/data"
# the data folder with forward slashes, the screenshot with backslashes
data=$(wpath "$work/data" | tr '\\' '/')
rc=0
"$wine" "$win/qixi.exe" --data-dir "$data" play --frames 60 --screenshot "$(wpath "$work")\\start.png" \
  >"$work/out" 2>"$work/err" || rc=$?
[ $rc -eq 0 ] || fail "the window run exited $rc"
grep -q 'ALSA lib' "$work/err" && fail "ALSA lines on stderr: $(grep -c 'ALSA lib' "$work/err")"
grep -q -i 'fatal error\|unhandled exception' "$work/err" && fail "the runtime failed: $(cat "$work/err")"
[ -s "$work/start.png" ] || fail "no screenshot"
[ -f "$work/data/settings.json" ] || fail "no settings in the data folder given with forward slashes"
# the start screen is a picture, not a blank window: many colours
colours=$(convert "$work/start.png" -format %k info: 2>/dev/null || echo 0)
[ "$colours" -gt 1000 ] || fail "the screenshot has $colours colours: not the start screen"
[ -n "$shot" ] && [ -s "$work/start.png" ] && mkdir -p "$(dirname "$shot")" && cp "$work/start.png" "$shot"
echo "wine-check: window run exit $rc, $(grep -c . "$work/err" || true) stderr lines: $(tr '\n' '|' < "$work/err")" >&2

# without --data-dir the data folder is %APPDATA%\qixi
rc=0
"$wine" "$win/qixi.exe" play --frames 2 --screenshot "$(wpath "$work")\\second.png" >/dev/null 2>"$work/err2" || rc=$?
appdata=$("$wine" cmd /c echo %APPDATA% 2>/dev/null | tr -d '\r')
settings=$("$wine" winepath -u "$appdata\\qixi\\settings.json" 2>/dev/null | tr -d '\r')
[ $rc -eq 0 ] && [ -f "$settings" ] || fail "without --data-dir: exit $rc, no $appdata\\qixi\\settings.json"
echo "wine-check: the default data folder is $appdata\\qixi" >&2
localappdata=$("$wine" cmd /c echo %LOCALAPPDATA% 2>/dev/null | tr -d '\r')
log=$("$wine" winepath -u "$localappdata\\qixi\\qixi.log" 2>/dev/null | tr -d '\r')
[ -s "$log" ] || fail "no log at $localappdata\\qixi\\qixi.log"

[ $failed -eq 0 ] && echo "wine-check: the Windows build passed" >&2
exit $failed
