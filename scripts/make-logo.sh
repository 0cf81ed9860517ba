#!/bin/sh
# Draws the animated start-up logo (src/HenLens/assets/Logo.gif) with ImageMagick:
# a lens ring that draws itself, a glint, then the name. Run again after changing it; commit the GIF.
set -e
cd "$(dirname "$0")/.."
out=src/HenLens/assets/Logo.gif
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
font=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
bg='#0F1115'; ring='#7C5CFF'; glint='#FFD166'; text='#F2F2F4'
size=480; c=240; r=130
n=0
frame() { printf '%s/f%03d.png' "$tmp" "$n"; }
# 1) the ring draws itself
for step in $(seq 1 18); do
    # The whole ring, with the part not yet drawn covered by a wedge of background.
    wedge=$(awk -v s="$step" -v c="$c" -v r="$r" 'BEGIN { R = r + 30; cy = c - 40; a = (-90 + s * 20) * 3.14159265 / 180; \
        printf "M %d,%d L %.1f,%.1f A %d,%d 0 %d,1 %d,%d Z", c, cy, c + R * cos(a), cy + R * sin(a), R, R, (s * 20 < 180), c, cy - R }')
    convert -size ${size}x${size} xc:"$bg" -fill none -stroke "$ring" -strokewidth 26 \
        -draw "circle $c,$((c-40)) $((c+r)),$((c-40))" \
        -stroke none -fill "$bg" -draw "path '$wedge'" "$(frame)"
    n=$((n+1))
done
# 2) the glint grows and the handle appears
for step in $(seq 1 8); do
    gr=$(( step * 5 ))
    convert -size ${size}x${size} xc:"$bg" -fill none -stroke "$ring" -strokewidth 26 \
        -draw "circle $c,$((c-40)) $((c+r)),$((c-40))" \
        -stroke "$ring" -strokewidth 30 -draw "line $((c+92)),$((c+52)) $((c+92+step*6)),$((c+52+step*6))" \
        -stroke none -fill "$glint" -draw "circle $((c-45)),$((c-85)) $((c-45+gr/2)),$((c-85))" "$(frame)"
    n=$((n+1))
done
# 3) the name fades in
for step in $(seq 1 8); do
    alpha=$(( step * 100 / 8 ))
    convert -size ${size}x${size} xc:"$bg" -fill none -stroke "$ring" -strokewidth 26 \
        -draw "circle $c,$((c-40)) $((c+r)),$((c-40))" \
        -stroke "$ring" -strokewidth 30 -draw "line $((c+92)),$((c+52)) $((c+140)),$((c+100))" \
        -stroke none -fill "$glint" -draw "circle $((c-45)),$((c-85)) $((c-25)),$((c-85))" \
        -font "$font" -pointsize 56 -fill "rgba(242,242,244,0.$(printf '%02d' $((alpha > 99 ? 99 : alpha))))" \
        -gravity south -annotate +0+36 'HenLens' "$(frame)"
    n=$((n+1))
done
# Delays in 1/100 s: a quick draw, a short hold on the last frame. The glint frames use 1 (10 ms),
# which players show as 100 ms.
convert -dispose none \
    -delay 4 "$tmp"/f00[0-9].png "$tmp"/f01[0-7].png \
    -delay 1 "$tmp"/f01[89].png "$tmp"/f02[0-5].png \
    -delay 6 "$tmp"/f02[6-9].png "$tmp"/f03[0-2].png \
    -delay 90 "$tmp"/f033.png \
    -layers Optimize -loop 0 "$out"
echo "wrote $out ($(identify "$out" | wc -l) frames, $(stat -c %s "$out") bytes)"
