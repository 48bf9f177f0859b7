#!/usr/bin/env bash
# Runs every test project, preparing what they need first: the system packages of the window and
# browser tests (.ci/system-packages) and, unless BOUNCELINE_GM_TEST_POSTGRES names one, a
# PostgreSQL database for the store tests (.ci/postgres). Pass --no-build after a Release build (CI does).
set -uo pipefail
cd "$(dirname "$0")"

if ! command -v dotnet >/dev/null 2>&1; then
  echo "missing: the .NET 10 SDK (dotnet); install it from https://dotnet.microsoft.com/download" >&2
  exit 1
fi
bash .ci/system-packages || exit 1
if [ -z "${BOUNCELINE_GM_TEST_POSTGRES:-}" ]; then
  # .ci/postgres says in one line why it could not
  BOUNCELINE_GM_TEST_POSTGRES=$(bash .ci/postgres) || exit 1
  export BOUNCELINE_GM_TEST_POSTGRES
fi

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
