#!/usr/bin/env bash
# Installs the system packages the tests and the window need: Xvfb for the real window, fonts for
# Latin, Cyrillic, Thai and Chinese text, nginx for the end-to-end CDN, rdiff for the benchmark peer,
# and the GL/audio libraries Raylib loads at run time.
set -euo pipefail
packages=(xvfb xauth fontconfig fonts-dejavu-core fonts-noto-core fonts-thai-tlwg fonts-wqy-microhei nginx rdiff curl
          libgl1 libglx-mesa0 libgl1-mesa-dri libasound2 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6)
# Another apt (an unattended upgrade, a second CI step) may hold the dpkg and list locks: wait for it, up to this long.
lock_wait_seconds=${APT_LOCK_WAIT_SECONDS:-600}

# Runs apt-get, waiting while another apt holds its locks; any other failure ends the script.
apt_get() {
  local deadline=$((SECONDS + lock_wait_seconds)) log
  log=$(mktemp)
  while true; do
    if $SUDO env DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout="$lock_wait_seconds" "$@" >"$log" 2>&1; then rm -f "$log"; return 0; fi
    if grep -qE "Could not get lock|Unable to lock|Unable to acquire the dpkg frontend lock" "$log" && [ $SECONDS -lt $deadline ]; then
      echo "apt is busy (another apt holds its lock); waiting"
      sleep 5
      continue
    fi
    cat "$log" >&2
    rm -f "$log"
    return 1
  done
}

missing=()
for p in "${packages[@]}"; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
  echo "installing: ${missing[*]}"
  apt_get update -qq
  apt_get install -y -qq --no-install-recommends "${missing[@]}"
fi
