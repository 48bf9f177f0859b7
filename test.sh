#!/usr/bin/env bash
# Runs every test project. Pass --no-build after a Release build (CI does).
set -uo pipefail
cd "$(dirname "$0")"
if [ "${1:-}" != "--no-build" ]; then
  dotnet build Bounceline.slnx -c Release || exit 1
fi
log=$(mktemp)
dotnet test Bounceline.slnx -c Release --no-build 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
# one closing line over all test projects
awk '/(Passed|Failed)! +- +Failed: +[0-9]+, +Passed: +[0-9]+/ {
       for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1) }
     }
     END { printf "%d passed, %d failed\n", p, f }' "$log"
rm -f "$log"
exit "$status"
