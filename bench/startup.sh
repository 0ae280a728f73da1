#!/usr/bin/env bash
# Time from the command to the game window being open: the README's run command (scripts/run.sh) beside
# the built dev host started directly and `dotnet run` of its project, on an up-to-date checkout, each on the local profile moved to free
# ports and a fresh data directory. Prints the median of N runs (default 5) of each.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
runs="${1:-5}"
host="$root/tools/DevHost/bin/Release/net10.0/tarnvale-dev.dll"
bash "$root/scripts/run.sh" --help >/dev/null   # builds once if needed, so every timed run is up to date
profile="bench-startup-$$"
cdn=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
gate=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
sed "s/18080/$cdn/g; s/18081/$gate/g" "$root/content/settings/local.json" > "$root/tools/DevHost/bin/Release/net10.0/Profiles/$profile.json"
trap 'rm -f "$root/tools/DevHost/bin/Release/net10.0/Profiles/$profile.json"' EXIT
[ -n "${DISPLAY:-}" ] || { echo "needs a display: run under xvfb-run -a -s '-screen 0 1280x1024x24'" >&2; exit 2; }

time_to_window() {
  local data; data=$(mktemp -d)
  local start; start=$(date +%s.%N)
  "$@" --profile "$profile" --data-dir "$data" --exit-after-seconds 1 2>&1 | while IFS= read -r line; do
    # The window opens before the engine boots and logs its first line.
    if [[ "$line" == *"starting (window)"* ]]; then echo "$(date +%s.%N) - $start" | bc; fi
  done
  rm -rf "$data"
}

median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
readme=$(for _ in $(seq "$runs"); do time_to_window bash "$root/scripts/run.sh"; done | median)
binary=$(for _ in $(seq "$runs"); do time_to_window dotnet "$host"; done | median)
dotnetrun=$(for _ in $(seq "$runs"); do time_to_window dotnet run --project "$root/tools/DevHost" -c Release --; done | median)
printf 'time to the window, median of %s runs (load: %s)\n' "$runs" "$(uptime | sed 's/.*load average: //')"
printf '  scripts/run.sh (README)   %6.2f s\n' "$readme"
printf '  built dev host directly   %6.2f s\n' "$binary"
printf '  dotnet run of the project %6.2f s\n' "$dotnetrun"
printf '  target                      2.50 s\n'
