#!/usr/bin/env python3
"""Writes the game's sound effects as small mono WAV files under content/audio/sounds.

The sounds are synthesised (filtered noise bursts, tones and sweeps) from a fixed seed, so
running this again gives the same files. Run it from the repository root after changing a
recipe; the files it writes are committed with the content.
"""
import math
import os
import random
import struct
import wave

RATE = 22050
OUT = os.path.join("content", "audio", "sounds")


def envelope(t, length, attack=0.003, decay=None):
    """Fast attack, exponential fall to silence at the end."""
    decay = decay or length / 4
    a = min(1.0, t / attack) if attack > 0 else 1.0
    return a * math.exp(-t / decay) * max(0.0, 1 - t / length)


def noise(length, decay, low=0.0, seed=1, gain=1.0):
    """A burst of white noise through a one-pole low-pass (low: 0 bright .. 0.95 dull)."""
    rng = random.Random(seed)
    out, y = [], 0.0
    for i in range(int(length * RATE)):
        t = i / RATE
        y = low * y + (1 - low) * rng.uniform(-1, 1)
        out.append(gain * y * envelope(t, length, decay=decay))
    return out


def tone(freq, length, decay, end_freq=None, gain=0.6, harmonics=(1.0,)):
    out, phase = [], 0.0
    end_freq = end_freq or freq
    for i in range(int(length * RATE)):
        t = i / RATE
        f = freq + (end_freq - freq) * (t / length)
        phase += 2 * math.pi * f / RATE
        s = sum(h * math.sin(phase * (k + 1)) for k, h in enumerate(harmonics))
        out.append(gain * s * envelope(t, length, decay=decay))
    return out


def mix(*tracks, offsets=None):
    offsets = offsets or [0] * len(tracks)
    n = max(int(o * RATE) + len(tr) for tr, o in zip(tracks, offsets))
    out = [0.0] * n
    for tr, o in zip(tracks, offsets):
        start = int(o * RATE)
        for i, s in enumerate(tr):
            out[start + i] += s
    return out


def write(name, samples):
    peak = max(1e-6, max(abs(s) for s in samples))
    scale = 0.9 / peak if peak > 0.9 else 1.0
    path = os.path.join(OUT, name + ".wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s * scale)) * 32767)) for s in samples))
    print(path, len(samples) / RATE, "s")


def main():
    os.makedirs(OUT, exist_ok=True)
    # Shots: a bright crack over a low thump; bigger guns ring longer and lower.
    write("shot_pistol", mix(noise(0.18, 0.03, 0.2, 11), tone(140, 0.12, 0.03, 60, 0.5)))
    write("shot_rifle", mix(noise(0.3, 0.05, 0.1, 12), tone(110, 0.2, 0.05, 45, 0.6)))
    write("shot_shotgun", mix(noise(0.45, 0.08, 0.35, 13), tone(80, 0.3, 0.07, 40, 0.8)))
    write("shot_sniper", mix(noise(0.6, 0.1, 0.05, 14), tone(90, 0.4, 0.1, 35, 0.7)))
    write("swing", noise(0.22, 0.08, 0.8, 15, 0.7))
    write("reload", mix(tone(900, 0.04, 0.01, gain=0.3), noise(0.05, 0.01, 0.5, 16, 0.5), offsets=[0, 0.08]))
    write("reload_done", mix(noise(0.04, 0.008, 0.3, 17, 0.6), tone(1400, 0.05, 0.012, gain=0.3), offsets=[0, 0.02]))
    write("empty", tone(2200, 0.03, 0.006, gain=0.4))
    write("pickup", mix(tone(660, 0.08, 0.04, gain=0.35), tone(990, 0.1, 0.05, gain=0.35), offsets=[0, 0.06]))
    write("step1", noise(0.09, 0.02, 0.9, 18, 1.0))
    write("step2", noise(0.09, 0.02, 0.88, 19, 1.0))
    write("hit", mix(noise(0.08, 0.015, 0.7, 20), tone(220, 0.1, 0.03, 120, 0.4)))
    write("death", tone(300, 0.7, 0.3, 90, 0.5, harmonics=(1.0, 0.4, 0.2)))
    write("click", tone(1800, 0.025, 0.006, gain=0.35))


if __name__ == "__main__":
    main()
