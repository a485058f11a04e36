#!/usr/bin/env bash
# Makes the demo game's music (Ogg Vorbis) and sound effects (WAV, and two Ogg jingles) with sox into ../Content.
# The output is committed, so a build never needs sox; run this again after changing a sound (apt-get install sox).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
content=$here/../Content
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$content/Music" "$content/Sounds"
rate=22050

# semitones NOTE: sox's pitch "%N", N semitones from A4 (440 Hz), for a name like C5, A2 or F#3.
semitones() {
    local name=$1 letter=${1:0:1} sharp=0 octave
    [[ ${name:1:1} == "#" ]] && sharp=1
    octave=${name: -1}
    local -A offset=([C]=-9 [D]=-7 [E]=-5 [F]=-4 [G]=-2 [A]=0 [B]=2)
    echo "%$(( offset[$letter] + sharp + (octave - 4) * 12 ))"
}

# note NAME SECONDS VOICE PITCH... : one note (several pitches sound together), with a short attack and release.
note() {
    local name=$1 seconds=$2 voice=$3 i=0 files=()
    shift 3
    for pitch in "$@"; do
        sox -n -r $rate -c 1 "$work/$name-p$i.wav" synth "$seconds" "$voice" "$(semitones "$pitch")" fade q 0.01 "$seconds" 0.08
        files+=(-v 0.3 "$work/$name-p$i.wav")
        i=$((i + 1))
    done
    if ((i == 1)); then mv "$work/$name-p0.wav" "$work/$name.wav"; else sox -m "${files[@]}" "$work/$name.wav"; fi
}

sequence() { # OUT VOICE SECONDS PITCH... : a melody, one pitch per note ("r" rests)
    local out=$1 voice=$2 seconds=$3 i=0 files=()
    shift 3
    for pitch in "$@"; do
        if [[ $pitch == r ]]; then
            sox -n -r $rate -c 1 "$work/$out-$i.wav" trim 0 "$seconds"
        else
            note "$out-$i" "$seconds" "$voice" "$pitch"
        fi
        files+=("$work/$out-$i.wav")
        i=$((i + 1))
    done
    sox "${files[@]}" "$work/$out.wav"
}

# Menu: slow chords under a gentle arpeggio, 8 s, loops.
note m1 2 sine C3 E3 G3; note m2 2 sine A2 C3 E3; note m3 2 sine F2 A2 C3; note m4 2 sine G2 B2 D3
sox "$work"/m1.wav "$work"/m2.wav "$work"/m3.wav "$work"/m4.wav "$work/menu-pad.wav"
sequence menu-arp pluck 0.25 C5 E5 G5 E5 A4 C5 E5 C5 F4 A4 C5 A4 G4 B4 D5 B4 C5 E5 G5 E5 A4 C5 E5 C5 F4 A4 C5 A4 G4 B4 D5 G5
sox -m -v 0.5 "$work/menu-pad.wav" -v 0.3 "$work/menu-arp.wav" "$content/Music/menu.ogg" gain -6 reverb 40 gain -n -3

# Play: a driving bass line and a lead, 8 s at 120 beats a minute, loops.
sequence play-bass square 0.25 A2 A2 A3 A2 A2 A3 G2 A2 F2 F2 F3 F2 G2 G2 G3 E2 A2 A2 A3 A2 A2 A3 G2 A2 F2 F2 F3 F2 G2 G2 B2 E2
sequence play-lead pluck 0.5 A4 C5 E5 D5 C5 B4 C5 E4 A4 C5 E5 G5 F5 E5 D5 E5
sox -m -v 0.25 "$work/play-bass.wav" -v 0.5 "$work/play-lead.wav" "$content/Music/play.ogg" lowpass 3500 gain -n -3

# Effects.
sox -n -r $rate -c 1 "$content/Sounds/star.wav" synth 0.14 square 880:1760 fade q 0 0.14 0.07 vol 0.35
sox -n -r $rate -c 1 "$content/Sounds/hit.wav" synth 0.6 brownnoise synth 0.6 sine amod 60:20 fade q 0 0.6 0.5 lowpass 1200 gain -n -2
sox -n -r $rate -c 1 "$content/Sounds/click.wav" synth 0.05 sine 1400 fade q 0 0.05 0.04 vol 0.4
sequence level pluck 0.12 C5 E5 G5 C6
sox "$work/level.wav" "$content/Sounds/level.ogg" gain -n -2
sequence over triangle 0.3 G4 E4 C4 G3
sox "$work/over.wav" "$content/Sounds/gameover.ogg" gain -n -4
ls -l "$content/Music" "$content/Sounds"
