#!/usr/bin/env bash
# Runs every test of the solution; window tests run under a virtual X server when there is no display.
# Then builds the package and checks it (HENLENS_PACKAGE=0 leaves that out).
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/install-system-packages.sh test
dotnet build HenLens.slnx -c Release -v quiet -nologo
# A test still running after 2 minutes (the longest take seconds) is a hang: the run ends there, naming it, with a
# small dump of the test process in its project's TestResults/ instead of waiting for CI's time limit. A test host
# that dies the same way leaves a dump there too.
scripts/with-xvfb.sh dotnet test HenLens.slnx -c Release --no-build --logger "console;verbosity=normal" \
    --blame-hang --blame-hang-timeout 120s --blame-hang-dump-type mini --blame-crash --blame-crash-dump-type mini "$@"
if [ "${HENLENS_PACKAGE:-1}" != 0 ]; then
  scripts/package.sh
  scripts/check-package.sh
fi
