#!/bin/sh
# Makes the app's short sounds with ffmpeg (sine tones with a fade); commit the WAV files.
set -e
cd "$(dirname "$0")/.."
dir=src/HenLens/assets/sounds
mkdir -p "$dir"
tone() { # name, then "frequency:seconds" pairs
    name=$1; shift
    inputs=""; filters=""; i=0
    for part in "$@"; do
        f=${part%%:*}; d=${part##*:}
        inputs="$inputs -f lavfi -i sine=frequency=$f:duration=$d"
        filters="$filters[$i:a]afade=t=in:d=0.01,afade=t=out:st=$(echo "$d * 0.6" | bc -l | sed "s/^\./0./"):d=$(echo "$d * 0.4" | bc -l | sed "s/^\./0./")[a$i];"
        i=$((i+1))
    done
    concat=""; j=0
    while [ $j -lt $i ]; do concat="$concat[a$j]"; j=$((j+1)); done
    # shellcheck disable=SC2086
    ffmpeg -loglevel error -y $inputs -filter_complex "${filters}${concat}concat=n=$i:v=0:a=1,volume=0.35" \
        -ar 44100 -ac 1 "$dir/$name.wav"
}
tone notify 880:0.12 1320:0.22          # a followed artist minted
tone alarm 660:0.15 660:0.15 990:0.3    # an objkt with a swap alarm is on offer
tone click 1500:0.04                    # a light tap
ls -l "$dir"
