#!/usr/bin/env bash
# Installs the system packages the tests and the window need: Xvfb for the real window, fonts for
# Latin, Cyrillic, Thai and Chinese text, nginx for the end-to-end CDN, rdiff for the benchmark peer,
# and the GL/audio libraries Raylib loads at run time.
set -euo pipefail
packages=(xvfb xauth fontconfig fonts-dejavu-core fonts-noto-core fonts-thai-tlwg fonts-wqy-microhei nginx rdiff curl
          libgl1 libglx-mesa0 libgl1-mesa-dri libasound2 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6)
missing=()
for p in "${packages[@]}"; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
  echo "installing: ${missing[*]}"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi
