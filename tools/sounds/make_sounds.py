#!/usr/bin/env python3
"""Generates Toybox's sound effects into content/sounds/ (16-bit mono WAV, 44.1 kHz).

Standard library only. Every sound is built from a few simple voices (sine and triangle tones
with pitch sweeps, filtered noise) shaped by short attack/decay envelopes, so they stay soft and
toy-like. The noise uses a fixed seed: running the script again gives the same files.

    python3 tools/sounds/make_sounds.py [OUTPUT_DIR]
"""
import math
import os
import random
import struct
import sys
import wave

RATE = 44100


def env(t, attack, decay):
    """Quick attack, exponential decay."""
    if t < attack:
        return t / attack
    return math.exp(-(t - attack) / decay)


def tone(freq_at, length, wave_kind="sine", attack=0.005, decay=0.15, volume=1.0):
    """A tone whose frequency follows freq_at(t); returns samples in [-1, 1]."""
    out = []
    phase = 0.0
    n = int(length * RATE)
    for i in range(n):
        t = i / RATE
        phase += 2 * math.pi * freq_at(t) / RATE
        if wave_kind == "sine":
            v = math.sin(phase)
        elif wave_kind == "triangle":
            v = 2 / math.pi * math.asin(math.sin(phase))
        else:  # soft square: a few odd harmonics
            v = math.sin(phase) + math.sin(3 * phase) / 3 + math.sin(5 * phase) / 5
            v *= 0.8
        out.append(v * env(t, attack, decay) * volume)
    return out


def noise(length, cutoff_start, cutoff_end, attack=0.002, decay=0.2, volume=1.0, seed=7):
    """Low-passed white noise with a sweeping cutoff (one-pole filter)."""
    rnd = random.Random(seed)
    out = []
    y = 0.0
    n = int(length * RATE)
    for i in range(n):
        t = i / RATE
        cutoff = cutoff_start + (cutoff_end - cutoff_start) * (t / length)
        a = 1 - math.exp(-2 * math.pi * cutoff / RATE)
        y += a * (rnd.uniform(-1, 1) - y)
        out.append(y * env(t, attack, decay) * volume)
    return out


def mix(*tracks, offsets=None):
    offsets = offsets or [0.0] * len(tracks)
    length = max(int(o * RATE) + len(tr) for tr, o in zip(tracks, offsets))
    out = [0.0] * length
    for tr, o in zip(tracks, offsets):
        start = int(o * RATE)
        for i, v in enumerate(tr):
            out[start + i] += v
    return out


def fade_out(samples, seconds=0.01):
    n = min(len(samples), int(seconds * RATE))
    for i in range(n):
        samples[-1 - i] *= i / n
    return samples


def write(path, samples, peak=0.8):
    top = max(1e-9, max(abs(s) for s in samples))
    scale = peak / top
    fade_out(samples)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s * scale)) * 32767)) for s in samples))


def note(semitones_from_a4):
    return 440.0 * 2 ** (semitones_from_a4 / 12)


def sounds():
    yield "blast", mix(
        noise(1.1, 2500, 120, decay=0.35, volume=1.0),
        tone(lambda t: 90 * math.exp(-t * 3) + 35, 1.0, "sine", decay=0.3, volume=0.9),
        noise(0.25, 6000, 1500, decay=0.05, volume=0.4, seed=11),
    )
    yield "pop", tone(lambda t: 500 + 900 * math.exp(-t * 40), 0.14, "sine", attack=0.002, decay=0.04)
    yield "click", mix(
        tone(lambda t: 1800, 0.05, "triangle", attack=0.001, decay=0.012),
        tone(lambda t: 900, 0.06, "sine", attack=0.001, decay=0.02, volume=0.6),
    )
    # Win: a rising major arpeggio with a sparkle on top.
    arp = [note(3), note(7), note(10), note(15)]  # C5 E5 G5 C6
    parts = [tone(lambda t, f=f: f, 0.45, "triangle", decay=0.22, volume=0.8) for f in arp]
    sparkle = tone(lambda t: note(22), 0.5, "sine", decay=0.25, volume=0.35)
    yield "win", mix(*parts, sparkle, offsets=[0.0, 0.11, 0.22, 0.33, 0.42])
    # Lose: a gentle falling minor third, "wah-wah".
    down = [note(0), note(-3), note(-7)]
    parts = [tone(lambda t, f=f: f * (1 - 0.04 * t), 0.42, "triangle", attack=0.02, decay=0.25, volume=0.8) for f in down]
    yield "lose", mix(*parts, offsets=[0.0, 0.28, 0.56])
    yield "whoosh", noise(0.45, 300, 3000, attack=0.18, decay=0.12, volume=1.0, seed=3)
    yield "kick", mix(
        tone(lambda t: 60 + 140 * math.exp(-t * 30), 0.3, "sine", attack=0.001, decay=0.09),
        noise(0.03, 4000, 2000, attack=0.001, decay=0.008, volume=0.3, seed=5),
    )
    yield "bounce", tone(lambda t: 220 + 260 * math.sin(min(t, 0.2) / 0.2 * math.pi), 0.25, "sine", attack=0.003, decay=0.09)
    yield "coin", mix(
        tone(lambda t: note(14), 0.08, "square", attack=0.002, decay=0.05, volume=0.5),
        tone(lambda t: note(19), 0.3, "square", attack=0.002, decay=0.12, volume=0.5),
        offsets=[0.0, 0.07],
    )
    # Ragdoll hits: a wet cartoon "splat" and a dull "thud".
    yield "splat", mix(
        noise(0.32, 3000, 400, attack=0.001, decay=0.07, volume=0.9, seed=13),
        tone(lambda t: 320 * math.exp(-t * 14) + 90, 0.3, "sine", attack=0.002, decay=0.08, volume=0.7),
    )
    yield "thud", mix(
        tone(lambda t: 110 * math.exp(-t * 9) + 45, 0.35, "sine", attack=0.002, decay=0.1),
        noise(0.08, 900, 300, attack=0.001, decay=0.03, volume=0.35, seed=17),
    )


def main():
    root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(root, "content", "sounds")
    os.makedirs(out, exist_ok=True)
    for name, samples in sounds():
        path = os.path.join(out, name + ".wav")
        write(path, samples)
        print(f"{path}: {len(samples) / RATE:.2f} s")


if __name__ == "__main__":
    main()
