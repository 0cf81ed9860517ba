#!/usr/bin/env bash
# Makes the sample world's clips and sound once, with ffmpeg; the files are committed beside this script and
# embedded in the sandbox, so every machine generates the same world whether it has ffmpeg or not.
# Run it again only to change the clips, and bump WorldGenerator.Version with them.
set -euo pipefail
cd "$(dirname "$0")"
common=(-hide_banner -loglevel error -y -threads 1)
out=(-map_metadata -1 -fflags +bitexact)
video=(-c:v libx264 -preset veryslow -crf 34 -pix_fmt yuv420p -flags:v +bitexact)
sound=(-c:a aac -b:a 24k -ac 1 -ar 22050 -flags:a +bitexact)
sources=(
  "mandelbrot=s=240x240:rate=15"
  "life=s=240x240:rate=15:mold=10:ratio=0.3:death_color=#1b1b3a:life_color=#ffa040:seed=7"
  "gradients=s=240x240:rate=15:speed=0.04:n=5:seed=11"
  "cellauto=s=240x240:rate=15:rule=110:scroll=1:seed=13"
)
tones=(220 277 330 392)
for i in 0 1 2 3; do
  hue=$((i * 67 % 360))
  ffmpeg "${common[@]}" -f lavfi -i "${sources[$i]}" -f lavfi -i "sine=frequency=${tones[$i]}:sample_rate=22050" -t 2 \
    -vf "hue=h=${hue},format=yuv420p" "${out[@]}" "${video[@]}" "${sound[@]}" -shortest -movflags +faststart -f mp4 "clip$i.mp4"
done
for i in 0 1; do
  src=$((i * 2)); hue=$((i * 67 % 360))
  ffmpeg "${common[@]}" -f lavfi -i "${sources[$src]}" -f lavfi -i "sine=frequency=${tones[$((3 - i))]}:sample_rate=22050" -t 2 \
    -vf "hue=h=${hue},format=yuv420p" "${out[@]}" "${video[@]}" "${sound[@]}" -shortest -movflags +faststart -f mov "clip$i.mov"
done
ffmpeg "${common[@]}" -f lavfi -i "sine=frequency=330:duration=3" "${out[@]}" -c:a libmp3lame -b:a 32k -ac 1 -ar 22050 -write_xing 0 -id3v2_version 0 "tone0.mp3"
ffmpeg "${common[@]}" -f lavfi -i "aevalsrc=0.4*sin(2*PI*(440+110*sin(2*PI*t))*t):s=22050:d=3" "${out[@]}" -c:a libmp3lame -b:a 32k -ac 1 -write_xing 0 -id3v2_version 0 "tone1.mp3"
ls -l clip* tone*
