#!/usr/bin/env bash
# CPU time (user + system) of start + N frames: the game's release build, the game as ./run builds it,
# and a bare raylib window (bench/BareWindow) as the yardstick. Each is run RUNS times on a virtual
# screen of its own, the three in turn (so a busy spell on a shared machine falls on all of them), each
# pinned to the same cores (CPUS, a taskset list; default the last four); the table shows the median
# and the range.
# Usage: [CPUS=8-11] bench/startup.sh [RUNS] [FRAMES]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-7}
frames=${2:-60}
last=$(($(nproc) - 1))
cpus=${CPUS:-$((last > 3 ? last - 3 : 0))-$last}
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
runs_of() { # name, command... → one run's seconds appended to the name's file
  local name=$1
  shift
  rm -rf "$work/data"
  cpu taskset -c "$cpus" "$@" >> "$work/$name.t"
}
row() { # name, label
  sort -n "$work/$1.t" | awk -v n="$2" '{ v[NR] = $1 } END { printf "| %s | %.2f s | %.2f–%.2f s |\n", n, v[int((NR + 1) / 2)], v[1], v[NR] }'
}
for i in $(seq "$runs"); do
  runs_of bare "$work/bare/bare-window" "$frames"
  runs_of release "$work/release/qixi" --data-dir "$work/data" play --frames "$frames"
  runs_of run src/Qixi.Desktop/bin/Release/net10.0/qixi --data-dir "$work/data" play --frames "$frames"
done
echo "| start + $frames frames (cores $cpus) | CPU, median of $runs | range |"
echo "|---|---|---|"
row bare "bare raylib window"
row release "qixi release build (ReadyToRun)"
row run "qixi as ./run builds it"
