#!/usr/bin/env bash
# Writes the third-party licence notices of a build: every NuGet package and runtime pack its deps.json names
# (the licence file the package carries, else its licence expression with the standard text), raylib inside
# Raylib-cs, the native parts of SkiaSharp and HarfBuzzSharp (their own notices), and the fonts the app draws with
# (Debian's DejaVu and Noto packages).
#   scripts/make-notices.sh [DEPS_JSON] [OUT]
# Defaults: the Release build's HenLens.deps.json and src/HenLens/assets/ThirdPartyNotices.txt (commit it after a
# package change; scripts/package.sh writes the shipped build's own).
set -euo pipefail
cd "$(dirname "$0")/.."
deps="${1:-src/HenLens/bin/Release/net10.0/linux-x64/HenLens.deps.json}"
out="${2:-src/HenLens/assets/ThirdPartyNotices.txt}"
packages="${NUGET_PACKAGES:-$HOME/.nuget/packages}"
[ -f "$deps" ] || { echo "make-notices: no $deps (build first)" >&2; exit 1; }

mit_text() {
cat <<'TEXT'
Permission is hereby granted, free of charge, to any person obtaining a copy of this software and associated
documentation files (the "Software"), to deal in the Software without restriction, including without limitation
the rights to use, copy, modify, merge, publish, distribute, sublicense, and/or sell copies of the Software, and
to permit persons to whom the Software is furnished to do so, subject to the following conditions:

The above copyright notice and this permission notice shall be included in all copies or substantial portions of
the Software.

THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR IMPLIED, INCLUDING BUT NOT LIMITED TO
THE WARRANTIES OF MERCHANTABILITY, FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO EVENT SHALL THE
AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER LIABILITY, WHETHER IN AN ACTION OF
CONTRACT, TORT OR OTHERWISE, ARISING FROM, OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS
IN THE SOFTWARE.
TEXT
}

zlib_text() {
cat <<'TEXT'
This software is provided 'as-is', without any express or implied warranty. In no event will the authors be held
liable for any damages arising from the use of this software.

Permission is granted to anyone to use this software for any purpose, including commercial applications, and to
alter it and redistribute it freely, subject to the following restrictions:

  1. The origin of this software must not be misrepresented; you must not claim that you wrote the original
     software. If you use this software in a product, an acknowledgment in the product documentation would be
     appreciated but is not required.
  2. Altered source versions must be plainly marked as such, and must not be misrepresented as being the
     original software.
  3. This notice may not be removed or altered from any source distribution.
TEXT
}

# "Name/Version" of every package and runtime pack in the deps file, in its order.
libraries() {
    awk '/"libraries": \{/ { inlib = 1; next }
         inlib && /^    "[^"]+\/[^"]+": \{/ { match($0, /"[^"]+"/); key = substr($0, RSTART + 1, RLENGTH - 2); next }
         inlib && key != "" && /"type": "(package|runtimepack)"/ { print key; key = "" }
         inlib && /"type": "project"/ { key = "" }' "$deps"
}

tag() { sed -n "s:.*<$1[^>]*>\(.*\)</$1>.*:\1:p" "$2" | head -n 1; }

apache_used=0
# A text many packages carry (the .NET notices, the MIT licence) is written once; the others point to it.
declare -A seen=()
emit() {  # emit FILE WHAT
    local sum
    sum=$(tr -d '\r' < "$1" | md5sum | cut -d' ' -f1)
    if [ -n "${seen[$sum]:-}" ]; then
        echo "$2: the same text as under ${seen[$sum]} above."
    else
        seen[$sum]="$current"
        tr -d '\r' < "$1"
    fi
}
{
    echo "HenLens: third-party notices"
    echo "============================"
    echo
    echo "HenLens ships the software below. Each part keeps its own licence, reproduced here."
    while IFS=/ read -r name version; do
        name="${name#runtimepack.}"
        dir="$packages/${name,,}/$version"
        nuspec=$(find "$dir" -maxdepth 1 -name '*.nuspec' 2>/dev/null | head -n 1)
        [ -n "$nuspec" ] || { echo "make-notices: package $name $version is not in $packages" >&2; exit 1; }
        expression=$(sed -n 's:.*<license type="expression">\(.*\)</license>.*:\1:p' "$nuspec" | head -n 1)
        licence_file=$(sed -n 's:.*<license type="file">\(.*\)</license>.*:\1:p' "$nuspec" | head -n 1)
        echo
        echo
        echo "---- $name $version ----"
        current="$name $version"
        [ -n "$expression" ] && echo "Licence: $expression"
        url=$(tag projectUrl "$nuspec"); [ -n "$url" ] && echo "Project: $url"
        copyright=$(tag copyright "$nuspec"); [ -n "$copyright" ] && echo "Copyright: $copyright"
        if [ -z "$licence_file" ]; then
            licence_file=$(cd "$dir" && find . -maxdepth 1 -type f \( -iname 'licen[cs]e*' \) | sed 's:^\./::' | sort | head -n 1)
        fi
        echo
        if [ -n "$licence_file" ] && [ -f "$dir/$licence_file" ]; then
            emit "$dir/$licence_file" "Licence"
        else
            case "$expression" in
                MIT) echo "${copyright:-Copyright (c) the authors of $name}"; echo; mit_text ;;
                Zlib) echo "${copyright:-Copyright (c) the authors of $name}"; echo; zlib_text ;;
                Apache-2.0) echo "The text of the Apache License 2.0 is at the end of this file."; apache_used=1 ;;
                *" OR Apache-2.0"*|"Apache-2.0 OR "*) echo "HenLens uses it under the Apache License 2.0, whose text is at the end of this file."; apache_used=1 ;;
                *) echo "See $(tag licenseUrl "$nuspec")" ;;
            esac
        fi
        if [ "${name,,}" = raylib-cs ]; then
            echo
            echo "Raylib-cs carries raylib $(strings "$dir/runtimes/linux-x64/native/libraylib.so" 2>/dev/null | grep -m1 -E '^5\.[0-9]+' || echo 5.5) (https://www.raylib.com), under the zlib/libpng licence:"
            echo
            echo "Copyright (c) 2013-2024 Ramon Santamaria (@raysan5)"
            echo
            zlib_text
        fi
        # The native libraries' own notices (Skia, HarfBuzz, FreeType, ...).
        while read -r notices; do
            [ -n "$notices" ] || continue
            echo
            echo "Notices of the parts $name carries:"
            echo
            emit "$notices" "Notices"
        done < <(find "$dir" -maxdepth 1 -type f -iname 'third-party-notices*' | sort)
    done < <(libraries)

    # The fonts come from Debian's packages (dependencies of the package), with their copyright files.
    for font in fonts-dejavu-core:"DejaVu fonts" fonts-noto-core:"Noto fonts" fonts-noto-cjk:"Noto CJK fonts" fonts-noto-color-emoji:"Noto Color Emoji"; do
        package="${font%%:*}"
        echo
        echo
        echo "---- ${font#*:} (Debian package $package, drawn by the app) ----"
        echo
        if [ -f "/usr/share/doc/$package/copyright" ]; then
            cat "/usr/share/doc/$package/copyright"
        else
            echo "See /usr/share/doc/$package/copyright once $package is installed."
        fi
    done
    if [ "$apache_used" = 1 ]; then
        echo
        echo
        echo "---- Apache License 2.0 ----"
        echo
        cat /usr/share/common-licenses/Apache-2.0
    fi
} > "$out.tmp"
mv "$out.tmp" "$out"
echo "wrote $out ($(libraries | wc -l) packages, $(wc -c < "$out") bytes)"
