#!/usr/bin/env bash
# Fuzzes the readers of outside input with seeded mutations: scripts/fuzz.sh [TARGET|all] [SECONDS] [SEED].
# Findings are written to build/fuzz-findings/; each one becomes a regression test. CI runs only the smoke pass (FuzzSmokeTests).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run --project tests/Fuzz -c Release -- "${1:-all}" --seconds "${2:-60}" --seed "${3:-1}"
