#!/usr/bin/env bash
# Runs every test of the solution; window tests run under a virtual X server when there is no display.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/install-system-packages.sh test
dotnet build HenLens.slnx -c Release -v quiet -nologo
scripts/with-xvfb.sh dotnet test HenLens.slnx -c Release --no-build --logger "console;verbosity=normal" "$@"
