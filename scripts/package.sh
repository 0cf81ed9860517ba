#!/usr/bin/env bash
# Builds the installable program: dist/henlens_<version>_amd64.deb and dist/henlens_<version>_linux-x64.tar.gz,
# both of one self-contained build (the app and the engine compiled ahead of time) under lib/henlens, with the
# launcher, desktop entry, icons, AppStream metainfo and third-party notices.
#   scripts/package.sh            build both
#   HENLENS_READY_TO_RUN=false    the plain build (to measure what ReadyToRun does)
set -euo pipefail
cd "$(dirname "$0")/.."
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
[ -n "$version" ] || { echo "package: no <Version> in Directory.Build.props" >&2; exit 1; }
for tool in dpkg-deb rsvg-convert; do
    command -v "$tool" >/dev/null || { echo "package: $tool is missing (scripts/install-system-packages.sh package)" >&2; exit 1; }
done

dist=dist
stage="$dist/stage"
root="$stage/henlens_${version}_amd64"
app="$root/usr/lib/henlens"
rm -rf "$stage"
mkdir -p "$app" "$root/usr/bin" "$root/usr/share/applications" "$root/usr/share/metainfo" "$root/usr/share/doc/henlens" "$root/DEBIAN"

echo "package: publishing HenLens $version (self-contained, ReadyToRun ${HENLENS_READY_TO_RUN:-true})"
# Build folders of its own: the checkout's bin/ and obj/ stay as the tests and run.sh use them.
dotnet publish src/HenLens -c Release -r linux-x64 --self-contained \
    -p:PublishReadyToRun="${HENLENS_READY_TO_RUN:-true}" -p:DebugType=none --artifacts-path "$dist/artifacts" -o "$app" -v quiet -nologo
rm -f "$app"/*.pdb
scripts/make-notices.sh "$app/HenLens.deps.json" "$app/assets/ThirdPartyNotices.txt" >/dev/null
cp "$app/assets/ThirdPartyNotices.txt" "$root/usr/share/doc/henlens/copyright"

install -m 0755 packaging/henlens.sh "$root/usr/bin/henlens"
install -m 0644 packaging/henlens.desktop "$root/usr/share/applications/henlens.desktop"
install -m 0644 packaging/org.henlens.HenLens.metainfo.xml "$root/usr/share/metainfo/org.henlens.HenLens.metainfo.xml"
for size in 48 64 128 256 512; do
    dir="$root/usr/share/icons/hicolor/${size}x${size}/apps"
    mkdir -p "$dir"
    rsvg-convert -w "$size" -h "$size" packaging/henlens.svg -o "$dir/henlens.png"
done
mkdir -p "$root/usr/share/icons/hicolor/scalable/apps"
install -m 0644 packaging/henlens.svg "$root/usr/share/icons/hicolor/scalable/apps/henlens.svg"

find "$root/usr" -type d -exec chmod 0755 {} +
find "$root/usr" -type f ! -perm -u+x -exec chmod 0644 {} +
chmod 0755 "$app/HenLens" "$root/usr/bin/henlens"
size=$(du -sk "$root/usr" | cut -f1)
sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$size/" packaging/control > "$root/DEBIAN/control"

deb="$dist/henlens_${version}_amd64.deb"
tarball="$dist/henlens_${version}_linux-x64.tar.gz"
dpkg-deb --root-owner-group -Zgzip --build "$root" "$deb" >/dev/null
# The archive holds the same tree under henlens-<version>/: unpack it into a prefix such as ~/.local or /opt/henlens.
mv "$root/usr" "$stage/henlens-$version"
tar -C "$stage" --owner=0 --group=0 -czf "$tarball" "henlens-$version"
rm -rf "$stage"
echo "package: wrote $deb ($(du -h "$deb" | cut -f1)) and $tarball ($(du -h "$tarball" | cut -f1)); installed size $((size / 1024)) MB"
