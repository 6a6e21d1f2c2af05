#!/usr/bin/env bash
# Says, line by line, which voice sounds more like a person: the HTS voice or espeak-ng.
# Not part of the build: run it when a line or the voice settings change, and copy the
# choice into the LINES table of make-audio.sh. Needs make-audio.sh's packages plus
# speech-tools (pda, a pitch tracker), pocketsphinx and pocketsphinx-en-us.
#
# Both voices go through make-audio.sh's own chain, then each clip is measured:
#   heard   - a recogniser trained on people's speech, told only the game's lines and
#             some near misses, names what it heard. A voice it takes for the right
#             line is one whose sounds are close to a person's.
#   pitch   - median F0, the spread of the pitch (10th to 90th percentile, semitones)
#             and the share of 10 ms frames where the pitch stands still (< 0.05
#             semitone a frame). A person's voice never holds one pitch; long flat
#             stretches are what make a formant voice sound like a machine.
#   length  - seconds, for the pace.
# The more natural voice for a line is the one the recogniser gets right; if both or
# neither, the one with the livelier pitch (wider spread, fewer flat frames).
set -euo pipefail
export LC_ALL=C
HERE=$(cd "$(dirname "$0")" && pwd)
for tool in pda pocketsphinx_continuous; do
    command -v "$tool" >/dev/null || { echo "missing $tool: apt-get install -y speech-tools pocketsphinx pocketsphinx-en-us" >&2; exit 1; }
done
CMP=$(mktemp -d)
trap 'rm -rf "$CMP"' EXIT

# the clips are made by the real generator into a scratch folder, once per voice
for voice in hts espeak; do
    mkdir -p "$CMP/$voice/tools/audio" "$CMP/$voice/content/audio"
    cp -r "$HERE"/* "$CMP/$voice/tools/audio/"
    # every line in this voice; everything after the voice section is left out
    awk -v v="$voice" '
        /^LINES=/ { inlines = 1 }
        inlines { sub(/\|(hts|espeak)\|/, "|" v "|") }
        inlines && /'"'"'$/ { inlines = 0 }
        /^# -+ notation/ { exit }
        { print }' "$HERE/make-audio.sh" > "$CMP/$voice/tools/audio/make-audio.sh"
    bash "$CMP/$voice/tools/audio/make-audio.sh" > /dev/null
done

lines=$(awk '/^LINES=/ { on = 1; sub(/^LINES=./, "") } on { l = $0; sub(/'"'"'$/, "", l); print l } on && /'"'"'$/ { exit }' "$HERE/make-audio.sh")

{ echo "#JSGF V1.0;"; echo "grammar lines;"
  printf 'public <line> = '
  echo "$lines" | awk -F'|' '{ t = tolower($3); gsub(/[^a-z ]/, "", t); printf "%s | ", t }'
  # near misses: single words of the lines and a few short sounds
  echo "great | good job | well | done | nice | work | you did | did it | fun | sue | oh | ah | hey | it;"
} > "$CMP/lines.jsgf"

pitch() { # wav -> "median spread flat%"
    pda "$1" -o "$CMP/f0" -otype ascii -fmin 90 -fmax 600 -shift 0.01 > /dev/null 2>&1
    awk '{ v[++n] = $1 + 0 } END {
        for (i = 1; i <= n; i++) if (v[i] > 0) s[++m] = v[i]
        asort_(s, m); med = s[int((m + 1) / 2)]
        # octave slips of the tracker are dropped
        for (i = 1; i <= n; i++) if (v[i] > 0.6 * med && v[i] < 1.7 * med) u[++k] = v[i]; else v[i] = 0
        asort_(u, k); lo = u[int(k * 0.1) + 1]; hi = u[int(k * 0.9)]
        for (i = 2; i <= n; i++) if (v[i] > 0 && v[i - 1] > 0) { p++; d = 12 * log(v[i] / v[i - 1]) / log(2); if (d < 0) d = -d; if (d < 0.05) f++ }
        printf "%.0f %.1f %.0f", med, 12 * log(hi / lo) / log(2), 100 * f / (p ? p : 1) }
        function asort_(a, n,   i, j, t) { for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t } }' "$CMP/f0"
}

heard() { # wav
    sox "$1" -r 16000 "$CMP/16k.wav"
    pocketsphinx_continuous -infile "$CMP/16k.wav" -jsgf "$CMP/lines.jsgf" -logfn /dev/null 2> /dev/null | head -1
}

printf '| line | text | voice | heard as | median F0 | spread | flat | length | keep |\n'
printf '| --- | --- | --- | --- | --- | --- | --- | --- | --- |\n'
while IFS='|' read -r name _ text; do
    want=$(echo "$text" | tr 'A-Z' 'a-z' | tr -cd 'a-z ')
    declare -A ok spread flat
    rows=()
    for voice in hts espeak; do
        wav="$CMP/$voice/content/audio/$name.wav"
        h=$(heard "$wav"); read -r med spr fl <<< "$(pitch "$wav")"
        ok[$voice]=$([ "$h" = "$want" ] && echo 1 || echo 0); spread[$voice]=$spr; flat[$voice]=$fl
        rows+=("| $name | $text | $voice | ${h:-(nothing)} | $med Hz | $spr st | $fl % | $(soxi -D "$wav" | cut -c1-4) s |")
    done
    keep=$(awk -v a="${ok[hts]}" -v b="${ok[espeak]}" -v sa="${spread[hts]}" -v sb="${spread[espeak]}" -v fa="${flat[hts]}" -v fb="${flat[espeak]}" \
        'BEGIN { if (a != b) print (a ? "hts" : "espeak"); else print ((sa - fa / 10 >= sb - fb / 10) ? "hts" : "espeak") }')
    for r in "${rows[@]}"; do
        v=$(echo "$r" | awk -F'|' '{ gsub(/ /, "", $4); print $4 }')
        echo "$r $([ "$v" = "$keep" ] && echo "**kept**" || echo "") |"
    done
done <<< "$lines"
