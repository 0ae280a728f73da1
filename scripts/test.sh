#!/usr/bin/env bash
# Runs every test. The window tests need a display: under CI (or with no DISPLAY) they run in Xvfb.
# A failing test shows its message and stack; the last line sums up every project.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-deps.sh
dotnet build Tarnvale.sln -c Release -nologo -v q
# The layout and style of .editorconfig, with the analyzers: a change that drifts from them fails here.
dotnet format Tarnvale.sln --verify-no-changes -v q
output=$(mktemp)
displays=$(mktemp)
xvfb=""
trap 'rm -f "$output" "$displays"; if [ -n "$xvfb" ]; then kill "$xvfb" 2>/dev/null || true; fi' EXIT
if [ -z "${DISPLAY:-}" ]; then
  # Xvfb takes a free display number itself and writes it to fd 3. (xvfb-run -a probes for a free number
  # first, so two runs starting together on one machine can pick the same one, and the first to end takes
  # the other's screen away: its next window then fails to open and the windowing library crashes.)
  # -noreset: by default the server resets whenever its last client leaves, and drops connections that
  # arrive meanwhile; the window tests close one window and open the next right away.
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -noreset 3>"$displays" >/dev/null 2>&1 &
  xvfb=$!
  for _ in $(seq 1 300); do
    if [ -s "$displays" ] || ! kill -0 "$xvfb" 2>/dev/null; then break; fi
    sleep 0.1
  done
  if [ ! -s "$displays" ]; then echo "Xvfb did not start (is the xvfb package installed? scripts/install-deps.sh installs it)" >&2; exit 1; fi
  export DISPLAY=":$(tr -d '[:space:]' < "$displays")"
fi
status=0
# --blame: a test host that crashes (a native fault, the kernel's out-of-memory killer) names the test it was running.
dotnet test Tarnvale.sln -c Release --no-build -nologo -v q --logger "console;verbosity=minimal" --blame "$@" 2>&1 | tee "$output" || status=$?
# Each project ends with "Passed!  - Failed: 0, Passed: 12, Skipped: 0, Total: 12, ..."
# A test host that crashed reports no counts of its own; the line says so.
awk '/(Passed|Failed)! +- +Failed:/ {
       for (i = 1; i <= NF; i++) { v = $(i + 1); gsub(/,/, "", v)
         if ($i == "Failed:") f += v; else if ($i == "Passed:") p += v; else if ($i == "Skipped:") s += v }
     }
     /^Test Run Aborted/ { aborted++ }
     END { printf "%d passed, %d failed, %d skipped%s\n", p, f, s, aborted ? sprintf(", %d test run(s) aborted", aborted) : "" }' "$output"
exit "$status"
