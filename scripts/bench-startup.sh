#!/usr/bin/env bash
# What ReadyToRun does to the shipped build: its size, and start-up in a window against the plain (JIT) build,
# several runs each (min, median, max):
#   exec to the login field taking typing, warm (the files in the page cache; a fresh data folder), as it comes
#   and with the splash skipped by a key sent as soon as the window shows,
#   the longest frame and the time to the first page of the collector's Collection, cold (a fresh data folder,
#   the sample world's indexer in the app).
#   scripts/bench-startup.sh [RUNS]     default 5
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-5}"
if [ -z "${DISPLAY:-}" ]; then exec scripts/with-xvfb.sh "$0" "$@"; fi
out=dist/bench-startup
mkdir -p "$out"
for kind in plain r2r; do
    r2r=false; [ "$kind" = r2r ] && r2r=true
    rm -rf "$out/$kind"
    dotnet publish src/HenLens -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=$r2r -p:DebugType=none \
        --artifacts-path "$out/artifacts-$kind" -o "$out/$kind" -v quiet -nologo
done
collector=$(dotnet src/HenLens.Sandbox/bin/Release/net10.0/linux-x64/HenLens.Sandbox.dll --list-accounts 2>/dev/null | awk '$1 == "collector" { print $2 }')
[ -n "$collector" ] || { echo "bench-startup: no collector in the sample world (build first)" >&2; exit 1; }

stats() { sort -n | awk '{ v[NR] = $1 } END { printf "min %s, median %s, max %s", v[1], v[int((NR + 1) / 2)], v[NR] }'; }
figure() { sed -n "s/.*$1=\([0-9.]*\).*/\1/p"; }

for kind in plain r2r; do
    app="$out/$kind/HenLens"
    echo "== $kind: $(du -sm "$out/$kind" | cut -f1) MB in all; HenLens.dll $(( $(stat -c %s "$out/$kind/HenLens.dll") / 1024 )) KB, HenLens.Engine.dll $(( $(stat -c %s "$out/$kind/HenLens.Engine.dll") / 1024 )) KB"
    login=()
    for i in $(seq 0 "$runs"); do
        data=$(mktemp -d)
        t0=$(date +%s%3N)
        t1=$(HENLENS_STARTUP_FIGURES=1 timeout 60 "$app" --data-dir "$data" 2>/dev/null | figure login-usable-unix-ms)
        rm -rf "$data"
        [ "$i" -eq 0 ] && continue   # the first run fills the page cache
        login+=("$((t1 - t0))")
    done
    echo "   exec to login field usable (warm): $(printf '%s\n' "${login[@]}" | stats) ms"
    # The same, with the splash skipped the way a user skips it: a key as soon as the window is there.
    skipped=()
    for i in $(seq 0 "$runs"); do
        data=$(mktemp -d)
        figures=$(mktemp)
        t0=$(date +%s%3N)
        HENLENS_STARTUP_FIGURES=1 timeout 60 "$app" --data-dir "$data" >"$figures" 2>/dev/null &
        pid=$!
        while kill -0 "$pid" 2>/dev/null && ! grep -q login-usable "$figures"; do
            id=$(xdotool search --onlyvisible --name "^HenLens" 2>/dev/null | head -1 || true)
            [ -n "$id" ] && xdotool mousemove --window "$id" 20 20 click 1 2>/dev/null || true
            sleep 0.01
        done
        wait "$pid" || true
        t1=$(figure login-usable-unix-ms <"$figures")
        rm -rf "$data" "$figures"
        [ "$i" -eq 0 ] && continue
        skipped+=("$((t1 - t0))")
    done
    echo "   exec to login field usable (warm, splash skipped by a key): $(printf '%s\n' "${skipped[@]}" | stats) ms"
    pages=(); longest=()
    for i in $(seq 1 "$runs"); do
        data=$(mktemp -d)
        line=$(HENLENS_STARTUP_FIGURES=1 timeout 120 "$app" --data-dir "$data" --sandbox --address "$collector" --view collection 2>/dev/null | grep first-page-ms || true)
        rm -rf "$data"
        pages+=("$(echo "$line" | figure first-page-ms)")
        longest+=("$(echo "$line" | figure longest-frame-ms)")
    done
    echo "   cold first page of the Collection: $(printf '%s\n' "${pages[@]}" | stats) ms; longest frame $(printf '%s\n' "${longest[@]}" | stats) ms"
done
