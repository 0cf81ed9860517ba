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
# The projects run side by side, each under a virtual X server of its own when there is no display: window tests that
# send real X input (clicks at a place on the screen, windows mapped over others) must not land in another project's
# windows.
logs=$(mktemp -d /tmp/henlens-test.XXXXXX)
pids=()
projects=(tests/HenLens.Sandbox.Tests tests/HenLens.Engine.Tests tests/HenLens.Tests)
for project in "${projects[@]}"; do
    scripts/with-xvfb.sh dotnet test "$project" -c Release --no-build --logger "console;verbosity=normal" \
        --blame-hang --blame-hang-timeout 120s --blame-hang-dump-type mini --blame-crash --blame-crash-dump-type mini "$@" \
        >"$logs/$(basename "$project").log" 2>&1 &
    pids+=($!)
    sleep 2   # xvfb-run -a picks a free display number; starting at once, two could pick the same
done
failed=0
for i in "${!projects[@]}"; do
    wait "${pids[$i]}" || failed=1
    cat "$logs/$(basename "${projects[$i]}").log"
done
rm -rf "$logs"
[ "$failed" = 0 ] || exit 1
if [ "${HENLENS_PACKAGE:-1}" != 0 ]; then
  scripts/package.sh
  scripts/check-package.sh
fi
