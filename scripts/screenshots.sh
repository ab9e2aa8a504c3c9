#!/usr/bin/env bash
# Takes the README's screenshots into docs/ under a virtual screen: each is one run of
#   qixi play [--level ID] --frames N --screenshot FILE
# with, for some, the mouse driven by xdotool once the window is up (a drag drops a block).
# Rerun it after the screens change. Usage: scripts/screenshots.sh [NAME...]   (default: all)
set -euo pipefail
cd "$(dirname "$0")/.."

if [ -z "${QIXI_SHOTS_INSIDE:-}" ]; then
  scripts/deps.sh test
  dotnet build src/Qixi.Desktop/Qixi.Desktop.csproj -c Release -v quiet -nologo -clp:NoSummary
  QIXI_SHOTS_INSIDE=1 exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"
fi

exe=src/Qixi.Desktop/bin/Release/net10.0/qixi
data=$(mktemp -d) # a fresh player: no progress, tutorials unseen, music on
trap 'rm -rf "$data"' EXIT

# name | arguments of qixi play | mouse actions once the window shows (xdotool commands; "-" for none)
# On level 101 the 1×1 block hangs at (685, 113); one cell to the left it falls into the gap between
# the two platforms and links them. The frame counts set how long after the drop the picture is taken.
drag='mousemove 685 113 mousedown 1 sleep 0.2 mousemove 660 113 sleep 0.1 mousemove 636 113 sleep 0.2 mouseup 1'
shots=(
  "start-screen|--frames 45|-"
  "level-201|--level 201 --frames 90|-"
  "level-selection|--frames 240|mousemove 640 600 mousedown 1 sleep 0.15 mouseup 1"
  "block-drop|--level 101 --frames 130|$drag"
  "reunion|--level 101 --frames 400|$drag"
  "won-window|--level 101 --frames 900|$drag"
)

want=("$@")
for row in "${shots[@]}"; do
  IFS='|' read -r name args actions <<<"$row"
  if [ ${#want[@]} -gt 0 ] && [[ ! " ${want[*]} " =~ " $name " ]]; then continue; fi
  out=docs/$name.png
  # shellcheck disable=SC2086
  "$exe" play $args --screenshot "$out" --data-dir "$data/$name" >"$data/$name.log" 2>&1 &
  pid=$!
  if [ "$actions" != "-" ]; then
    # wait for the window, then give the scene a moment to settle
    if xdotool search --sync --onlyvisible --name '^Qixi$' >/dev/null 2>&1; then
      sleep 0.8
      # shellcheck disable=SC2086
      xdotool $actions || echo "$name: xdotool failed" >&2
    fi
  fi
  if wait "$pid"; then echo "$out"; else echo "$name: qixi failed, see below" >&2; cat "$data/$name.log" >&2; fi
done
