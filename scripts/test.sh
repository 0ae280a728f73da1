#!/usr/bin/env bash
# Runs every test. The window tests need a display: under CI (or with no DISPLAY) they run in Xvfb.
# A failing test shows its message and stack; the last line sums up every project.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-deps.sh
dotnet build Tarnvale.sln -c Release -nologo -v q
# The layout and style of .editorconfig, with the analyzers: a change that drifts from them fails here.
dotnet format Tarnvale.sln --verify-no-changes -v q
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1280x1024x24"); else run=(); fi
output=$(mktemp)
trap 'rm -f "$output"' EXIT
status=0
# --blame: a test host that crashes (a native fault, the kernel's out-of-memory killer) names the test it was running.
"${run[@]}" dotnet test Tarnvale.sln -c Release --no-build -nologo -v q --logger "console;verbosity=minimal" --blame "$@" 2>&1 | tee "$output" || status=$?
# Each project ends with "Passed!  - Failed: 0, Passed: 12, Skipped: 0, Total: 12, ..."
# A test host that crashed reports no counts of its own; the line says so.
awk '/(Passed|Failed)! +- +Failed:/ {
       for (i = 1; i <= NF; i++) { v = $(i + 1); gsub(/,/, "", v)
         if ($i == "Failed:") f += v; else if ($i == "Passed:") p += v; else if ($i == "Skipped:") s += v }
     }
     /^Test Run Aborted/ { aborted++ }
     END { printf "%d passed, %d failed, %d skipped%s\n", p, f, s, aborted ? sprintf(", %d test run(s) aborted", aborted) : "" }' "$output"
exit "$status"
