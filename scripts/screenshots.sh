#!/usr/bin/env bash
# Takes the README's screenshots into docs/ under a virtual screen. Each is one run of
#   qixi play --driven [--level ID]   (or qixi editor --driven, for rows whose arguments start with "editor")
# stepped frame by frame over its command protocol (see the README), with the mouse driven by xdotool
# between frames, so a picture shows the same moment however busy the machine is.
# Rerun it after the screens change. Usage: scripts/screenshots.sh [NAME...]   (default: all)
set -euo pipefail
cd "$(dirname "$0")/.."

if [ -z "${QIXI_SHOTS_INSIDE:-}" ]; then
  scripts/deps.sh test
  dotnet build src/Qixi.Desktop/Qixi.Desktop.csproj -c Release -v quiet -nologo -clp:NoSummary
  QIXI_SHOTS_INSIDE=1 exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" "$@"
fi

exe=$PWD/src/Qixi.Desktop/bin/Release/net10.0/qixi
work=$(mktemp -d) # a fresh player each run: no progress, tutorials unseen, music on
trap 'rm -rf "$work"' EXIT

# name | arguments of qixi play | steps, separated by ";":
#   frames N, seconds S, click X Y, drag X1 Y1 X2 Y2, xdo XDOTOOL-ARGS, resize W H, shot
# The window opens at 1280×720 (moved to the top left corner first). On level 101 the three-cell block
# hangs with its corner at (581, 114); dropped at (601, 202) it lies on both platforms and links them.
# Rows whose name does not start with "tutorial" play as a player who has closed every lesson; a name ending
# in -en, -zh or -both plays in that language (else in English).
shots=(
  "start-screen|--scene Start|seconds 4.6; shot"
  "level-201|--level 201|frames 60; shot"
  "level-201-1080p|--level 201|resize 1920 1080; frames 60; shot"
  "hud-settings|--level 102|frames 30; xdo keydown Escape; xdo keyup Escape; frames 10; shot"
  "hud-settings-both|--level 102|frames 30; xdo keydown Escape; xdo keyup Escape; frames 10; shot"
  "level-selection|--scene Start|xdo search --name ^Qixi$ windowmove --sync 0 0; seconds 4.6; xdo mousemove 424 307 mousedown 1; seconds 1.1; shot; xdo mouseup 1"
  "selection-en|--scene Start|xdo search --name ^Qixi$ windowmove --sync 0 0; seconds 4.6; xdo mousemove 424 307 mousedown 1; seconds 1.1; shot; xdo mouseup 1"
  "selection-zh|--scene Start|xdo search --name ^Qixi$ windowmove --sync 0 0; seconds 4.6; xdo mousemove 424 307 mousedown 1; seconds 1.1; shot; xdo mouseup 1"
  "selection-both|--scene Start|xdo search --name ^Qixi$ windowmove --sync 0 0; seconds 4.6; xdo mousemove 424 307 mousedown 1; seconds 1.1; shot; xdo mouseup 1"
  "level-203-en|--level 203|frames 60; shot"
  "level-203-zh|--level 203|frames 60; shot"
  "editor-keys-en|editor --level 101|xdo search --name ^Qixi$ windowmove --sync 0 0; frames 30; xdo keydown Tab; frames 2; xdo keyup Tab; xdo keydown Tab; frames 2; xdo keyup Tab; xdo keydown Return; frames 2; xdo keyup Return; frames 20; shot"
  "editor-keys-zh|editor --level 101|xdo search --name ^Qixi$ windowmove --sync 0 0; frames 30; xdo keydown Tab; frames 2; xdo keyup Tab; xdo keydown Tab; frames 2; xdo keyup Tab; frames 20; shot"
  "daily-button|--scene Start|xdo search --name ^Qixi$ windowmove --sync 0 0; seconds 4.6; shot"
  "block-drop|--level 101|xdo search --name ^Qixi$ windowmove --sync 0 0; seconds 0.3; drag 581 114 601 202; frames 8; shot"
  "reunion|--level 101|xdo search --name ^Qixi$ windowmove --sync 0 0; seconds 0.3; drag 581 114 601 202; seconds 3.4; shot"
  "won-window|--level 101|xdo search --name ^Qixi$ windowmove --sync 0 0; seconds 0.3; drag 581 114 601 202; seconds 8; shot"
)

want=" $* "
for row in "${shots[@]}"; do
  IFS='|' read -r name args steps <<<"$row"
  if [ $# -gt 0 ] && [[ "$want" != *" $name "* ]]; then continue; fi
  out=$PWD/docs/$name.png
  id=0
  mkdir -p "$work/$name"
  case $name in
    tutorial*) ;;
    *) lang=en
       case $name in *-zh) lang=zh ;; *-both) lang=both ;; esac
       echo '{"int":{"Tutorial0101":1,"Tutorial0202":1,"Tutorial0301":1,"Tutorial0401":1,"Tutorial0501":1},"text":{"language":"'$lang'"}}' >"$work/$name/settings.json" ;;
  esac
  # shellcheck disable=SC2086
  cmd=play
  case $args in editor*) cmd=editor args=${args#editor} ;; esac
  coproc GAME { exec "$exe" $cmd --driven $args --data-dir "$work/$name" 2>"$work/$name.err"; }
  in=${GAME[1]} from=${GAME[0]}
  until_line() { # waits for a line of the game's output starting with $1
    local line
    while IFS= read -r -t 120 line <&"$from"; do
      case $line in "$1"*) return 0 ;; "@error $id"*) echo "$name: $line" >&2; return 1 ;; esac
    done
    echo "$name: no '$1' from the game" >&2; cat "$work/$name.err" >&2; return 1
  }
  ask() { id=$((id + 1)); echo "@$1 $id${2:+ $2}" >&"$in"; until_line "@done $id"; }
  xdo() { xdotool "$@"; ask sync; }
  ok=1
  until_line "@ready" || ok=0
  IFS=';' read -ra list <<<"$steps"
  for step in "${list[@]}"; do
    [ $ok = 1 ] || break
    read -ra w <<<"$step"
    case ${w[0]} in
      frames | seconds) ask "${w[0]}" "${w[1]}" || ok=0 ;;
      shot) ask shot "$out" || ok=0 ;;
      click) { xdo mousemove "${w[1]}" "${w[2]}" mousedown 1 && xdo mouseup 1; } || ok=0 ;;
      drag)
        xdo mousemove "${w[1]}" "${w[2]}" mousedown 1 || ok=0
        for i in 1 2 3 4 5 6 7 8; do
          xdo mousemove $((w[1] + (w[3] - w[1]) * i / 8)) $((w[2] + (w[4] - w[2]) * i / 8)) || ok=0
        done
        xdo mouseup 1 || ok=0 ;;
      resize) xdo search --name '^Qixi$' windowsize --sync "${w[1]}" "${w[2]}" || ok=0 ;;
      xdo) xdo "${w[@]:1}" || ok=0 ;;
      *) echo "$name: unknown step '${w[0]}'" >&2; ok=0 ;;
    esac
  done
  echo "@quit" >&"$in" 2>/dev/null || true
  wait "$GAME_PID" 2>/dev/null || true
  if [ $ok = 1 ]; then echo "$out"; else echo "$name: not taken" >&2; fi
done
