#!/bin/sh
# Prints the video player's figures (first frame after Play for the sample MP4 and QuickTime clips, decoding
# speed at 1080 x 1080 on one core, picture against sound after a minute of virtual time; with --real-minute
# also a real minute in a window) and shoots a video and a model in a window into shots/ (or the folder given).
set -e
cd "$(dirname "$0")/.."
export XDG_CACHE_HOME="${XDG_CACHE_HOME:-/tmp/cache-henlens-bench}"
dotnet build bench/HenLens.Bench -c Release -v quiet -nologo
scripts/with-xvfb.sh dotnet run -c Release --no-build --project bench/HenLens.Bench -- video-report "$@"
scripts/with-xvfb.sh dotnet run -c Release --no-build --project bench/HenLens.Bench -- media-shots "${SHOTS:-shots}"
