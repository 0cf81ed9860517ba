#!/usr/bin/env bash
# Runs HenLens on the built-in sample world (--sandbox). Extra arguments go to the app (see --help).
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/install-system-packages.sh run
dotnet build src/HenLens -c Release -v quiet -nologo
exec dotnet src/HenLens/bin/Release/net10.0/linux-x64/HenLens.dll --sandbox "$@"
