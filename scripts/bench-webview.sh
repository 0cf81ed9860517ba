#!/bin/sh
# Prints the web view's figures: first frame cold and warm, press to changed frame, the frame loop while a page
# moves (headless and in a window), Chromium's memory, and whether Chromium outlives an app that is killed.
set -e
cd "$(dirname "$0")/.."
export XDG_CACHE_HOME="${XDG_CACHE_HOME:-/tmp/cache-henlens-bench}"
dotnet build bench/HenLens.Bench -c Release -v quiet -nologo
scripts/with-xvfb.sh dotnet run -c Release --no-build --project bench/HenLens.Bench -- webview-report "$@"
