#!/usr/bin/env bash
# Draws the grown-ups' corner's level pictures (content/art/corner/levelN.svg): each level is played
# by the bot headless and recorded, the recording is played again in a window under Xvfb without the
# bot's tap on the level's way on (the next button, or replay in level 11), 2 s after that tap would
# have come, and that frame, made small, goes into an SVG with the art's rounded frame.
# Needs xvfb-run and ImageMagick (convert); run from anywhere: tools/thumbs/make-thumbs.sh [N ...]
set -euo pipefail
HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT="$ROOT/content/art/corner"
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT
for tool in xvfb-run convert base64; do command -v "$tool" >/dev/null || { echo "missing $tool" >&2; exit 1; }; done

dotnet build "$ROOT/src/Desktop" -v q -nologo >/dev/null
GAME=(dotnet run --no-build --project "$ROOT/src/Desktop" --)
W=245; H=163
levels=("$@"); [ ${#levels[@]} -gt 0 ] || levels=(1 2 3 4 5 6 7 8 9 10 11)
for n in "${levels[@]}"; do
    rec="$WORK/level$n.replay"
    "${GAME[@]}" --headless --autoplay --scene "scene$n" --exit-on-scene LoadingScene --exit-after 600 \
        --user-data "$WORK/user" --offline --record "$rec" >/dev/null
    # the last press is the tap that leaves the level: leave it out, and wait 2 s more so the last
    # praise's confetti has settled (before the hint hand comes for a child who waits)
    last=$(awk '$2 == "down" { t = $1 } END { print t }' "$rec")
    at=$(awk -v t="$last" 'BEGIN { printf "%.2f", t + 1.85 }')
    awk -v t="$last" '$1 + 0 < t || $1 ~ /^#/' "$rec" > "$WORK/play$n.replay"
    xvfb-run -a -s "-screen 0 1600x1200x24" "${GAME[@]}" --scene "scene$n" --replay "$WORK/play$n.replay" \
        --exit-after "$at" --still-picture --screenshot "$WORK/level$n.png" --size 900x600 --user-data "$WORK/user" --offline >/dev/null 2>&1
    convert "$WORK/level$n.png" -resize "$((W * 2))x$((H * 2))!" -strip -quality 85 "$WORK/level$n.jpg"
    {
        echo '<?xml version="1.0" encoding="UTF-8"?>'
        echo "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" version=\"1.1\" width=\"$W\" height=\"$H\" viewBox=\"0 0 $W $H\">"
        echo "<defs><clipPath id=\"r\"><rect x=\"4\" y=\"4\" width=\"$((W - 8))\" height=\"$((H - 8))\" rx=\"16\"/></clipPath></defs>"
        echo "<rect x=\"7\" y=\"9\" width=\"$((W - 8))\" height=\"$((H - 8))\" rx=\"16\" fill=\"#3b2a1a\" fill-opacity=\"0.25\"/>"
        printf '<image x="4" y="4" width="%d" height="%d" preserveAspectRatio="none" clip-path="url(#r)" xlink:href="data:image/jpeg;base64,%s"/>\n' \
            "$((W - 8))" "$((H - 8))" "$(base64 -w0 "$WORK/level$n.jpg")"
        echo "<rect x=\"4\" y=\"4\" width=\"$((W - 8))\" height=\"$((H - 8))\" rx=\"16\" fill=\"none\" stroke=\"#3b2a1a\" stroke-width=\"5\"/>"
        echo '</svg>'
    } > "$OUT/level$n.svg"
    echo "level $n: the frame at $at s, $(wc -c < "$OUT/level$n.svg") bytes"
done
