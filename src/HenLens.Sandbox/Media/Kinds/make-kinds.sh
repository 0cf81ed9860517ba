#!/usr/bin/env bash
# Makes the sample world's works of the kinds a newcomer should meet once, with ffmpeg: a WebM clip (VP9 with Opus),
# an animated PNG, an animated WebP, and one tone as WAV, Ogg Vorbis and FLAC. The files are committed beside this
# script and embedded in the sandbox, so every machine generates the same world. Run it again only to change them,
# and bump WorldGenerator.Version with them.
set -euo pipefail
cd "$(dirname "$0")"
common=(-hide_banner -loglevel error -y -threads 1)
out=(-map_metadata -1 -fflags +bitexact)
ffmpeg "${common[@]}" -f lavfi -i "life=s=240x240:rate=15:mold=10:ratio=0.3:death_color=#0b2a3a:life_color=#40d0ff:seed=21" \
  -f lavfi -i "sine=frequency=294:sample_rate=48000" -t 2 -vf "format=yuv420p" "${out[@]}" \
  -c:v libvpx-vp9 -b:v 40k -deadline good -cpu-used 4 -row-mt 0 -c:a libopus -b:a 24k -ac 1 -shortest -f webm clip.webm
ffmpeg "${common[@]}" -f lavfi -i "gradients=s=160x160:rate=8:speed=0.08:n=4:seed=23" -t 1.5 "${out[@]}" -plays 0 -f apng loop.apng
ffmpeg "${common[@]}" -f lavfi -i "mandelbrot=s=160x160:rate=8" -t 1.5 "${out[@]}" -c:v libwebp_anim -lossless 0 -quality 60 -loop 0 -f webp loop.webp
tone="aevalsrc=0.4*sin(2*PI*(392+40*sin(2*PI*t))*t):s=22050:d=2"
ffmpeg "${common[@]}" -f lavfi -i "$tone" "${out[@]}" -c:a pcm_s16le -ac 1 -f wav tone.wav
ffmpeg "${common[@]}" -f lavfi -i "$tone" "${out[@]}" -c:a libvorbis -q:a 1 -ac 1 -f ogg tone.ogg
ffmpeg "${common[@]}" -f lavfi -i "$tone" "${out[@]}" -c:a flac -ac 1 -f flac tone.flac
ls -l clip.webm loop.apng loop.webp tone.*
