#!/usr/bin/env python3
"""Writes the parental gate's art (content/art/gate): the board, the shade, number keys, the
question's digits and signs, the answer slot and the close button. 100 px per world unit."""
import os

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "art", "gate")
INK = "#3b2a1a"
FONT = 'font-family="DejaVu Sans, Verdana, Arial, sans-serif" font-weight="bold"'
# one bright colour per key, from the game's palette
KEYS = ["#3a8de0", "#e84a3c", "#ffc21a", "#7cc84a", "#3a8de0", "#e84a3c", "#ffc21a", "#7cc84a", "#3a8de0", "#e84a3c"]


def svg(w, h, body):
    return (f'<?xml version="1.0" encoding="UTF-8"?>\n'
            f'<svg xmlns="http://www.w3.org/2000/svg" version="1.1" width="{w}" height="{h}" viewBox="0 0 {w} {h}">\n'
            f'{body}\n</svg>\n')


def write(name, text):
    with open(os.path.join(OUT, name + ".svg"), "w") as f:
        f.write(text)


def shade():
    return svg(1500, 1000, f'<rect x="0" y="0" width="1500" height="1000" fill="{INK}" fill-opacity="0.55"/>')


def board():
    w, h = 880, 660
    body = f'''<defs><linearGradient id="frame" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#ffd84a"/><stop offset="1" stop-color="#f0a800"/></linearGradient><linearGradient id="panel" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#fffdf6"/><stop offset="1" stop-color="#fbefd6"/></linearGradient></defs>
<rect x="14" y="22" width="{w-18}" height="{h-26}" rx="44" fill="{INK}" fill-opacity="0.3"/>
<rect x="6" y="6" width="{w-14}" height="{h-18}" rx="44" fill="url(#frame)" stroke="{INK}" stroke-width="6"/>
<path d="M46,18 L{w-54},18" stroke="#fff3b0" stroke-width="6" stroke-linecap="round"/>
<rect x="30" y="30" width="{w-62}" height="{h-66}" rx="28" fill="url(#panel)" stroke="{INK}" stroke-width="5"/>
<circle cx="19" cy="19" r="7" fill="#c9c9c9" stroke="{INK}" stroke-width="3"/>
<circle cx="{w-23}" cy="19" r="7" fill="#c9c9c9" stroke="{INK}" stroke-width="3"/>
<circle cx="19" cy="{h-25}" r="7" fill="#c9c9c9" stroke="{INK}" stroke-width="3"/>
<circle cx="{w-23}" cy="{h-25}" r="7" fill="#c9c9c9" stroke="{INK}" stroke-width="3"/>
<g transform="translate(96,86)">
<path d="M-16,-6 L-16,-22 A16,16 0 0 1 16,-22 L16,-6" fill="none" stroke="{INK}" stroke-width="9" stroke-linecap="round"/>
<rect x="-27" y="-8" width="54" height="44" rx="9" fill="#ffc21a" stroke="{INK}" stroke-width="5"/>
<circle cx="0" cy="10" r="6" fill="{INK}"/><path d="M0,12 L0,24" stroke="{INK}" stroke-width="6" stroke-linecap="round"/>
</g>
<text x="{w/2+20}" y="104" {FONT} font-size="44" text-anchor="middle" fill="{INK}">For grown-ups</text>
<path d="M84,132 L{w-92},132" stroke="#e9d6b0" stroke-width="5" stroke-linecap="round"/>'''
    return svg(w, h, body)


def key(d):
    c = KEYS[d]
    body = f'''<circle cx="64" cy="70" r="56" fill="{INK}" fill-opacity="0.28"/>
<circle cx="64" cy="62" r="56" fill="{c}" stroke="{INK}" stroke-width="5"/>
<circle cx="64" cy="62" r="47" fill="none" stroke="#ffffff" stroke-opacity="0.45" stroke-width="3"/>
<ellipse cx="46" cy="33" rx="20" ry="10" transform="rotate(-28 46 33)" fill="#ffffff" fill-opacity="0.45"/>
<text x="64" y="86" {FONT} font-size="70" text-anchor="middle" fill="#fffaf0" stroke="{INK}" stroke-width="5" paint-order="stroke">{d}</text>'''
    return svg(128, 132, body)


def glyph(text, w=90, h=120, size=100, colour=INK):
    return svg(w, h, f'<text x="{w/2}" y="{h/2 + size*0.36:.0f}" {FONT} font-size="{size}" text-anchor="middle" fill="{colour}">{text}</text>')


def slot():
    return svg(104, 130, f'<rect x="6" y="8" width="92" height="116" rx="18" fill="#ffffff" stroke="{INK}" stroke-width="5"/>'
                         f'<path d="M26,108 L78,108" stroke="#e9d6b0" stroke-width="6" stroke-linecap="round"/>')


def close():
    return svg(110, 110, f'''<defs><radialGradient id="g" cx="0.42" cy="0.36" r="0.7" fx="0.42" fy="0.36"><stop offset="0" stop-color="#ff9a80"/><stop offset="0.65" stop-color="#e84a3c"/><stop offset="1" stop-color="#b02a20"/></radialGradient></defs>
<circle cx="55" cy="58" r="47" fill="{INK}" fill-opacity="0.28"/>
<circle cx="55" cy="52" r="47" fill="url(#g)" stroke="{INK}" stroke-width="4"/>
<circle cx="55" cy="52" r="39.5" fill="none" stroke="#ffffff" stroke-opacity="0.45" stroke-width="2.8"/>
<ellipse cx="40" cy="28.5" rx="17.9" ry="9.4" transform="rotate(-28 40 28.5)" fill="#ffffff" fill-opacity="0.45"/>
<path d="M39,36 L71,68 M71,36 L39,68" fill="none" stroke="{INK}" stroke-width="16.9" stroke-linecap="round"/><path d="M39,36 L71,68 M71,36 L39,68" fill="none" stroke="#fffaf0" stroke-width="10.3" stroke-linecap="round"/>''')


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    write("shade", shade())
    write("board", board())
    write("slot", slot())
    write("close", close())
    write("times", glyph("\u00d7"))
    write("equals", glyph("="))
    for d in range(10):
        write(f"key{d}", key(d))
        write(f"n{d}", glyph(str(d)))
