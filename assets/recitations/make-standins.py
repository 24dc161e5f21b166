#!/usr/bin/env python3
"""Writes the stand-in recitations 001.mp3 to 114.mp3: two seconds each, three soft notes that spell the chapter's
number (hundreds, tens, units on a pentatonic scale), encoded with lame (Debian package "lame")."""
import math, os, struct, subprocess, sys, tempfile, wave

RATE = 22050
SCALE = [220.0, 247.5, 277.2, 330.0, 370.0, 440.0, 495.0, 554.4, 660.0, 740.0]

def note(freq, seconds):
    n = int(RATE * seconds)
    for i in range(n):
        t = i / RATE
        env = min(1.0, t / 0.03, (seconds - t) / 0.12)
        yield 0.35 * env * (math.sin(2 * math.pi * freq * t) + 0.3 * math.sin(4 * math.pi * freq * t))

def main(folder):
    for chapter in range(1, 115):
        digits = [chapter // 100, chapter // 10 % 10, chapter % 10]
        samples = [s for d in digits for s in note(SCALE[d], 2.0 / 3)]
        with tempfile.NamedTemporaryFile(suffix=".wav", delete=False) as tmp:
            path = tmp.name
        with wave.open(path, "wb") as w:
            w.setnchannels(1); w.setsampwidth(2); w.setframerate(RATE)
            w.writeframes(b"".join(struct.pack("<h", int(32767 * max(-1.0, min(1.0, s)))) for s in samples))
        out = os.path.join(folder, f"{chapter:03d}.mp3")
        subprocess.run(["lame", "--quiet", "-m", "m", "-b", "24", "--resample", "22.05", path, out], check=True)
        os.remove(path)

main(sys.argv[1] if len(sys.argv) > 1 else os.path.dirname(os.path.abspath(__file__)))
