#!/usr/bin/env bash
# CPU time (user + system) of start + N frames: the game's release build, the game as ./run builds it,
# and a bare raylib window (bench/BareWindow) as the yardstick. Each is run RUNS times on a virtual
# screen of its own; the table shows the median and the range.
# Usage: bench/startup.sh [RUNS] [FRAMES]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-7}
frames=${2:-60}
work=$(mktemp -d)
xvfb=
trap '[ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"' EXIT
scripts/deps.sh test >&2
echo "building ..." >&2
dotnet publish src/Qixi.Desktop/Qixi.Desktop.csproj -c Release -r linux-x64 -v quiet -nologo -o "$work/release" >&2
dotnet build src/Qixi.Desktop/Qixi.Desktop.csproj -c Release -v quiet -nologo >&2
dotnet publish bench/BareWindow/BareWindow.csproj -c Release -r linux-x64 -v quiet -nologo -o "$work/bare" >&2
exec {fd}> "$work/display"
Xvfb -displayfd "$fd" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
exec {fd}>&-
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=:$(cat "$work/display")
# a home of its own and no sound device: the game then plays silent, as the bare window (which opens no audio)
# does. Not alsa-lib's null device: it takes samples as fast as they come, and the game's audio thread would
# spend a core resampling music for it
mkdir -p "$work/home"
export HOME=$work/home

cpu() { # command... → seconds of CPU it took
  local me=$BASHPID t0 t1 # children's times are added to this shell once it waited for them
  t0=$(awk '{print $16 + $17}' "/proc/$me/stat")
  "$@" >/dev/null 2>&1
  t1=$(awk '{print $16 + $17}' "/proc/$me/stat")
  awk -v a="$t0" -v b="$t1" -v hz="$(getconf CLK_TCK)" 'BEGIN { printf "%.2f\n", (b - a) / hz }'
}
measure() { # name, command...
  local name=$1 i
  shift
  for i in $(seq "$runs"); do rm -rf "$work/data"; cpu "$@"; done | sort -n > "$work/t"
  awk -v n="$name" '{ v[NR] = $1 } END { printf "| %s | %.2f s | %.2f–%.2f s |\n", n, v[int((NR + 1) / 2)], v[1], v[NR] }' "$work/t"
}
echo "| start + $frames frames | CPU, median of $runs | range |"
echo "|---|---|---|"
measure "bare raylib window" "$work/bare/bare-window" "$frames"
measure "qixi release build (ReadyToRun)" "$work/release/qixi" --data-dir "$work/data" play --frames "$frames"
measure "qixi as ./run builds it" src/Qixi.Desktop/bin/Release/net10.0/qixi --data-dir "$work/data" play --frames "$frames"
