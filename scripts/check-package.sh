#!/usr/bin/env bash
# Checks the package scripts/package.sh built: unpacks it into a scratch root, validates its desktop entry and
# metainfo, looks for the native libraries' needs, and starts the unpacked launcher headless on an empty data folder.
set -euo pipefail
cd "$(dirname "$0")/.."
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
deb="dist/henlens_${version}_amd64.deb"
[ -f "$deb" ] || { echo "check-package: no $deb (scripts/package.sh)" >&2; exit 1; }
scratch=$(mktemp -d /tmp/henlens-package-check.XXXXXX)
trap 'rm -rf "$scratch"' EXIT
root="$scratch/root"
dpkg-deb -x "$deb" "$root"
fail() { echo "check-package: $*" >&2; exit 1; }

desktop-file-validate "$root/usr/share/applications/henlens.desktop" || fail "the desktop entry does not validate"
grep -q '^MimeType=.*x-scheme-handler/henlens;' "$root/usr/share/applications/henlens.desktop" || fail "the desktop entry does not take henlens:// links"
appstreamcli validate --no-net --explain "$root/usr/share/metainfo/org.henlens.HenLens.metainfo.xml" >"$scratch/appstream.log" 2>&1 \
    || { cat "$scratch/appstream.log" >&2; fail "the metainfo does not validate"; }
for size in 48x48 64x64 128x128 256x256 512x512 scalable; do
    ls "$root/usr/share/icons/hicolor/$size/apps/henlens."* >/dev/null 2>&1 || fail "no $size icon"
done
[ -s "$root/usr/lib/henlens/assets/ThirdPartyNotices.txt" ] || fail "no third-party notices"
# Every NuGet package the build ships has its notice.
while read -r package; do
    grep -q -- "^---- ${package%%/*} ${package#*/} ----" "$root/usr/lib/henlens/assets/ThirdPartyNotices.txt" || fail "no notice for $package"
done < <(awk '/"libraries": \{/ { inlib = 1; next }
         inlib && /^    "[^"]+\/[^"]+": \{/ { match($0, /"[^"]+"/); key = substr($0, RSTART + 1, RLENGTH - 2); next }
         inlib && key != "" && /"type": "package"/ { print key; key = "" }' "$root/usr/lib/henlens/HenLens.deps.json")
# The native libraries find what they link to (the Depends line names their packages).
for lib in "$root"/usr/lib/henlens/*.so; do
    case "$lib" in *traceptprovider.so) continue ;; esac   # tracing, loaded only when LTTng is there
    if ldd "$lib" | grep -q 'not found'; then ldd "$lib" >&2; fail "$(basename "$lib") misses a library"; fi
done

launcher="$root/usr/bin/henlens"
[ "$("$launcher" --version)" = "HenLens $version" ] || fail "--version does not print HenLens $version"
home="$scratch/home"
mkdir -p "$home"
HOME="$home" XDG_DATA_HOME="$home/.local/share" XDG_CACHE_HOME="$home/.cache" XDG_CONFIG_HOME="$home/.config" \
    "$launcher" --headless --frames 60 >"$scratch/run.log" 2>&1 || { cat "$scratch/run.log" >&2; fail "the unpacked program did not exit 0"; }
[ -d "$home/.local/share/henlens" ] || { cat "$scratch/run.log" >&2; fail "the program kept no data in \$XDG_DATA_HOME/henlens"; }
echo "check-package: $deb unpacks, validates and runs"
