#!/usr/bin/env bash
# Installs the system packages the game and its tests need, when missing and run as root.
# Usage: scripts/deps.sh run|test|content|release (content: what the content generator needs; release:
# what scripts/release.sh needs to build the packages and check them, Wine for the Windows build)
set -u
want=(libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libasound2)
if [ "${1:-run}" = test ]; then
  want+=(xvfb xauth xdotool imagemagick liblzf1)
fi
if [ "${1:-run}" = release ]; then
  want+=(xvfb xauth imagemagick wine64 lintian desktop-file-utils appstream zip icnsutils python3 binutils)
fi
if [ "${1:-run}" = content ]; then
  want+=(fonts-noto-cjk fonttools vorbis-tools)
fi
missing=()
for p in "${want[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0
if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null; then
  echo "installing: ${missing[*]}" >&2
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -q >/dev/null && apt-get install -y -q --no-install-recommends "${missing[@]}" >/dev/null \
    || { echo "apt-get install failed for: ${missing[*]}" >&2; exit 1; }
else
  echo "warning: missing system packages (install them as root): ${missing[*]}" >&2
fi
