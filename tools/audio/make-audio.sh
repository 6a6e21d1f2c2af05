#!/usr/bin/env bash
# Builds every sound of the game into content/audio/<name>.wav (PCM16, mono, 22050 Hz).
# Needs the Debian packages in requirements-debian.txt. Runs are repeatable: every tool
# here gives the same output for the same input (checked: festival, hts_engine, abc2midi,
# fluidsynth's raw output), sox runs with -R, the noise comes from a seeded generator in
# synth.awk, and no file carries a date, so the same tools give byte-identical files.
set -euo pipefail
export LC_ALL=C

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT="$ROOT/content/audio"
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT

need() { echo "missing $1: apt-get install -y $(grep -v '^#' "$HERE/requirements-debian.txt" | tr '\n' ' ')" >&2; exit 1; }
for tool in sox espeak-ng festival hts_engine abc2midi fluidsynth ffmpeg awk; do
    command -v "$tool" >/dev/null || need "$tool"
done
FONT=/usr/share/sounds/sf2/FluidR3_GM.sf2
HTSVOICE=/usr/share/festival/voices/us/cmu_us_slt_arctic_hts/hts/cmu_us_slt_arctic_hts.htsvoice
[ -f "$FONT" ] || need "$FONT"
[ -f "$HTSVOICE" ] || need "$HTSVOICE"

SR=22050
CEIL=-1.5            # highest sample peak allowed in a finished clip, dBFS

SOX=(sox -R -V2)     # -V2 keeps clipping warnings visible
F32=(-e floating-point -b 32)

mkdir -p "$OUT"

stat_db() { # file "RMS lev dB" | "Pk lev dB"
    sox "$1" -n stats 2>&1 | awk -v k="$2" 'index($0, k) == 1 { print $NF }'
}

# integrated loudness (EBU R128), LUFS; clips under 0.4 s have none (-70)
lufs() {
    ffmpeg -nostdin -nostats -hide_banner -i "$1" -af ebur128 -f null - 2>&1 | awk '$1 == "I:" { i = $2 } END { print i }'
}

# seconds -> samples, rounded as synth.awk rounds them
samples() { awk -v s="$1" -v r="${2:-$SR}" 'BEGIN { printf "%d", s * r + 0.5 }'; }

# score on stdin -> float wav, then sox effects
render() {
    local out=$1; shift
    awk -f "$HERE/synth.awk" | "${SOX[@]}" -t dat - "${F32[@]}" "$out" "$@"
}

# Start a loop on its quietest upward zero crossing near the start. The loop is
# periodic, so moving the head to the tail leaves the seam where it was: smooth.
rotate() { # in out
    local at
    at=$(sox "$1" -t dat - | awk 'NR > 2 { x = $2 + 0; k = NR - 3
        if (k > 0 && k < 2205 && prev < 0 && x >= 0 && (best == "" || x - prev < best)) { best = x - prev; at = k }
        prev = x } END { print at + 0 }')
    if [ "$at" -eq 0 ]; then cp "$1" "$2"; return; fi
    "${SOX[@]}" "$1" "$WORK/rot-a.wav" trim "${at}s"
    "${SOX[@]}" "$1" "$WORK/rot-b.wav" trim 0 "${at}s"
    "${SOX[@]}" "$WORK/rot-a.wav" "$WORK/rot-b.wav" "$2"
}

# The level a clip is held to: "-16" is integrated loudness (LUFS), "rms:-20" plain RMS
# (for clips too short to have a loudness).
level_of() { # file target
    case $2 in rms:*) stat_db "$1" "RMS lev dB" ;; *) lufs "$1" ;; esac
}

# Gain to the target level and write the finished 16-bit clip. A clip whose peaks
# would pass CEIL first goes through a soft limiter, then is held under CEIL.
finish() { # float-wav name target
    local in=$1 target=${3#rms:} lv pk g
    lv=$(level_of "$in" "$3"); pk=$(stat_db "$in" "Pk lev dB")
    g=$(awk -v r="$lv" -v t="$target" 'BEGIN { printf "%.2f", t - r }')
    if awk -v p="$pk" -v g="$g" -v c="$CEIL" 'BEGIN { exit !(p + g > c) }'; then
        # 6 dB of headroom while limiting, given back below
        "${SOX[@]}" "$in" "${F32[@]}" "$WORK/limit.wav" gain "$(awk -v g="$g" 'BEGIN { print g - 6 }')" \
            compand 0.001,0.08 3:-18,-18,-6,-10 0 -90 0.002
        in="$WORK/limit.wav"
        lv=$(level_of "$in" "$3"); pk=$(stat_db "$in" "Pk lev dB")
        g=$(awk -v r="$lv" -v p="$pk" -v t="$target" -v c="$CEIL" 'BEGIN { g = t - r; if (p + g > c) g = c - p; printf "%.2f", g }')
    fi
    "${SOX[@]}" -D "$in" -t wav -e signed-integer -b 16 -c 1 -r "$SR" "$OUT/$2.wav" gain "$g"
    printf '%-10s %6ss  %6s LUFS  rms %6s dB  peak %6s dB\n' "$2" "$(soxi -D "$OUT/$2.wav" | cut -c1-5)" \
        "$(lufs "$OUT/$2.wav")" "$(stat_db "$OUT/$2.wav" "RMS lev dB")" "$(stat_db "$OUT/$2.wav" "Pk lev dB")"
}

# A loop: the score is rendered twice so filters and reverb settle on the first
# round; the second round is the steady loop.
make_loop() { # name seconds target sox-effects... (score on stdin)
    local name=$1 secs=$2 target=$3; shift 3
    local n; n=$(samples "$secs")
    { echo "loop $secs"; echo twice; cat; } | render "$WORK/$name-2x.wav" "$@" trim "${n}s" "${n}s"
    rotate "$WORK/$name-2x.wav" "$WORK/$name.wav"
    finish "$WORK/$name.wav" "$name" "$target"
}

# A one-shot: rendered, shaped, cut to its length and faded out.
make_shot() { # name seconds fade-out target sox-effects... (score on stdin)
    local name=$1 secs=$2 fade=$3 target=$4; shift 4
    local n; n=$(samples "$secs")
    { echo "len $secs"; cat; } | render "$WORK/$name.wav" "$@" trim 0 "${n}s" fade q 0.002 "${n}s" "$fade"
    finish "$WORK/$name.wav" "$name" "$target"
}

# ---------------------------------------------------------------- voice
# Each line is spoken by one of two voices, chosen line by line by compare-voices.sh
# (see README): "hts" is Festival's text analysis feeding the HTS engine with the SLT
# voice, "espeak" the formant voice the game had first.
VOICE_LUFS=-16
ESPEAK=(espeak-ng -v en-us+f4 -s 140 -p 78 -a 80)
# The HTS engine moves pitch and speed inside its vocoder, so the voice keeps its own
# formants and timing: 4 semitones up (a bright 230-260 Hz), the pitch contour widened
# by the global-variance weight so an exclamation sounds glad instead of flat, and a
# touch slower. A smaller all-pass constant shortens the voice a little: younger.
HTS=(-fm 6 -jf 2.2 -r 0.8)

# festival: text -> full-context labels, one file per line, in one run
labels() { # name|text lines on stdin
    { echo "(voice_cmu_us_slt_arctic_hts)"
      # the lexicon says "ahsum" and has no "hurray"
      echo "(lex.add.entry '(\"awesome\" nil (((ao) 1) ((s ax m) 0))))"
      echo "(define (lab text file) (let ((utt (eval (list 'Utterance 'Text text)))) (utt.synth utt) (hts_dump_feats utt hts_feats_list file)))"
      while IFS='|' read -r name text; do
          printf '(lab "%s" "%s")\n' "$text" "$WORK/$name.full"
      done; } > "$WORK/labels.scm"
    festival -b "$WORK/labels.scm"
}

# raw speech of one line -> $WORK/NAME-raw.wav
say_hts() { # name
    # the label times are festival's guesses; without them the engine's own durations apply
    awk '{ print $3 }' "$WORK/$1.full" > "$WORK/$1.lab"
    hts_engine -m "$HTSVOICE" "${HTS[@]}" -ow "$WORK/$1-raw.wav" "$WORK/$1.lab"
}
say_espeak() { # name text
    "${ESPEAK[@]}" -w "$WORK/$1-raw.wav" "$2"
}

# Both voices then share one chain: trimmed, a clean low end, a little less boxiness
# and more presence and air (the HTS voice is dark next to a child's ear), gentle
# compression, a small room and a fade.
voice_chain() { # name
    local raw="$WORK/$1-raw.wav" pk
    pk=$(stat_db "$raw" "Pk lev dB")
    if awk -v p="$pk" 'BEGIN { exit !(p > -0.3) }'; then echo "the voice clips in $1 ($pk dB)" >&2; exit 1; fi
    "${SOX[@]}" "$raw" "${F32[@]}" -r "$SR" "$WORK/$1-cut.wav" silence 1 0.005 -45d reverse silence 1 0.005 -45d reverse
    # one effect stage per file: sox loses track of the length after compand
    "${SOX[@]}" "$WORK/$1-cut.wav" "${F32[@]}" "$WORK/$1-eq.wav" \
        highpass 100 lowpass 9000 equalizer 300 1q -2 equalizer 2800 1q +5 treble +4 6000 0.6 \
        compand 0.005,0.15 6:-50,-50,-30,-24,-10,-12,0,-9 0 -90 0.005
    "${SOX[@]}" "$WORK/$1-eq.wav" "${F32[@]}" "$WORK/$1-room.wav" pad 0.03 0.3 reverb 18 60 30 100 6 -10
    "${SOX[@]}" "$WORK/$1-room.wav" "$WORK/$1.wav" fade q 0.006 0 0.2
}

speak() { # name voice text
    case $2 in
        hts) say_hts "$1" ;;
        espeak) say_espeak "$1" "$3" ;;
        *) echo "no voice $2" >&2; exit 1 ;;
    esac
    voice_chain "$1"
    finish "$WORK/$1.wav" "$1" "$VOICE_LUFS"
    # a line a child hears is short: said in one breath
    awk -v s="$(soxi -D "$OUT/$1.wav")" -v n="$1" 'BEGIN { if (s < 0.4 || s > 2.5) { print n " is " s " s long" > "/dev/stderr"; exit 1 } }'
}

# name|voice|text; "Hooray" is how festival's lexicon spells the cheer; goodbye is the
# goodbye scene's line, when the play time a grown-up set is up
LINES='task1|hts|Great job!
task2|hts|Well done!
task3|hts|Super!
task4|hts|Awesome!
task5|hts|You did it!
task6|hts|Fantastic!
task7|hts|Brilliant!
task8|hts|Hooray!
task9|hts|Nice work!
goodbye|hts|Time to rest, builders!'

echo "$LINES" | awk -F'|' '$2 == "hts" { print $1 "|" $3 }' | labels
while IFS='|' read -r name voice text; do speak "$name" "$voice" "$text"; done <<< "$LINES"

# ---------------------------------------------------------------- notation -> sound
# ABC tunes become MIDI (abc2midi) and are played by fluidsynth on the General MIDI
# soundfont at 44.1 kHz; the 32-bit float raw output carries no header, so no date.
FLUID=(fluidsynth -q -n -i -r 44100 -g 0.5 -C 0 -R 1 -o synth.reverb.room-size=0.45
       -o synth.reverb.damp=0.4 -o synth.reverb.width=0.8 -o synth.reverb.level=0.55 -O float -T raw)
RAW44=(-t raw "${F32[@]}" -r 44100 -c 2)

# an ABC file (tune N, every voice's music repeated R times) -> 22050 Hz mono float wav
play_abc() { # abc tune repeats out
    awk -v n="$3" -f "$HERE/repeat.awk" "$1" > "$WORK/tune.abc"
    abc2midi "$WORK/tune.abc" "$2" -o "$WORK/tune.mid" -silent > /dev/null
    "${FLUID[@]}" -F "$WORK/tune.raw" "$FONT" "$WORK/tune.mid"
    "${SOX[@]}" "${RAW44[@]}" "$WORK/tune.raw" "${F32[@]}" "$4" remix 1,2 rate "$SR"
}

# Music loops: the tune is played three times through and the middle round kept, so
# it opens with the reverb and ringing notes of its own end. The tempi give a round a
# whole number of 64-sample synth blocks, so the middle round matches the third to the
# sample: the generator checks it, and the join is then as smooth as any other moment.
make_music() { # name abc seconds target sox-effects...
    local name=$1 abc=$2 secs=$3 target=$4; shift 4
    local n diff; n=$(samples "$secs")
    play_abc "$HERE/music/$abc" 1 3 "$WORK/$name-3x.wav"
    "${SOX[@]}" "$WORK/$name-3x.wav" "$WORK/$name-b.wav" trim "${n}s" "${n}s"
    "${SOX[@]}" "$WORK/$name-3x.wav" "$WORK/$name-c.wav" trim "$((2 * n))s" "${n}s"
    diff=$(sox -m -v 1 "$WORK/$name-b.wav" -v -1 "$WORK/$name-c.wav" -n stats 2>&1 | awk '/^Pk lev dB/ { print $4 }')
    if awk -v d="$diff" 'BEGIN { exit !(d != "-inf" && d > -60) }'; then
        echo "$name: the second and third rounds differ by $diff dB, so the loop would not join" >&2; exit 1
    fi
    echo "$name: its second and third rounds differ by $diff dBFS at most"
    "${SOX[@]}" "$WORK/$name-b.wav" "${F32[@]}" "$WORK/$name-fx.wav" "$@"
    rotate "$WORK/$name-fx.wav" "$WORK/$name.wav"
    finish "$WORK/$name.wav" "$name" "$target"
}

# A one-shot tune: played once, cut to its length and faded out.
make_tune() { # name abc tune seconds fade target sox-effects...
    local name=$1 abc=$2 tune=$3 secs=$4 fade=$5 target=$6; shift 6
    local n; n=$(samples "$secs")
    play_abc "$HERE/music/$abc" "$tune" 1 "$WORK/$name-1x.wav"
    "${SOX[@]}" "$WORK/$name-1x.wav" "${F32[@]}" "$WORK/$name.wav" "$@" trim 0 "${n}s" fade q 0.002 "${n}s" "$fade"
    finish "$WORK/$name.wav" "$name" "$target"
}

# ---------------------------------------------------------------- praise jingles
# The same instruments as the music. They play with the spoken praise, so they are
# kept high and light, 5 LU under the voice, and give up a little of its presence band.
for i in 1 2 3 4 5 6 7 8 9; do
    make_tune "greet$i" jingles.abc "$i" 1.2 0.3 -21 highpass 250 equalizer 2800 1.5q -3
done

# ---------------------------------------------------------------- tools and machines
echo "click 1" | make_shot click 0.08 0.02 rms:-20 highpass 300 lowpass 6000

echo "eng 1 22" | make_loop eng 3 -24 highpass 35 lowpass 1400 equalizer 90 1q +3
echo "kran 1 110" | make_loop kran 3 -24 highpass 60 lowpass 3500 equalizer 1800 1q -4
echo "rol 1" | make_loop rol 3 -24 highpass 30 lowpass 2400
# the trowel spreading mortar and plaster: two scraping strokes a round
printf 'whoosh 0.02 0.42 1\nwhoosh 0.62 0.42 0.8\n' | make_loop trowel 1.2 -24 highpass 1400 lowpass 7000
# the scissors: snip-snip
printf 'whoosh 0 0.03 1\nwhoosh 0.15 0.03 1\n' | make_shot snip 0.32 0.04 rms:-20 highpass 2500 lowpass 9500
echo "wats 1 45" | make_loop wats 3.5 -24 highpass 200 lowpass 5000 gain -3 reverb 30 50 40

echo "whoosh 0.02 0.95 1" | make_shot blst 1.0 0.1 -19 highpass 80 lowpass 3500
echo "blast 1" | make_shot blast 2.2 0.5 -19 highpass 25 lowpass 2800 gain -3 reverb 25 60 50 100 0 -6

# ---------------------------------------------------------------- music
# 10 LU under the voice, and the game ducks it further while a line is spoken. A small
# dip where speech is clearest keeps the words on top even before the duck.
MUSIC_LUFS=-26
MUSIC_FX=(highpass 35 equalizer 2500 1.5q -2)
# the menu: 16 bars at 80 bpm, 48 s (a beat is 33075 samples at 44.1 kHz)
make_music menumusic menu.abc 48 "$MUSIC_LUFS" "${MUSIC_FX[@]}"
# the levels: 24 bars at 120 bpm, 48 s (a beat is 22050 samples)
make_music levelmusic level.abc 48 "$MUSIC_LUFS" "${MUSIC_FX[@]}"
# the end of level 11: it takes over from the level music, so it may be as loud as a cheer
make_tune fanfare fanfare.abc 1 6.2 1.6 -19 highpass 35

echo "total: $(du -cb "$OUT"/*.wav | tail -1 | cut -f1) bytes in $OUT"
