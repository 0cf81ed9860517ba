#!/bin/sh
# Takes the pictures of the screens in a real window (under Xvfb when there is no display)
# into artifacts/screenshots/ (or the folder given), against the sample world: every test of the
# ScreenshotTour category (the normal test run skips them, as they need HENLENS_SCREENSHOTS).
set -e
cd "$(dirname "$0")/.."
out=${1:-artifacts/screenshots}
mkdir -p "$out"
HENLENS_SCREENSHOTS=$(cd "$out" && pwd) scripts/with-xvfb.sh \
    dotnet test tests/HenLens.Tests -c Release --filter "Category=ScreenshotTour" --logger "console;verbosity=normal"
ls -l "$out"
