#!/bin/sh
# Prints the trades and sales views' figures: the collector's Trades and the big artist's Sales of the demo world,
# cold and warm, to the rows drawn and to the last thumbnail, with the longest frame.
set -e
cd "$(dirname "$0")/.."
export XDG_CACHE_HOME="${XDG_CACHE_HOME:-/tmp/cache-henlens-bench}"
dotnet build bench/HenLens.Bench -c Release -v quiet -nologo
dotnet run -c Release --no-build --project bench/HenLens.Bench -- records-report "$@"
