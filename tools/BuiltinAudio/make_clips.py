#!/usr/bin/env python3
"""Writes the built-in clips: the button click and the update music (WAV, 16-bit mono).

Run from the repository root: python3 tools/BuiltinAudio/make_clips.py
The output is the same on every run, so the committed files can be checked against it.
"""
import math
import struct
import sys
import wave
from pathlib import Path

ROOT = Path(__file__).resolve().parents[2] / "content" / "builtin"

# The click's loudest sample, as a share of full scale; the real-output test measures against it.
CLICK_PEAK = 0.9


def write(path, rate, samples):
    path.parent.mkdir(parents=True, exist_ok=True)
    with wave.open(str(path), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(b"".join(struct.pack("<h", max(-32767, min(32767, round(s * 32767)))) for s in samples))


def click(rate=44100, seconds=0.06):
    """A short 2 kHz burst whose first crest is its peak, then an exponential fade."""
    n = round(rate * seconds)
    return [CLICK_PEAK * math.cos(2 * math.pi * 2000 * i / rate) * math.exp(-i / (rate * 0.01)) for i in range(n)]


def music(rate=22050, seconds=3.0):
    """A gentle arpeggio of four notes a second, each with a soft attack and release."""
    notes = [261.63, 329.63, 392.00, 523.25]
    n = round(rate * seconds)
    note_len = rate // 4
    out = []
    for i in range(n):
        k, j = divmod(i, note_len)
        f = notes[k % len(notes)]
        env = min(1.0, j / (0.01 * rate)) * min(1.0, (note_len - j) / (0.05 * rate))
        out.append(0.3 * env * (math.sin(2 * math.pi * f * i / rate) + 0.3 * math.sin(4 * math.pi * f * i / rate)))
    return out


def main():
    write(ROOT / "Common" / "Audio" / "Ef_Btn_Click.wav", 44100, click())
    write(ROOT / "Fixed" / "Audio" / "Mu_Update.wav", 22050, music())
    return 0


if __name__ == "__main__":
    sys.exit(main())
