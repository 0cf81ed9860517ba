#!/bin/sh
# Starts HenLens from the folder beside this one: /usr/lib/henlens for /usr/bin, lib/henlens in an unpacked archive.
here=$(dirname "$(readlink -f "$0")")
exec "$here/../lib/henlens/HenLens" "$@"
