#!/usr/bin/env bash
# Runs the game from the checkout through the dev host (content rebuilt and republished when stale,
# the embedded CDN, gateway and collector). Rebuilds the dev host only when a source file is newer than
# it (the settings profiles are copied into its output, so they count too), so an up-to-date checkout
# starts at once instead of waiting for a check of the whole project graph.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
host="$root/tools/DevHost/bin/Release/net10.0/tarnvale-dev.dll"
if [ ! -f "$host" ] || [ -n "$(find "$root/src" "$root/tools" "$root/content/settings" "$root/Directory.Build.props" "$root/Directory.Packages.props" \
      \( -name bin -o -name obj \) -prune -o -type f \( -name '*.cs' -o -name '*.csproj' -o -name '*.props' -o -name '*.json' \) \
      -newer "$host" -print -quit)" ]; then
  dotnet build "$root/tools/DevHost/DevHost.csproj" -c Release -nologo -v q >&2
  # An up-to-date build leaves the assembly untouched; mark it current so the next start skips the build.
  touch "$host"
fi
exec dotnet "$host" "$@"
