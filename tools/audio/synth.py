#!/usr/bin/env python3
"""Synthesises the game's sound effects and music loops as 16-bit mono WAV files.

Standard library only (wave, math, random), fixed random seeds, so every run
writes the same samples. Usage: synth.py OUTDIR  -> OUTDIR/sfx/*.wav, OUTDIR/music/*.wav
"""
import math
import os
import random
import struct
import sys
import wave

SR = 22050
TAU = 2.0 * math.pi


# ---------------------------------------------------------------- helpers

def silence(seconds):
    return [0.0] * int(round(seconds * SR))


def midi_hz(note):
    return 440.0 * 2.0 ** ((note - 69) / 12.0)


def mix_into(buf, src, start, gain=1.0):
    """Adds src into buf at start; whatever falls outside buf is dropped."""
    end = min(len(buf), start + len(src))
    for i in range(max(0, start), end):
        buf[i] += gain * src[i - start]


def fade(x, fade_in, fade_out):
    """Raised-cosine fades (seconds) so nothing starts or stops on a step."""
    n_in = max(1, int(fade_in * SR))
    n_out = max(1, int(fade_out * SR))
    n = len(x)
    for i in range(min(n_in, n)):
        x[i] *= 0.5 - 0.5 * math.cos(math.pi * i / n_in)
    for i in range(min(n_out, n)):
        x[n - 1 - i] *= 0.5 - 0.5 * math.cos(math.pi * i / n_out)
    return x


def remove_dc(x):
    m = sum(x) / len(x)
    return [v - m for v in x]


def normalise(x, peak_db=-1.0):
    peak = max(abs(v) for v in x) or 1.0
    g = 10.0 ** (peak_db / 20.0) / peak
    return [v * g for v in x]


class SVF:
    """Zero-delay-feedback state-variable filter: stable at any cutoff, so
    the cutoff may sweep every sample."""

    def __init__(self):
        self.ic1 = 0.0
        self.ic2 = 0.0
        self.set(1000.0, 0.707)

    def set(self, fc, q):
        fc = min(fc, SR * 0.45)
        g = math.tan(math.pi * fc / SR)
        self.k = 1.0 / q
        self.a1 = 1.0 / (1.0 + g * (g + self.k))
        self.a2 = g * self.a1
        self.a3 = g * self.a2

    def step(self, v0):
        """Returns (low, band, high)."""
        v3 = v0 - self.ic2
        v1 = self.a1 * self.ic1 + self.a2 * v3
        v2 = self.ic2 + self.a2 * self.ic1 + self.a3 * v3
        self.ic1 = 2.0 * v1 - self.ic1
        self.ic2 = 2.0 * v2 - self.ic2
        return v2, v1, v0 - self.k * v1 - v2


def bandpass(x, fc, q):
    f = SVF()
    f.set(fc, q)
    return [f.step(v)[1] for v in x]


def highpass(x, fc, q=0.707):
    f = SVF()
    f.set(fc, q)
    return [f.step(v)[2] for v in x]


def lowpass(x, fc, q=0.707):
    f = SVF()
    f.set(fc, q)
    return [f.step(v)[0] for v in x]


def write_wav(path, x):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    frames = bytearray()
    for v in x:
        s = int(round(max(-1.0, min(1.0, v)) * 32767.0))
        frames += struct.pack('<h', s)
    with wave.open(path, 'wb') as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(SR)
        w.writeframes(bytes(frames))


# ---------------------------------------------------------------- effects

def sfx_flick():
    """A swipe through the air: noise through a band-pass whose centre rises
    and falls again as the arm passes."""
    rng = random.Random(101)
    dur = 0.30
    n = int(dur * SR)
    f1, f2 = SVF(), SVF()
    out = []
    for i in range(n):
        t = i / n
        # Centre sweeps 350 Hz -> 3.2 kHz by 55 %, then back towards 1.4 kHz.
        if t < 0.55:
            fc = 350.0 * (3200.0 / 350.0) ** (t / 0.55)
        else:
            fc = 3200.0 * (1400.0 / 3200.0) ** ((t - 0.55) / 0.45)
        f1.set(fc, 1.6)
        f2.set(fc * 1.5, 2.5)
        noise = rng.uniform(-1.0, 1.0)
        band = f1.step(noise)[1] + 0.45 * f2.step(noise)[1]
        env = (t / 0.5) ** 1.6 if t < 0.5 else ((1.0 - t) / 0.5) ** 1.2
        out.append(band * env)
    # Extra headroom: bright noise overshoots after lossy encoding.
    return normalise(fade(remove_dc(out), 0.005, 0.04), -4.0)


def knock(freqs, dur, rng, strike=1.0):
    """A struck piece of wood: a few damped modes plus a short noise tick."""
    n = int(dur * SR)
    out = [0.0] * n
    for f, amp, tau in freqs:
        ph = rng.uniform(0, TAU)
        for i in range(n):
            t = i / SR
            out[i] += amp * math.exp(-t / tau) * math.sin(TAU * f * t + ph)
    tick = lowpass([rng.uniform(-1, 1) for _ in range(int(0.004 * SR))], 4000.0)
    for i, v in enumerate(tick):
        out[i] += 0.8 * v * (1.0 - i / len(tick))
    # Short attack ramp so the random mode phases cannot start on a step.
    ramp = int(0.0008 * SR)
    for i in range(min(ramp, n)):
        out[i] *= i / ramp
    return [v * strike for v in out]


def sfx_hit():
    """Ball on the stumps: a hollow wooden knock, then the bails rattling.
    The knock sits 6 ms in, so the codec's pre-echo has silence to fade in."""
    rng = random.Random(202)
    lead = silence(0.006)
    out = silence(0.40 - 0.006)
    mix_into(out, knock([(610, 1.0, 0.050), (1370, 0.55, 0.032),
                         (2230, 0.32, 0.020), (3180, 0.18, 0.012)], 0.30, rng), 0)
    # The struck stump knocks into its neighbour a moment later.
    mix_into(out, knock([(540, 0.6, 0.035), (1250, 0.3, 0.022)], 0.20, rng), int(0.085 * SR), 0.45)
    # Bails: small, high, fast-decaying knocks at irregular times, dying away.
    t = 0.045
    level = 0.42
    while t < 0.34:
        f = rng.uniform(1800, 3100)
        mix_into(out, knock([(f, 1.0, rng.uniform(0.007, 0.014)),
                             (f * 1.62, 0.4, 0.006)], 0.06, rng), int(t * SR), level)
        t += rng.uniform(0.025, 0.06)
        level *= 0.78
    return normalise(lead + fade(remove_dc(out), 0.001, 0.05), -2.0)


def tone(freq, dur, harmonics, attack=0.008, decay=0.5, vibrato=0.0, rng=None):
    """Additive tone; higher harmonics decay faster, which keeps it bright at
    the onset and mellow in the tail."""
    n = int(dur * SR)
    out = [0.0] * n
    for h, amp in harmonics:
        f = freq * h
        if f > SR * 0.45:
            continue
        tau = decay / (1.0 + 0.5 * (h - 1))
        phase = 0.0
        for i in range(n):
            t = i / SR
            fi = f * (1.0 + vibrato * math.sin(TAU * 5.5 * t) * min(1.0, t / 0.25))
            phase += TAU * fi / SR
            out[i] += amp * math.exp(-t / tau) * math.sin(phase)
    na = max(1, int(attack * SR))
    for i in range(min(na, n)):
        out[i] *= i / na
    return out


def sfx_trophy():
    """Bright rising arpeggio resolving on a held major chord."""
    out = silence(1.20)
    brass = [(1, 1.0), (2, 0.55), (3, 0.35), (4, 0.22), (5, 0.12), (6, 0.07)]
    notes = [72, 76, 79, 84]  # C5 E5 G5 C6
    for k, m in enumerate(notes):
        start = 0.09 * k
        mix_into(out, tone(midi_hz(m), 1.2 - start, brass, decay=0.35 if k < 3 else 0.6,
                           vibrato=0.004 if k == 3 else 0.0), int(start * SR), 0.8)
    # Sparkle on top of the final note.
    for k, m in enumerate([88, 91, 96]):
        start = 0.36 + 0.05 * k
        mix_into(out, tone(midi_hz(m), 1.2 - start, [(1, 1.0), (2.76, 0.25)], attack=0.003,
                           decay=0.25), int(start * SR), 0.25)
    return normalise(fade(remove_dc(out), 0.002, 0.30), -2.0)


def buzz(freq, dur):
    """Low, band-limited saw pair slightly detuned: a harsh 'denied' buzz."""
    n = int(dur * SR)
    out = [0.0] * n
    for f0, g in ((freq, 1.0), (freq * 1.045, 0.8)):
        h = 1
        while f0 * h < 2500.0:
            amp = g / h
            w = TAU * f0 * h / SR
            for i in range(n):
                out[i] += amp * math.sin(w * i)
            h += 1
    return fade(out, 0.006, 0.025)


def sfx_nocoins():
    out = silence(0.40)
    mix_into(out, buzz(110.0, 0.15), int(0.005 * SR))
    mix_into(out, buzz(98.0, 0.17), int(0.215 * SR))
    out = lowpass(out, 1800.0)
    return normalise(fade(remove_dc(out), 0.002, 0.01), -2.0)


def sfx_tap():
    """A short, soft UI tick. It sits 12 ms into the clip: the codec smears a
    sharp onset backwards, and starting on it would click."""
    rng = random.Random(303)
    lead = int(0.012 * SR)
    n = int(0.06 * SR) - lead
    out = [0.0] * n
    for i in range(n):
        t = i / SR
        out[i] = (math.exp(-t / 0.006) * math.sin(TAU * 2300 * t)
                  + 0.6 * math.exp(-t / 0.011) * math.sin(TAU * 1150 * t))
    click = highpass([rng.uniform(-1, 1) for _ in range(int(0.002 * SR))], 3000.0)
    for i, v in enumerate(click):
        out[i] += 0.4 * v * (1 - i / len(click))
    out = [0.0] * lead + fade(remove_dc(out), 0.0015, 0.015)
    return normalise(out, -3.0)


def smoothstep(a, b, x):
    if x <= a:
        return 0.0
    if x >= b:
        return 1.0
    u = (x - a) / (b - a)
    return u * u * (3.0 - 2.0 * u)


def sfx_cheer():
    """A stadium roar: many band-limited 'voices' of noise, each with its own
    syllable-rate flutter, a few pitched shouts, and scattered claps, all
    under a swell-and-fade envelope."""
    rng = random.Random(404)
    dur = 2.5
    n = int(dur * SR)
    out = [0.0] * n

    # The crowd bed: 36 noise voices in the speech band, each fluttering at
    # a few Hz (people shouting), starting at staggered moments.
    for _ in range(36):
        fc = math.exp(rng.uniform(math.log(350.0), math.log(2200.0)))
        f = SVF()
        f.set(fc, rng.uniform(2.0, 5.0))
        rate = rng.uniform(2.0, 6.5)
        ph = rng.uniform(0, TAU)
        onset = rng.uniform(0.0, 0.55)
        gain = rng.uniform(0.5, 1.0) * (800.0 / fc) ** 0.35
        for i in range(n):
            t = i / SR
            am = 0.55 + 0.45 * math.sin(TAU * rate * t + ph + 0.6 * math.sin(TAU * 0.7 * t))
            out[i] += gain * am * smoothstep(onset, onset + 0.35, t) * f.step(rng.uniform(-1, 1))[1]

    # A few pitched shouts ("hey!", "yeah!") through vowel formants.
    for _ in range(10):
        start = rng.uniform(0.15, 1.3)
        length = rng.uniform(0.35, 0.9)
        f0 = rng.uniform(170.0, 380.0)
        vowels = [(730, 1090), (530, 1840), (640, 1190)]
        fa, fb = rng.choice(vowels)
        s1, s2 = SVF(), SVF()
        s1.set(fa, 6.0)
        s2.set(fb, 8.0)
        m = int(length * SR)
        voice = [0.0] * m
        phase = 0.0
        for i in range(m):
            t = i / SR
            f = f0 * (1.0 + 0.08 * math.sin(math.pi * t / length)) * (1.0 + 0.01 * math.sin(TAU * 6 * t))
            phase += f / SR
            saw = 2.0 * (phase - math.floor(phase)) - 1.0
            src = saw + 0.3 * rng.uniform(-1, 1)
            voice[i] = (s1.step(src)[1] + 0.6 * s2.step(src)[1]) * math.sin(math.pi * t / length) ** 1.5
        mix_into(out, voice, int(start * SR), rng.uniform(0.10, 0.18))

    # Claps: short bright bursts, denser as the cheer builds.
    t = 0.2
    while t < 2.2:
        burst = bandpass([rng.uniform(-1, 1) for _ in range(int(0.012 * SR))], rng.uniform(1300, 2600), 1.5)
        burst = [v * math.exp(-k / (0.003 * SR)) for k, v in enumerate(burst)]
        mix_into(out, burst, int(t * SR), rng.uniform(0.2, 0.5))
        t += rng.expovariate(22.0 * (0.4 + smoothstep(0.2, 0.9, t)))

    out = highpass(out, 180.0)
    out = lowpass(out, 5000.0)
    env = []
    for i in range(n):
        t = i / SR
        swell = smoothstep(0.0, 0.75, t)
        tail = 1.0 - smoothstep(1.35, 2.5, t)
        env.append(swell * tail)
    out = [v * e for v, e in zip(out, env)]
    return normalise(fade(remove_dc(out), 0.01, 0.05), -1.5)


# ---------------------------------------------------------------- music

class Loop:
    """A buffer that is exactly a whole number of beats long. Everything is
    added modulo its length, so a note ringing past the end carries on at
    the start: played back to back, the loop is one continuous signal."""

    def __init__(self, bpm, beats):
        spb = SR * 60.0 / bpm
        if abs(spb - round(spb)) > 1e-9:
            raise ValueError('beat must be a whole number of samples')
        self.spb = int(round(spb))
        self.n = self.spb * beats
        self.buf = [0.0] * self.n

    def at(self, beat):
        return int(round(beat * self.spb))

    def add(self, beat, src, gain=1.0):
        s = self.at(beat)
        n = self.n
        buf = self.buf
        for i, v in enumerate(src):
            buf[(s + i) % n] += gain * v


def env_adsr(n_hold, attack, release, n_total):
    """Linear attack, flat hold, exponential-ish release to zero at n_total."""
    na = max(1, int(attack * SR))
    e = []
    for i in range(n_total):
        if i < na:
            g = i / na
        elif i < n_hold:
            g = 1.0
        else:
            r = (i - n_hold) / max(1, n_total - n_hold)
            g = (1.0 - r) ** 3
        e.append(g)
    return e


def pad_note(freq, hold_s, release_s=0.6):
    n_hold = int(hold_s * SR)
    n = n_hold + int(release_s * SR)
    env = env_adsr(n_hold, 0.12, release_s, n)
    out = [0.0] * n
    for det in (0.9985, 1.0015):
        for h, amp in ((1, 1.0), (2, 0.28), (3, 0.10)):
            w = TAU * freq * det * h / SR
            for i in range(n):
                out[i] += amp * math.sin(w * i)
    return [v * e * 0.5 for v, e in zip(out, env)]


def pluck_note(freq, dur_s, decay=0.35):
    """Electric-piano-like: bright attack, mellow decay, ends at zero."""
    n = int(dur_s * SR)
    out = [0.0] * n
    for h, amp, tau in ((1, 1.0, decay), (2, 0.35, decay * 0.45), (3, 0.12, decay * 0.25), (4, 0.05, decay * 0.15)):
        w = TAU * freq * h / SR
        for i in range(n):
            out[i] += amp * math.exp(-i / (tau * SR)) * math.sin(w * i)
    na = int(0.003 * SR)
    for i in range(na):
        out[i] *= i / na
    return fade(out, 0.0, 0.03)


def bass_note(freq, dur_s, bright=0.25):
    n = int(dur_s * SR)
    out = [0.0] * n
    for h, amp in ((1, 1.0), (2, bright), (3, bright * 0.35)):
        w = TAU * freq * h / SR
        for i in range(n):
            out[i] += amp * math.sin(w * i)
    tau = dur_s * 0.9
    out = [v * math.exp(-i / (tau * SR)) for i, v in enumerate(out)]
    return fade(out, 0.005, 0.04)


def kick(rng, level=1.0):
    n = int(0.28 * SR)
    out = []
    phase = 0.0
    for i in range(n):
        t = i / SR
        f = 45.0 + 85.0 * math.exp(-t / 0.03)
        phase += TAU * f / SR
        out.append(math.sin(phase) * math.exp(-t / 0.09))
    return [v * level for v in fade(out, 0.0, 0.03)]


def snare(rng, level=1.0):
    n = int(0.2 * SR)
    noise = bandpass([rng.uniform(-1, 1) for _ in range(n)], 1900.0, 0.9)
    out = []
    for i in range(n):
        t = i / SR
        out.append(1.6 * noise[i] * math.exp(-t / 0.05) + 0.5 * math.sin(TAU * 190 * t) * math.exp(-t / 0.03))
    return [v * level for v in fade(out, 0.001, 0.03)]


def hat(rng, level=1.0, length=0.05):
    n = int(length * SR)
    noise = highpass([rng.uniform(-1, 1) for _ in range(n)], 6500.0)
    out = [v * math.exp(-i / (0.012 * SR)) for i, v in enumerate(noise)]
    return [v * level for v in fade(out, 0.0005, 0.01)]


def shaker(rng, level=1.0):
    n = int(0.09 * SR)
    noise = bandpass([rng.uniform(-1, 1) for _ in range(n)], 5200.0, 1.2)
    out = [v * math.sin(math.pi * i / n) ** 2 for i, v in enumerate(noise)]
    return [v * level for v in out]


def chord_tones(root, quality):
    return [root, root + (4 if quality == 'M' else 3), root + 7]


def music_menu():
    """Relaxed 3/4 at 90 BPM, 8 bars = 24 beats = exactly 16 s, in F major."""
    rng = random.Random(505)
    loop = Loop(90, 24)
    bar = 3
    prog = [(65, 'M'), (62, 'm'), (70, 'M'), (72, 'M'),
            (65, 'M'), (69, 'm'), (70, 'M'), (72, 'M')]  # F Dm Bb C F Am Bb C
    beat_s = 60.0 / 90
    for b, (root, q) in enumerate(prog):
        tones = chord_tones(root - 12, q)
        for m in tones:
            loop.add(b * bar, pad_note(midi_hz(m), bar * beat_s - 0.05), 0.16)
        # Arpeggio in eighths: root, fifth, third, fifth, octave, fifth.
        pattern = [tones[0], tones[2], tones[1] + 12, tones[2], tones[0] + 12, tones[2]]
        for k, m in enumerate(pattern):
            loop.add(b * bar + 0.5 * k, pluck_note(midi_hz(m + 12), 0.9, 0.3), 0.18 if k else 0.24)
        # Bass: root on one, fifth on three.
        loop.add(b * bar, bass_note(midi_hz(root - 24), 2 * beat_s - 0.02), 0.55)
        loop.add(b * bar + 2, bass_note(midi_hz(root - 24 + 7), beat_s - 0.02), 0.40)
        # Soft percussion: a muffled kick on one, shaker on the off-beats.
        loop.add(b * bar, kick(rng), 0.35)
        for k in range(6):
            loop.add(b * bar + 0.5 * k, shaker(rng), 0.05 if k % 2 == 0 else 0.09)
    return loop


def music_match():
    """Upbeat 4/4 at 120 BPM, 8 bars = 32 beats = exactly 16 s, in G major."""
    rng = random.Random(606)
    loop = Loop(120, 32)
    bar = 4
    prog = [(67, 'M'), (62, 'M'), (64, 'm'), (60, 'M'),
            (67, 'M'), (62, 'M'), (60, 'M'), (62, 'M')]  # G D Em C G D C D
    beat_s = 0.5
    for b, (root, q) in enumerate(prog):
        tones = chord_tones(root, q)
        # Off-beat chord stabs drive it along.
        for k in range(4):
            for m in tones:
                loop.add(b * bar + k + 0.5, pluck_note(midi_hz(m), 0.24, 0.12), 0.11)
        for m in tones:
            loop.add(b * bar, pad_note(midi_hz(m - 12), bar * beat_s - 0.05, 0.4), 0.07)
        # Bass in eighths, root with an octave jump on the off-beats.
        for k in range(8):
            m = root - 24 + (12 if k % 2 else 0)
            if k == 7:
                m = root - 24 + 7
            loop.add(b * bar + 0.5 * k, bass_note(midi_hz(m), 0.22, 0.45), 0.38)
        # Drums: kick on 1 and 3 (and the 'and' of 3), snare on 2 and 4, hats in eighths.
        for k in (0, 2, 2.5):
            loop.add(b * bar + k, kick(rng), 0.7 if k != 2.5 else 0.45)
        for k in (1, 3):
            loop.add(b * bar + k, snare(rng), 0.35)
        for k in range(8):
            loop.add(b * bar + 0.5 * k, hat(rng), 0.10 if k % 2 else 0.06)
        if b % 4 == 3:
            # A little fill at the end of each phrase.
            for k in (3.25, 3.5, 3.75):
                loop.add(b * bar + k, snare(rng), 0.18)
    # A bright lead hook over the first half, answered in the second.
    hook = [(0, 79, 1), (1, 83, 0.5), (1.5, 81, 0.5), (2, 79, 1), (3, 74, 1),
            (4, 78, 1), (5, 81, 0.5), (5.5, 79, 0.5), (6, 78, 1), (7, 74, 1),
            (8, 76, 1), (9, 79, 0.5), (9.5, 76, 0.5), (10, 74, 1), (11, 71, 1),
            (12, 72, 1), (13, 76, 0.5), (13.5, 74, 0.5), (14, 72, 1), (15, 74, 1)]
    answer = {14: 71, 15: 74}
    for half in (0, 16):
        for beat, m, length in hook:
            if half and beat in answer:
                m = answer[beat]
            loop.add(half + beat, pluck_note(midi_hz(m), length * beat_s + 0.25, 0.25), 0.16)
    return loop


def finish_loop(name, loop):
    # DC removal and gain are the same for every sample, so the wrap stays clean.
    x = normalise(remove_dc(loop.buf), -1.5)
    steps = sorted(abs(x[i + 1] - x[i]) for i in range(len(x) - 1))
    seam = abs(x[0] - x[-1])
    print(f"{name}: {len(x)} samples, {len(x) // loop.spb} beats of {loop.spb}; rendered seam step "
          f"{seam * 32767:.0f} vs median {steps[len(steps) // 2] * 32767:.0f}, "
          f"p95 {steps[int(0.95 * (len(steps) - 1))] * 32767:.0f} (16-bit units)")
    return x


def main():
    if len(sys.argv) != 2:
        sys.exit('usage: synth.py OUTDIR')
    out = sys.argv[1]
    effects = {
        'flick': sfx_flick, 'hit': sfx_hit, 'cheer': sfx_cheer,
        'tap': sfx_tap, 'trophy': sfx_trophy, 'nocoins': sfx_nocoins,
    }
    for name, fn in effects.items():
        write_wav(os.path.join(out, 'sfx', name + '.wav'), fn())
    for name, fn in (('menu', music_menu), ('match', music_match)):
        write_wav(os.path.join(out, 'music', name + '.wav'), finish_loop(name, fn()))


if __name__ == '__main__':
    main()
