#!/usr/bin/env bash
# Builds every sound of the game into content/audio/<name>.wav (PCM16, mono, 22050 Hz).
# Needs espeak-ng, sox and awk (see requirements-debian.txt). Runs are repeatable:
# sox runs with -R, the noise comes from a seeded generator in synth.awk, and no
# file carries a date, so the same tools give byte-identical files.
set -euo pipefail
export LC_ALL=C

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT="$ROOT/content/audio"
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT

for tool in sox espeak-ng awk; do
    command -v "$tool" >/dev/null || { echo "missing $tool: apt-get install -y $(tr '\n' ' ' < "$HERE/requirements-debian.txt")" >&2; exit 1; }
done

SR=22050
CEIL=-1.5            # highest peak allowed in a finished clip, dBFS
VOICE=en-us+f4       # bright female variant; children follow it best at a calm speed
SPEED=140
PITCH=78

SOX=(sox -R -V2)     # -V2 keeps clipping warnings visible
F32=(-e floating-point -b 32)

mkdir -p "$OUT"

stat_db() { # file "RMS lev dB" | "Pk lev dB"
    sox "$1" -n stats 2>&1 | awk -v k="$2" 'index($0, k) == 1 { print $NF }'
}

# seconds -> samples, rounded as synth.awk rounds them
samples() { awk -v s="$1" -v r="$SR" 'BEGIN { printf "%d", s * r + 0.5 }'; }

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

# Gain to the target RMS (dBFS) and write the finished 16-bit clip. A clip whose
# peaks would pass CEIL first goes through a soft limiter, then is held under CEIL.
finish() { # float-wav name target-rms
    local in=$1 rms pk g
    rms=$(stat_db "$in" "RMS lev dB"); pk=$(stat_db "$in" "Pk lev dB")
    g=$(awk -v r="$rms" -v t="$3" 'BEGIN { printf "%.2f", t - r }')
    if awk -v p="$pk" -v g="$g" -v c="$CEIL" 'BEGIN { exit !(p + g > c) }'; then
        # 6 dB of headroom while limiting, given back below
        "${SOX[@]}" "$in" "${F32[@]}" "$WORK/limit.wav" gain "$(awk -v g="$g" 'BEGIN { print g - 6 }')" \
            compand 0.001,0.08 3:-18,-18,-6,-10 0 -90 0.002
        in="$WORK/limit.wav"
        rms=$(stat_db "$in" "RMS lev dB"); pk=$(stat_db "$in" "Pk lev dB")
        g=$(awk -v r="$rms" -v p="$pk" -v t="$3" -v c="$CEIL" 'BEGIN { g = t - r; if (p + g > c) g = c - p; printf "%.2f", g }')
    fi
    "${SOX[@]}" -D "$in" -t wav -e signed-integer -b 16 -c 1 -r "$SR" "$OUT/$2.wav" gain "$g"
    printf '%-7s %6ss  rms %6s dB  peak %6s dB\n' "$2" "$(soxi -D "$OUT/$2.wav" | cut -c1-5)" \
        "$(stat_db "$OUT/$2.wav" "RMS lev dB")" "$(stat_db "$OUT/$2.wav" "Pk lev dB")"
}

# A loop: the score is rendered twice so filters and reverb settle on the first
# round; the second round is the steady loop.
make_loop() { # name seconds target-rms sox-effects... (score on stdin)
    local name=$1 secs=$2 target=$3; shift 3
    local n; n=$(samples "$secs")
    { echo "loop $secs"; echo twice; cat; } | render "$WORK/$name-2x.wav" "$@" trim "${n}s" "${n}s"
    rotate "$WORK/$name-2x.wav" "$WORK/$name.wav"
    finish "$WORK/$name.wav" "$name" "$target"
}

# A one-shot: rendered, shaped, cut to its length and faded out.
make_shot() { # name seconds fade-out target-rms sox-effects... (score on stdin)
    local name=$1 secs=$2 fade=$3 target=$4; shift 4
    local n; n=$(samples "$secs")
    { echo "len $secs"; cat; } | render "$WORK/$name.wav" "$@" trim 0 "${n}s" fade q 0.002 "${n}s" "$fade"
    finish "$WORK/$name.wav" "$name" "$target"
}

# ---------------------------------------------------------------- praise voice
speak() { # name text
    local raw="$WORK/$1-raw.wav" pk
    espeak-ng -v "$VOICE" -s "$SPEED" -p "$PITCH" -a 80 -w "$raw" "$2"
    pk=$(stat_db "$raw" "Pk lev dB")
    if awk -v p="$pk" 'BEGIN { exit !(p > -0.3) }'; then echo "espeak output for $1 clips ($pk dB)" >&2; exit 1; fi
    "${SOX[@]}" "$raw" "${F32[@]}" "$WORK/$1-cut.wav" silence 1 0.005 -45d reverse silence 1 0.005 -45d reverse
    # one effect stage per file: sox loses track of the length after compand
    "${SOX[@]}" "$WORK/$1-cut.wav" "${F32[@]}" "$WORK/$1-eq.wav" \
        highpass 110 lowpass 7500 equalizer 260 1q -2 equalizer 3200 1.2q +3 \
        compand 0.005,0.15 6:-50,-50,-30,-24,-10,-12,0,-9 0 -90 0.005
    "${SOX[@]}" "$WORK/$1-eq.wav" "${F32[@]}" "$WORK/$1-room.wav" pad 0.03 0.3 reverb 18 60 30 100 6 -10
    "${SOX[@]}" "$WORK/$1-room.wav" "$WORK/$1.wav" fade q 0.006 0 0.2
    finish "$WORK/$1.wav" "$1" -17
}

speak task1 "Great job!"
speak task2 "Well done!"
speak task3 "Super!"
speak task4 "Awesome!"
speak task5 "You did it!"
speak task6 "Fantastic!"
speak task7 "Brilliant!"
speak task8 "Hurray!"
speak task9 "Nice work!"
# the goodbye scene's line, when the play time a grown-up set is up
speak goodbye "Time to rest, builders!"

# ---------------------------------------------------------------- praise jingles
# High, light and short: they play under the voice, so they stay above its
# fundamentals and give up a little of its presence band.
GREET_FX=(highpass 250 equalizer 2800 1.5q -3 gain -3 reverb 30 50 45 100 0 -6)

jingle() { # name seconds (score on stdin)
    make_shot "$1" "$2" 0.25 -18 "${GREET_FX[@]}"
}

# scattered glitter: seed count from to
sparkle() {
    awk -v seed="$1" -v n="$2" -v a="$3" -v b="$4" 'BEGIN {
        split("E7 G7 A7 C8 D7 B6 G6", p, " ")
        for (i = 0; i < n; i++) { seed = (seed * 16807) % 2147483647; t = a + (b - a) * i / n
            printf "note %.3f 0.06 %s %.3f spark\n", t, p[seed % 7 + 1], 0.10 + 0.05 * (seed % 3) }
    }'
}

{ echo "note 0.00 0.25 C5 0.5 mar"; echo "note 0.09 0.25 E5 0.5 mar"; echo "note 0.18 0.25 G5 0.5 mar"
  echo "note 0.27 0.40 C6 0.6 mar"; sparkle 11 6 0.36 0.75; } | jingle greet1 1.1
{ echo "note 0.00 0.30 G5 0.45 bell"; echo "note 0.10 0.30 B5 0.45 bell"; echo "note 0.20 0.30 D6 0.45 bell"
  echo "note 0.30 0.45 G6 0.55 bell"; echo "note 0.30 0.45 D6 0.3 bell"; sparkle 23 5 0.42 0.8; } | jingle greet2 1.2
{ echo "note 0.00 0.08 G5 0.5 pluck"; echo "note 0.08 0.08 G5 0.4 pluck"
  echo "note 0.18 0.45 C6 0.45 bell"; echo "note 0.18 0.45 E6 0.35 bell"; echo "note 0.18 0.45 G6 0.3 bell"
  sparkle 37 7 0.25 0.85; } | jingle greet3 1.2
{ t=0; for p in C5 D5 E5 G5 A5 C6 D6; do echo "note $t 0.15 $p 0.45 mar"; t=$(awk -v t="$t" 'BEGIN { print t + 0.06 }'); done
  echo "note 0.42 0.45 E6 0.55 mar"; echo "note 0.42 0.45 C6 0.3 mar"; sparkle 41 4 0.5 0.8; } | jingle greet4 1.15
{ echo "note 0.00 0.35 F5 0.45 pluck"; echo "note 0.08 0.35 A5 0.45 pluck"; echo "note 0.16 0.35 C6 0.45 pluck"
  echo "note 0.24 0.35 F6 0.45 pluck"; echo "note 0.32 0.40 F6 0.4 bell"; echo "note 0.32 0.40 A6 0.25 bell"
  sparkle 53 6 0.38 0.85; } | jingle greet5 1.2
{ echo "note 0.00 0.30 G5 0.45 bell"; echo "note 0.15 0.30 C6 0.45 bell"; echo "note 0.30 0.30 E6 0.45 bell"
  echo "note 0.45 0.50 G6 0.4 bell"; echo "note 0.45 0.50 C6 0.3 mar"; sparkle 67 5 0.55 0.9; } | jingle greet6 1.3
{ echo "note 0.00 0.15 C6 0.45 mar"; echo "note 0.07 0.15 G5 0.45 mar"; echo "note 0.14 0.15 E5 0.45 mar"
  echo "note 0.28 0.20 G5 0.5 mar"; echo "note 0.38 0.45 C6 0.6 mar"; echo "note 0.38 0.40 E6 0.25 bell"
  sparkle 71 5 0.45 0.85; } | jingle greet7 1.2
{ t=0; for p in D5 F#5 A5 D6 F#6; do echo "note $t 0.2 $p 0.45 mar"; t=$(awk -v t="$t" 'BEGIN { print t + 0.07 }'); done
  echo "note 0.35 0.45 A6 0.45 bell"; sparkle 83 9 0.3 0.85; } | jingle greet8 1.2
{ t=0; for p in C5 E5 G5 C6 E6; do echo "note $t 0.45 $p 0.4 pluck"; t=$(awk -v t="$t" 'BEGIN { print t + 0.025 }'); done
  echo "note 0.20 0.35 C7 0.3 bell"; echo "note 0.20 0.35 G6 0.2 bell"; sparkle 97 6 0.3 0.8; } | jingle greet9 1.1

# ---------------------------------------------------------------- tools and machines
echo "click 1" | make_shot click 0.08 0.02 -20 highpass 300 lowpass 6000

echo "eng 1 22" | make_loop eng 3 -21 highpass 35 lowpass 1400 equalizer 90 1q +3
echo "kran 1 110" | make_loop kran 3 -21 highpass 60 lowpass 3500 equalizer 1800 1q -4
echo "rol 1" | make_loop rol 3 -21 highpass 30 lowpass 2400
# the trowel spreading mortar and plaster: two scraping strokes a round
printf 'whoosh 0.02 0.42 1\nwhoosh 0.62 0.42 0.8\n' | make_loop trowel 1.2 -24 highpass 1400 lowpass 7000
# the scissors: snip-snip
printf 'whoosh 0 0.03 1\nwhoosh 0.15 0.03 1\n' | make_shot snip 0.32 0.04 -20 highpass 2500 lowpass 9500
echo "wats 1 45" | make_loop wats 3.5 -22 highpass 200 lowpass 5000 gain -3 reverb 30 50 40

echo "whoosh 0.02 0.95 1" | make_shot blst 1.0 0.1 -20 highpass 80 lowpass 3500
echo "blast 1" | make_shot blast 2.2 0.5 -18 highpass 25 lowpass 2800 gain -3 reverb 25 60 50 100 0 -6

# ---------------------------------------------------------------- music
# 105 bpm (a beat is exactly 12600 samples), 16 bars, loops back to the first bar.
music_score() {
    awk '
    function n(b, dec, p, a, ins) { printf "note %.5f %.4f %s %.3f %s\n", b * beat, dec, p, a, ins }
    BEGIN {
        beat = 60 / 105
        split("C G Am F C G F G F C G Am F C G G", chord, " ")
        pad["C"] = "C4 E4 G4"; pad["G"] = "B3 D4 G4"; pad["Am"] = "A3 C4 E4"; pad["F"] = "A3 C4 F4"
        bass["C"] = "C2 G2"; bass["G"] = "G2 D3"; bass["Am"] = "A2 E3"; bass["F"] = "F2 C3"
        arp["C"] = "C4 E4 G4 C5"; arp["G"] = "G3 B3 D4 G4"; arp["Am"] = "A3 C4 E4 A4"; arp["F"] = "F3 A3 C4 F4"
        mel[1] = "E5 1 G5 1 C6 1.5 G5 .5";          mel[2] = "B5 1 D6 1 B5 1 G5 1"
        mel[3] = "A5 1 C6 1 E6 1.5 D6 .5";          mel[4] = "C6 1 A5 1 F5 2"
        mel[5] = "E5 .5 F5 .5 G5 1 E5 .5 G5 .5 C6 1"; mel[6] = "D6 1 B5 .5 G5 .5 A5 1 B5 1"
        mel[7] = "C6 1 A5 1 F5 1 A5 1";             mel[8] = "G5 3 R 1"
        mel[9] = "A5 1 C6 1 F6 1 E6 .5 D6 .5";      mel[10] = "E6 1 C6 1 G5 2"
        mel[11] = "D6 1 B5 .5 C6 .5 D6 1 G6 1";     mel[12] = "E6 1.5 D6 .5 C6 1 A5 1"
        mel[13] = "F5 .5 A5 .5 C6 1 F6 1 E6 1";     mel[14] = "E6 .5 D6 .5 C6 1 G5 1 E5 1"
        mel[15] = "D5 1 G5 1 B5 1 D6 1";            mel[16] = "D6 1 B5 1 G5 1.5 D5 .5"
        split("1 3 2 3 4 3 2 3", arpOrder, " ")
        for (bar = 0; bar < 16; bar++) {
            c = chord[bar + 1]; b0 = bar * 4
            split(pad[c], p, " "); for (i = 1; i <= 3; i++) n(b0, 4 * beat - 0.1, p[i], 0.09, "pad")
            split(bass[c], q, " ")
            n(b0, 0.45, q[1], 0.4, "bass"); n(b0 + 1.5, 0.2, q[1], 0.25, "bass")
            n(b0 + 2, 0.4, q[2], 0.3, "bass"); n(b0 + 3, 0.3, q[1], 0.3, "bass")
            split(arp[c], r, " "); for (i = 0; i < 8; i++) n(b0 + i / 2, 0.22, r[arpOrder[i + 1]], 0.11, "pluck")
            for (i = 0; i < 4; i++) n(b0 + i + 0.5, 0.03, 6000, 0.035, "shk")
            n(b0, 0.08, 110, 0.22, "thump"); n(b0 + 2, 0.08, 110, 0.16, "thump")
            m = split(mel[bar + 1], ml, " "); t = b0
            for (i = 1; i < m; i += 2) {
                len = ml[i + 1]
                if (ml[i] != "R") {
                    n(t, 0.18 + 0.12 * len, ml[i], 0.3, "mar")
                    if (bar >= 8) n(t, 0.15 + 0.1 * len, ml[i], 0.08, "bell")   # second half shines a little more
                }
                t += len
            }
        }
    }'
}
music_score | make_loop music "$(awk 'BEGIN { printf "%.8f", 64 * 60 / 105 }')" -22 \
    highpass 40 lowpass 7000 gain -4 reverb 35 50 60 100 0 -5

echo "total: $(du -cb "$OUT"/*.wav | tail -1 | cut -f1) bytes in $OUT"
