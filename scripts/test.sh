#!/usr/bin/env bash
# Runs every test. The window tests need a display: under CI (or with no DISPLAY) they run in Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-deps.sh
dotnet build Tarnvale.sln -c Release -nologo -v q
# The layout and style of .editorconfig, with the analyzers: a change that drifts from them fails here.
dotnet format Tarnvale.sln --verify-no-changes -v q
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1280x1024x24"); else run=(); fi
"${run[@]}" dotnet test Tarnvale.sln -c Release --no-build -nologo -v q "$@"
