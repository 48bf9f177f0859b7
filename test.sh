#!/usr/bin/env bash
# Runs every test project. Pass --no-build after a Release build (CI does).
set -euo pipefail
cd "$(dirname "$0")"
if [ "${1:-}" != "--no-build" ]; then
  dotnet build Bounceline.slnx -c Release
fi
dotnet test Bounceline.slnx -c Release --no-build
