#!/bin/sh
# Prints the media memory figures: peak memory of reducing an 8000 x 8000 JPEG and PNG to a 512-pixel
# preview (whole decode, then reduced decode), and the memory of 400 uploaded 512 x 512 textures with their
# CPU copies kept and dropped, headless and in a real window (under Xvfb when there is no display).
set -e
cd "$(dirname "$0")/.."
export XDG_CACHE_HOME="${XDG_CACHE_HOME:-/tmp/cache-henlens-bench}"
dotnet build bench/HenLens.Bench -c Release -v quiet -nologo
exec scripts/with-xvfb.sh dotnet run -c Release --no-build --project bench/HenLens.Bench -- media-report
