#!/usr/bin/env python3
"""Writes the house's garden (content/art/house/garden.svg): the sky, the hills with their trees, the
lawn, the path from the front door and the playground's patch, drawn once in the house's own world
units so levels 6 to 11 share one place (100 px per unit, the house at the origin, y up). It spans
x -15.4..16.2, y -11.6..5.6: the widest views are level 8's (the whole house shrunk 0.6 under a root
at (1.5, 1.8)), level 7's garden at the left and level 9's yard at the right."""
import math
import os
import random

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "art", "house", "garden.svg")
INK = "#3b2a1a"
X0, X1, Y0, Y1 = -15.4, 16.2, -11.6, 5.6
W, H = round((X1 - X0) * 100), round((Y1 - Y0) * 100)
HORIZON = -4.3          # where the lawn meets the hills; the house's foot is at -4.66
SUN = (-5.3, 3.0)       # clear of every level's buttons and shelves and of the top-left corner
STROKE = f'stroke="{INK}" stroke-width="4" stroke-linejoin="round" stroke-linecap="round"'


def px(x, y):
    return (x - X0) * 100, (Y1 - y) * 100


def f(v):
    return f"{v:.1f}".rstrip("0").rstrip(".")


def pt(x, y):
    X, Y = px(x, y)
    return f"{f(X)},{f(Y)}"


def cloud(x, y, s):
    X, Y = px(x, y)
    return (f'<g transform="translate({f(X)},{f(Y)}) scale({s})"><path d="M0,40 C-10,10 30,0 45,15 C55,-10 100,-8 105,20 '
            f'C135,15 140,45 120,50 Z" fill="#ffffff" {STROKE}/></g>')


def sun():
    X, Y = px(*SUN)
    rays = []
    for i in range(8):
        a = math.radians(i * 45 + 22.5)
        rays.append(f'<path d="M{f(X + 78 * math.cos(a))},{f(Y + 78 * math.sin(a))} L{f(X + 100 * math.cos(a))},{f(Y + 100 * math.sin(a))}" '
                    f'stroke="#ffc21a" stroke-width="12" stroke-linecap="round"/>')
    return "\n".join(rays) + (f'\n<circle cx="{f(X)}" cy="{f(Y)}" r="62" fill="#ffd24a" {STROKE.replace("4", "5", 1)}/>'
                              f'\n<circle cx="{f(X - 20)}" cy="{f(Y - 20)}" r="20" fill="#ffffff" opacity="0.4"/>')


def hills():
    # two rolling bands, the far one paler, down to below the lawn's edge
    out = []
    for colour, base, amp, phase, period in (("#bfe6a5", -3.0, 0.45, 0.7, 9.0), ("#a6d98a", -3.55, 0.35, 2.1, 7.0)):
        pts = [pt(X0, HORIZON - 0.3)]
        x = X0
        while x <= X1 + 0.01:
            pts.append(pt(x, base + amp * math.sin(x / period * 2 * math.pi + phase)))
            x += 0.25
        pts.append(pt(X1, HORIZON - 0.3))
        out.append(f'<path d="M{" L".join(pts)} Z" fill="{colour}" {STROKE}/>')
    return "\n".join(out)


def tree(x, y, s):
    X, Y = px(x, y)
    return (f'<g transform="translate({f(X)},{f(Y)}) scale({s})">'
            f'<rect x="-10" y="-60" width="20" height="60" rx="5" fill="#8a5a33" {STROKE}/>'
            f'<circle cx="0" cy="-80" r="40" fill="#4f9a2e" {STROKE}/>'
            f'<circle cx="-12" cy="-94" r="12" fill="#a6e070" opacity="0.5"/></g>')


def bush(x, y, s):
    X, Y = px(x, y)
    return (f'<g transform="translate({f(X)},{f(Y)}) scale({s})"><path d="M-50,0 C-52,-22 -30,-30 -18,-20 C-12,-38 14,-38 20,-20 '
            f'C32,-30 54,-22 50,0 Z" fill="#5aa832" {STROKE}/></g>')


def lawn():
    top = px(X0, HORIZON)[1]
    return (f'<rect x="0" y="{f(top)}" width="{W}" height="{f(H - top)}" fill="url(#lawn)"/>'
            f'\n<path d="M0,{f(top)} L{W},{f(top)}" {STROKE}/>')


def path():
    # from under the slab at the door, widening towards the front of the garden
    left = [(-0.66, -5.1), (-0.8, -6.5), (-1.05, -8.5), (-1.4, -10.5), (-1.6, Y0 - 0.1)]
    right = [(0.66, -5.1), (0.85, -6.5), (1.1, -8.5), (1.45, -10.5), (1.65, Y0 - 0.1)]
    d = "M" + " L".join(pt(*p) for p in left) + " L" + " L".join(pt(*p) for p in reversed(right)) + " Z"
    stones = "".join(f'<ellipse cx="{f(px(x, y)[0])}" cy="{f(px(x, y)[1])}" rx="{f(rx)}" ry="{f(ry)}" fill="#d6b27c" opacity="0.7"/>'
                     for x, y, rx, ry in ((0.05, -5.9, 30, 9), (-0.2, -7.4, 38, 11), (0.3, -9.0, 44, 12), (-0.3, -10.7, 50, 13)))
    return f'<path d="{d}" fill="#e8c99a" {STROKE}/>\n{stones}'


def playground():
    X, Y = px(11.2, -4.65)
    return f'<ellipse cx="{f(X)}" cy="{f(Y)}" rx="460" ry="46" fill="#9bd870" opacity="0.8"/>'


def dots(rng):
    # flowers and tufts on the lawn, off the path and off the playground's patch
    out = []
    colours = ["#ffffff", "#ffb3c7", "#ffc21a", "#fff07a"]
    for _ in range(260):
        x = rng.uniform(X0 + 0.2, X1 - 0.2)
        y = rng.uniform(Y0 + 0.2, HORIZON - 0.35)
        if abs(x) < 2.1 and y < -4.9:
            continue
        if -4.0 < x < 4.0 and y > -5.4:
            continue
        X, Y = px(x, y)
        if rng.random() < 0.45:
            c = rng.choice(colours)
            out.append(f'<circle cx="{f(X)}" cy="{f(Y)}" r="6" fill="{c}" stroke="{INK}" stroke-width="2.5"/>'
                       f'<circle cx="{f(X)}" cy="{f(Y)}" r="2.4" fill="#ffc21a"/>')
        else:
            out.append(f'<path d="M{f(X - 8)},{f(Y)} Q{f(X - 8)},{f(Y - 10)} {f(X - 13)},{f(Y - 16)} M{f(X)},{f(Y)} '
                       f'Q{f(X)},{f(Y - 12)} {f(X + 2)},{f(Y - 20)} M{f(X + 8)},{f(Y)} Q{f(X + 8)},{f(Y - 10)} {f(X + 13)},{f(Y - 15)}" '
                       f'fill="none" stroke="#4f9a2e" stroke-width="3.5" stroke-linecap="round"/>')
    return "\n".join(out)


def main():
    rng = random.Random(7)
    parts = [f'<defs><linearGradient id="sky" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#8fd3ff"/>'
             f'<stop offset="{(Y1 - HORIZON) / (Y1 - Y0):.3f}" stop-color="#d9f3ff"/></linearGradient>'
             f'<linearGradient id="lawn" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#7cc84a"/>'
             f'<stop offset="1" stop-color="#5aa832"/></linearGradient></defs>',
             f'<rect width="{W}" height="{H}" fill="url(#sky)"/>']
    for x, y, s in ((-13.2, 4.6, 1.1), (-9.6, 3.9, 1.25), (-5.8, 4.7, 1.0), (-2.3, 4.1, 1.15), (1.6, 4.8, 1.05),
                    (8.8, 4.5, 1.2), (12.2, 3.8, 1.0), (15.0, 4.4, 1.1)):
        parts.append(cloud(x, y, s))
    parts.append(sun())
    parts.append(hills())
    for x in (-14.6, -12.9, -11.0, -8.7, -6.6, -4.9, 5.1, 6.9, 8.9, 11.4, 13.5, 15.4):
        parts.append(tree(x, HORIZON + 0.08 + rng.uniform(0, 0.35), round(rng.uniform(0.8, 1.0), 2)))
    parts.append(lawn())
    for x in (-14.0, -12.1, -10.2, -7.8, -5.6, -4.2, 4.3, 6.0, 7.9, 10.0, 12.3, 14.0, 15.8):
        parts.append(bush(x, HORIZON, round(rng.uniform(0.8, 1.0), 2)))
    parts.append(playground())
    parts.append(path())
    parts.append(dots(rng))
    body = "\n".join(parts)
    with open(OUT, "w") as fh:
        fh.write(f'<?xml version="1.0" encoding="UTF-8"?>\n<svg xmlns="http://www.w3.org/2000/svg" version="1.1" '
                 f'width="{W}" height="{H}" viewBox="0 0 {W} {H}">\n{body}\n</svg>\n')
    print(OUT, W, H, "centre", (X0 + X1) / 2, (Y0 + Y1) / 2)


if __name__ == "__main__":
    main()
