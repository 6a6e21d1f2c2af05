# Tiny synth for the game's sounds: reads a score (one command a line) and
# prints sox ".dat" text, 22050 Hz mono, peak-normalised to 0.5.
#
#   len SECONDS             length of the clip
#   loop SECONDS            length of a loop; everything past the end wraps to the start
#   twice                   print the loop two times (sox effects settle on the first copy)
#   seed N                  start of the noise generator
#   note T DECAY FREQ AMP INSTR    INSTR: bell mar pluck bass pad spark shk thump
#                           (pad: DECAY is how long the note is held)
#   eng AMP RATE | kran AMP F0 | rol AMP | wats AMP DENSITY
#   whoosh T DUR AMP | blast AMP | click AMP
#
# Only plain awk arithmetic and a Park-Miller generator are used, so the same
# score always gives the same samples.

BEGIN { SR = 22050; PI = atan2(0, -1); TAU = 2 * PI; N = 0; WRAP = 0; REPEAT = 1; seed = 20240611 }

function rnd() { seed = (seed * 16807) % 2147483647; return seed / 2147483647 }
function bi() { return 2 * rnd() - 1 }
function between(a, b) { return a + (b - a) * rnd() }

function put(i, v) {
    if (WRAP) { i = i % N; if (i < 0) i += N }
    else if (i < 0 || i >= N) return
    buf[i] += v
}

# "A4", "C#5", "Bb3" or plain Hz
function hz(s,   name, rest, acc) {
    if (s ~ /^[0-9.]+$/) return s + 0
    name = substr(s, 1, 1); rest = substr(s, 2); acc = 0
    if (substr(rest, 1, 1) == "#") { acc = 1; rest = substr(rest, 2) }
    else if (substr(rest, 1, 1) == "b") { acc = -1; rest = substr(rest, 2) }
    return 440 * 2 ^ ((index("C D EF G A B", name) - 1 + acc + 12 * (rest + 1) - 69) / 12)
}

# a tone in a loop must fit a whole number of cycles, or the seam clicks
function fit(f) { return WRAP ? int(f * N / SR + 0.5) * SR / N : f }

# Periodic noise when looping: filter three rounds of the same white noise and keep
# the last, so the filter state at the end matches the start.
# Two one-pole lowpasses at lo and hi; band = hi - lo (lo = 0: plain lowpass at hi).
function noise(dst, lo, hi, len,   w, k, i, x, a1, b1, a2, b2, c1, c2, rounds, total, m, s2) {
    for (k = 0; k < len; k++) w[k] = bi()
    a1 = lo > 0 ? 1 - exp(-TAU * lo / SR) : 0
    a2 = 1 - exp(-TAU * hi / SR)
    rounds = WRAP ? 3 : 1
    b1 = 0; b2 = 0; c1 = 0; c2 = 0; s2 = 0
    for (m = 0; m < rounds; m++)
        for (k = 0; k < len; k++) {
            x = w[k]
            b1 += a2 * (x - b1); b2 += a2 * (b1 - b2)
            c1 += a1 * (x - c1); c2 += a1 * (c1 - c2)
            if (m == rounds - 1) { dst[k] = b2 - (lo > 0 ? c2 : 0); s2 += dst[k] * dst[k] }
        }
    s2 = sqrt(s2 / len); if (s2 == 0) s2 = 1
    for (k = 0; k < len; k++) dst[k] /= s2
}

function note(t0, d, f, amp, ins,   s0, ns, k, t, w, v, e, n, an, tot, rel) {
    s0 = int(t0 * SR + 0.5); w = TAU * f
    if (ins == "pad") { rel = 0.6; ns = int((d + rel) * SR) }
    else ns = int(d * 7 * SR) + 1
    for (k = 0; k < ns; k++) {
        t = k / SR
        if (ins == "bell") {
            e = (t < 0.002 ? t / 0.002 : 1) * exp(-t / d)
            v = sin(w * t + 0.9 * exp(-t / (0.3 * d)) * sin(3.5 * w * t)) + 0.25 * exp(-t / (0.5 * d)) * sin(2 * w * t)
        } else if (ins == "mar") {
            e = (t < 0.001 ? t / 0.001 : 1) * exp(-t / d)
            v = sin(w * t) + 0.3 * exp(-t / (0.12 * d)) * sin(4 * w * t) + 0.1 * exp(-t / 0.006) * sin(9.9 * w * t)
        } else if (ins == "pluck") {
            e = t < 0.003 ? t / 0.003 : 1
            v = 0; tot = 0
            for (n = 1; n <= 6; n++) {
                an = n ^ -1.5
                v += an * exp(-t * (1 + 0.7 * (n - 1)) / d) * sin(n * w * t * (1 + 0.0004 * n * n))
                tot += an
            }
            v /= tot
        } else if (ins == "bass") {
            e = (t < 0.008 ? t / 0.008 : 1) * exp(-t / d)
            v = sin(w * t) + 0.3 * exp(-t / (0.3 * d)) * sin(2 * w * t) + 0.1 * exp(-t / (0.15 * d)) * sin(3 * w * t)
        } else if (ins == "pad") {
            if (t < 0.3) e = 0.5 - 0.5 * cos(PI * t / 0.3)
            else if (t < d) e = 1
            else e = 0.5 + 0.5 * cos(PI * (t - d) / rel)
            v = 0.5 * (sin(w * 1.0015 * t) + sin(w * 0.9985 * t + 1)) + 0.3 * sin(2 * w * t) + 0.1 * sin(3 * w * t + 2)
        } else if (ins == "spark") {
            e = (t < 0.001 ? t / 0.001 : 1) * exp(-t / d)
            v = sin(w * t) + 0.2 * sin(2.01 * w * t)
        } else if (ins == "shk") {
            e = (t < 0.004 ? t / 0.004 : 1) * exp(-t / d)
            n = bi(); v = n - an; an = n   # first difference keeps only the hiss
        } else if (ins == "thump") {
            e = (t < 0.002 ? t / 0.002 : 1) * exp(-t / d)
            v = sin(w * (0.5 * t + 0.02 * (1 - exp(-t / 0.04))))
        } else { print "unknown instrument " ins > "/dev/stderr"; exit 2 }
        if (k > ns - 110) e *= (ns - k) / 110   # last 5 ms: land softly on zero
        put(s0 + k, amp * e * v)
    }
}

# cartoon diesel: firing pulses over a low rumble
function eng(amp, rate,   nz, np, p, k, t, j, s0, g, pat, v, kk) {
    noise(nz, 0, 160, N)
    for (k = 0; k < N; k++) put(k, amp * 0.35 * nz[k] * (0.85 + 0.15 * sin(TAU * k * 2 / N)))
    np = int(rate * N / SR + 0.5)
    split("1 0.72 0.9 0.68", pat, " ")
    for (p = 0; p < np; p++) {
        s0 = int(p * N / np + 0.5); g = pat[p % 4 + 1] * between(0.85, 1)
        for (k = 0; k < 900; k++) {
            t = k / SR
            v = exp(-t / 0.011) * (sin(TAU * 75 * t) + 0.5 * bi()) + 0.15 * exp(-(t - 0.02) ^ 2 / 0.00001) * bi()
            put(s0 + k, amp * g * v)
        }
    }
}

# crane motor: a whining electric tone with gear ticks
function kran(amp, f0,   nz, k, t, n, v, ph, f, vib, nt, p, s0, kk) {
    noise(nz, 0, 400, N)
    f = fit(f0); vib = 0.006 * f * N / SR / (TAU * 3)
    for (k = 0; k < N; k++) {
        t = k / SR
        ph = TAU * f * t - TAU * vib * cos(TAU * 3 * k / N)   # 3 slow wobbles per loop
        v = 0
        for (n = 1; n <= 7; n++) v += sin(n * ph) / n
        v = 0.5 * v + 0.22 * sin(8 * ph) + 0.08 * sin(12 * ph) + 0.25 * nz[k]
        put(k, amp * v * (0.9 + 0.1 * sin(TAU * 6 * k / N)))
    }
    nt = int(14 * N / SR + 0.5)
    for (p = 0; p < nt; p++) {
        s0 = int(p * N / nt + 0.5)
        for (kk = 0; kk < 220; kk++) put(s0 + kk, amp * 0.25 * exp(-kk / SR / 0.0015) * bi())
    }
}

# road roller: heavy rumble, gravel crunch and a rubbing hiss going back and forth
function rol(amp,   lo, mid, k, t, np, p, s0, kk, g, rot, rub, d) {
    noise(lo, 0, 110, N)
    noise(mid, 300, 1400, N)
    rot = int(1.5 * N / SR + 0.5); rub = int(2 * N / SR + 0.5)
    for (k = 0; k < N; k++) {
        g = 0.75 + 0.25 * sin(TAU * rot * k / N)
        put(k, amp * (0.9 * lo[k] * g + 0.35 * mid[k] * (0.3 + 0.7 * sin(PI * rub * k / N) ^ 2)))
    }
    np = int(18 * N / SR + 0.5)
    for (p = 0; p < np; p++) {
        s0 = int(p * N / np + 0.5)
        for (kk = 0; kk < 700; kk++) { t = kk / SR; put(s0 + kk, amp * 0.45 * exp(-t / 0.01) * sin(TAU * 60 * t)) }
    }
    np = int(35 * N / SR)
    for (p = 0; p < np; p++) {
        s0 = int(rnd() * N); g = between(0.05, 0.25); d = between(0.002, 0.006)
        for (kk = 0; kk < int(d * 6 * SR); kk++) put(s0 + kk, amp * g * exp(-kk / SR / d) * bi())
    }
}

# running water: a soft hiss and many little rising bubbles
function wats(amp, density,   bed, k, nb, p, s0, f0, d, g, kk, t, ph, m1, m2) {
    noise(bed, 500, 3200, N)
    m1 = int(1.3 * N / SR + 0.5); m2 = int(3.1 * N / SR + 0.5)
    for (k = 0; k < N; k++)
        put(k, amp * 0.2 * bed[k] * (0.8 + 0.12 * sin(TAU * m1 * k / N) + 0.08 * sin(TAU * m2 * k / N + 1)))
    nb = int(density * N / SR)
    for (p = 0; p < nb; p++) {
        s0 = int(rnd() * N); f0 = 450 * exp(rnd() * log(3.5)); d = between(0.015, 0.05)
        g = between(0.15, 0.5) * sqrt(700 / f0)
        ph = 0
        for (kk = 0; kk < int(d * 5 * SR); kk++) {
            t = kk / SR
            ph += TAU * f0 * (1 + 2.5 * t / d * 0.3) / SR
            put(s0 + kk, amp * g * (t < 0.002 ? t / 0.002 : 1) * exp(-t / d) * sin(ph))
        }
    }
}

# a swing through the air: noise through a band filter that rises and falls
function whoosh(t0, dur, amp,   s0, ns, k, u, fc, f, q, low, band, high, x, e, lp) {
    s0 = int(t0 * SR); ns = int(dur * SR); low = 0; band = 0; lp = 0; q = 0.8
    for (k = 0; k < ns; k++) {
        u = k / ns
        fc = 220 + 1000 * sin(PI * u ^ 0.8) ^ 2
        f = 2 * sin(PI * fc / SR)
        x = bi()
        low += f * band; high = x - low - q * band; band += f * high
        lp += 0.02 * (x - lp)
        e = sin(PI * u ^ 0.8) ^ 2
        put(s0 + k, amp * e * (0.5 * band + 1.2 * lp))
    }
}

# the old house falls: a low boom, a dusty burst and crumbling bits
function blast(amp,   dust, k, t, ns, ng, p, s0, d, g, fc, f, low, band, high, kk, x, tt) {
    ns = int(2.2 * SR)
    noise(dust, 0, 500, ns)
    for (k = 0; k < ns; k++) {
        t = k / SR
        put(k, amp * (t < 0.01 ? t / 0.01 : 1) * (0.9 * exp(-t / 0.4) * sin(TAU * (28 * t + 42 * 0.15 * (1 - exp(-t / 0.15)))) \
            + 0.5 * exp(-t / 0.55) * dust[k]))
    }
    ng = 160
    for (p = 0; p < ng; p++) {
        tt = -0.6 * log(1 - rnd() * 0.95)   # denser at first, thinning out
        s0 = int((0.03 + tt) * SR); d = between(0.004, 0.02); g = between(0.08, 0.35) * exp(-tt / 1.2)
        fc = 250 * exp(rnd() * log(8)); f = 2 * sin(PI * fc / SR); low = 0; band = 0
        for (kk = 0; kk < int(d * 5 * SR); kk++) {
            x = bi(); low += f * band; high = x - low - 0.7 * band; band += f * high
            put(s0 + kk, amp * g * exp(-kk / SR / d) * band)
        }
    }
    for (p = 0; p < 7; p++) note(between(0.12, 1.3), 0.07, between(90, 160), amp * between(0.2, 0.4), "thump")
}

# a soft wooden tick
function click(amp,   k, t) {
    for (k = 0; k < int(0.06 * SR); k++) {
        t = k / SR
        put(k, amp * ((t < 0.0005 ? t / 0.0005 : 1) * (exp(-t / 0.005) * sin(TAU * 1650 * t) + 0.7 * exp(-t / 0.011) * sin(TAU * 820 * t)) \
            + 0.15 * exp(-t / 0.0012) * bi()))
    }
}

{ sub(/(^|[ \t])#.*/, "") }   # "F#5" is a note, not a comment
$1 == "len"    { N = int($2 * SR + 0.5); WRAP = 0; next }
$1 == "loop"   { N = int($2 * SR + 0.5); WRAP = 1; next }
$1 == "twice"  { REPEAT = 2; next }
$1 == "seed"   { seed = $2 + 0; next }
$1 == "note"   { note($2, $3, hz($4), $5, $6); next }
$1 == "eng"    { eng($2, $3); next }
$1 == "kran"   { kran($2, $3); next }
$1 == "rol"    { rol($2); next }
$1 == "wats"   { wats($2, $3); next }
$1 == "whoosh" { whoosh($2, $3, $4); next }
$1 == "blast"  { blast($2); next }
$1 == "click"  { click($2); next }
NF > 0         { print "bad score line: " $0 > "/dev/stderr"; exit 2 }

END {
    if (N <= 0) { print "score has no len/loop" > "/dev/stderr"; exit 2 }
    peak = 0
    for (k = 0; k < N; k++) { v = buf[k] < 0 ? -buf[k] : buf[k]; if (v > peak) peak = v }
    s = peak > 0 ? 0.5 / peak : 0
    print "; Sample Rate " SR
    print "; Channels 1"
    for (r = 0; r < REPEAT; r++)
        for (k = 0; k < N; k++) printf "0 %.7f\n", buf[k] * s
}
