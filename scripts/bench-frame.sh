#!/usr/bin/env bash
# Figures of the frame loop: process CPU at rest in a real window (the login screen of the app on the
# sample world, and a page of idle cards), frames drawn per second while the wheel scrolls a list and the
# app's Collection, and the CPU time of one frame of the 400-card list (headless). Runs under Xvfb when there is no display.
# usage: scripts/bench-frame.sh [seconds at rest, default 10]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-10}
scripts/install-system-packages.sh test >/dev/null
dotnet build bench/HenLens.Bench -c Release -v quiet -nologo >/dev/null
dotnet build src/HenLens -c Release -v quiet -nologo >/dev/null
bench=bench/HenLens.Bench/bin/Release/net10.0/linux-x64/HenLens.Bench.dll
app=src/HenLens/bin/Release/net10.0/linux-x64/HenLens.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# CPU seconds (user + system) a process has used so far, from /proc.
cpu_seconds() {
    awk -v hz="$(getconf CLK_TCK)" '{ printf "%.3f", ($14 + $15) / hz }' "/proc/$1/stat"
}

# The app at rest on its login screen: started on the sample world, left alone until the splash is
# over and the first screen settled, then its CPU time is read over the given seconds.
idle_app() {
    cat > "$work/idle-app.sh" <<SCRIPT
#!/bin/sh
dotnet "$app" --sandbox --data-dir "$work/data" 2>"$work/app.log" &
pid=\$!
echo \$pid > "$work/app.pid"
# Settled: the sample world is up, the splash has played, the login view is shown and start-up work (the
# first market step of the sample world, compiling) is over.
n=0
while [ \$n -lt 240 ] && ! grep -q "Sample world ready" "$work/app.log" 2>/dev/null; do sleep 0.5; n=\$((n + 1)); done
sleep 30
# the whole process (with the sample world's services and their market), and the app's main thread alone
cpu() { awk -v hz="\$(getconf CLK_TCK)" '{ printf "%.3f", (\$14 + \$15) / hz }' "\$1"; }
t0=\$(cpu /proc/\$pid/stat); m0=\$(cpu /proc/\$pid/task/\$pid/stat)
sleep $seconds
t1=\$(cpu /proc/\$pid/stat); m1=\$(cpu /proc/\$pid/task/\$pid/stat)
kill \$pid
wait \$pid 2>/dev/null || true
echo "\$t0 \$t1 \$m0 \$m1" > "$work/app.cpu"
SCRIPT
    chmod +x "$work/idle-app.sh"
    scripts/with-xvfb.sh "$work/idle-app.sh"
    read -r t0 t1 m0 m1 < "$work/app.cpu"
    awk -v a="$t0" -v b="$t1" -v c="$m0" -v d="$m1" -v s="$seconds" \
        'BEGIN { printf "app at rest on the login screen: %.2f %% of one core over %d s (%.0f ms CPU, of which the main thread %.0f ms)\n", 100 * (b - a) / s, s, 1000 * (b - a), 1000 * (d - c) }'
}

# raylib's audio probe is loud about a machine without a sound card
quiet() { "$@" 2> >(grep -v '^ALSA lib' >&2); }

idle_app
quiet scripts/with-xvfb.sh dotnet "$bench" window-idle 300 "$seconds"
quiet scripts/with-xvfb.sh dotnet "$bench" window-scroll 400 5
# The app's own Collection (100 cards with their pictures) scrolled by wheel at both window sizes; with
# LP_NUM_THREADS=0 software GL rasterises on the main thread, so its share is the whole cost of drawing.
for size in "540 960" "1280 800"; do
    quiet scripts/with-xvfb.sh dotnet "$bench" window-collection $size 5 3
    LP_NUM_THREADS=0 quiet scripts/with-xvfb.sh dotnet "$bench" window-collection $size 5 3
done
dotnet "$bench" scroll-report
