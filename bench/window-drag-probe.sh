#!/usr/bin/env bash
# Garbage per frame of the game's window while a block is dragged: window-probe in "drag" mode on an
# Xvfb of its own, xdotool pressing the block it names and moving the pointer about until it ends.
# usage: bench/window-drag-probe.sh [frames] [display]   (after a Release build of bench/Qixi.Bench)
set -euo pipefail
cd "$(dirname "$0")/Qixi.Bench/bin/Release/net10.0"
frames=${1:-3000}
display=${2:-:87}
out=$(mktemp)
Xvfb "$display" -screen 0 1600x900x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'cat "$out"; kill $xvfb 2>/dev/null; rm -f "$out"' EXIT
export DISPLAY=$display
for _ in $(seq 100); do xdotool getmouselocation >/dev/null 2>&1 && break; sleep 0.1; done
dotnet Qixi.Bench.dll window-probe "$frames" drag >"$out" 2>&1 &
probe=$!
until grep -q '^press ' "$out" || ! kill -0 $probe 2>/dev/null; do sleep 0.2; done
read -r _ x y < <(grep '^press ' "$out")
# a search can fail while another window goes away: ask again
win=
until [ -n "$win" ]; do win=$(xdotool search --onlyvisible --name '^Qixi$' 2>/dev/null | tail -1) || true; sleep 0.2; done
xdotool mousemove --window "$win" "$x" "$y" mousedown 1
i=0
while kill -0 $probe 2>/dev/null; do
  # along the grid below the hanging row and back
  dx=$(( (i % 40) < 20 ? (i % 20) * 20 - 200 : 200 - (i % 20) * 20 ))
  xdotool mousemove --window "$win" $((x + dx)) $((y + 80))
  i=$((i + 1))
  sleep 0.02
done
xdotool mouseup 1 || true
wait $probe || true
