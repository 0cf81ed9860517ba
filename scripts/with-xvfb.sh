#!/bin/sh
# Runs a command with a display: the current one when there is one, else a virtual X server.
set -e
if [ $# -eq 0 ]; then
    echo "usage: $0 command [args...]" >&2
    exit 2
fi
if [ -n "${DISPLAY:-}" ]; then
    exec "$@"
fi
if ! command -v xvfb-run >/dev/null 2>&1; then
    echo "with-xvfb: no DISPLAY and xvfb-run is missing (apt-get install xvfb xauth)" >&2
    exit 127
fi
exec xvfb-run -a -s "-screen 0 1280x1024x24" "$@"
