#!/usr/bin/env bash
# Side-by-side run of the hot-update paths and the content CLI against their peers: rdiff, xdelta3,
# zstd --patch-from, curl from nginx, cp + sha1sum and a bare .NET hello world. Makes the reference data
# from fixed seeds (in $TMPDIR/tarnvale-compare unless a folder is given), checks every output's SHA-256
# and prints one table of ratios. Exit code 1 when a ratio misses its target.
#   bench/compare.sh [WORK_FOLDER] [RUNS]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
work="${1:-${TMPDIR:-/tmp}/tarnvale-compare}"
runs="${2:-5}"

missing=()
for tool in rdiff xdelta3 zstd curl nginx clang; do command -v "$tool" >/dev/null || [ -x "/usr/sbin/$tool" ] || missing+=("$tool"); done
# The native CLI links with clang and lld.
command -v ld.lld >/dev/null || missing+=(lld)
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
  echo "installing: ${missing[*]}"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

dotnet build "$root/bench/HelloWorld" -c Release -nologo -v q >/dev/null
rid="linux-$(uname -m | sed 's/x86_64/x64/; s/aarch64/arm64/')"
# The harness precompiled (ReadyToRun) as the player ships, so the first patch of a process is the player's.
dotnet publish "$root/bench/SideBySide" -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o "$work/sidebyside" -nologo -v q >/dev/null
# The CLI as publishers install it: compiled natively for this platform.
dotnet publish "$root/tools/Content" -c Release -r "$rid" -p:NativeCli=true -o "$work/cli" -nologo -v q >/dev/null

exec "$work/sidebyside/SideBySide" "$work" \
  "$work/cli/Tarnvale.Content" \
  "$root/bench/HelloWorld/bin/Release/net10.0/HelloWorld" "$runs"
