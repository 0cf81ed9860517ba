#!/bin/sh
# Prints the objkt page's figures in a window under Xvfb: tap to the page slid in with Info filled (warm cache),
# and the frame cost while a video plays and while an interactive work animates.
set -e
cd "$(dirname "$0")/.."
export XDG_CACHE_HOME="${XDG_CACHE_HOME:-/tmp/cache-henlens-bench}"
dotnet build bench/HenLens.Bench -c Release -v quiet -nologo
scripts/with-xvfb.sh dotnet run -c Release --no-build --project bench/HenLens.Bench -- objkt-page-report "$@"
