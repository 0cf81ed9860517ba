#!/usr/bin/env bash
# Installs the Debian packages HenLens needs, when they are missing.
#   scripts/install-system-packages.sh run    what the app needs
#   scripts/install-system-packages.sh package  plus what building and checking the package needs (icons, validators)
#   scripts/install-system-packages.sh test   plus what the tests need (virtual X server, image tools, a private session bus),
#                                             and what the package needs, which the tests build and check
set -euo pipefail
mode="${1:-run}"
packages=(fonts-dejavu-core fonts-noto-core fonts-noto-cjk fonts-noto-color-emoji ffmpeg poppler-utils chromium draco libx11-6 libgl1 libgl1-mesa-dri)
if [ "$mode" = "package" ] || [ "$mode" = "test" ]; then
  packages+=(librsvg2-bin desktop-file-utils appstream)
fi
if [ "$mode" = "test" ]; then
  packages+=(xvfb xauth imagemagick dbus)
fi

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0

echo "Installing Debian packages: ${missing[*]}"
sudo_cmd=()
if [ "$(id -u)" -ne 0 ]; then
  if command -v sudo >/dev/null; then sudo_cmd=(sudo); else
    echo "Missing packages (${missing[*]}) and no root rights: install them and retry." >&2; exit 1
  fi
fi
export DEBIAN_FRONTEND=noninteractive
if ! "${sudo_cmd[@]}" apt-get install -y --no-install-recommends "${missing[@]}"; then
  "${sudo_cmd[@]}" apt-get update -q
  "${sudo_cmd[@]}" apt-get install -y --no-install-recommends "${missing[@]}"
fi
