#!/usr/bin/env python3
"""Synthesizes the demo's theme and encodes it as Ogg Vorbis with oggenc (Debian's vorbis-tools).

The result is committed as game/Assets/GameAssets/Audio/Music/Theme.ogg, so neither a build nor a
run needs the encoder; run this only to change the piece. It is 24 seconds of soft chords under a
slow arpeggio, mono at 22050 Hz, long enough that the engine streams it instead of decoding it
whole, and its last bar leads back into its first so it loops without a seam.
"""
import math
import os
import struct
import subprocess
import sys
import tempfile

RATE = 22050
BEAT = 0.5
# Am, F, C, G: four bars of four beats, played twice.
CHORDS = [(57, 60, 64), (53, 57, 60), (48, 55, 64), (55, 59, 62)]
BARS = 12


def hertz(note):
    return 440.0 * 2 ** ((note - 69) / 12)


def render():
    total = int(BARS * 4 * BEAT * RATE)
    out = [0.0] * total
    for bar in range(BARS):
        chord = CHORDS[bar % len(CHORDS)]
        start = int(bar * 4 * BEAT * RATE)
        length = int(4 * BEAT * RATE)
        for i in range(length):
            t = i / RATE
            # The pad swells in and out within its bar, so bar joins (and the loop) are quiet.
            envelope = math.sin(math.pi * i / length) ** 2
            out[start + i] += 0.12 * envelope * sum(math.sin(2 * math.pi * hertz(n - 12) * t) for n in chord)
        for beat in range(8):
            note = chord[beat % 3] + (12 if beat >= 4 else 0)
            at = start + int(beat * BEAT / 2 * RATE)
            ring = int(BEAT * RATE)
            for i in range(min(ring, total - at)):
                t = i / RATE
                out[at + i] += 0.18 * math.exp(-5 * t) * math.sin(2 * math.pi * hertz(note) * t) * min(1.0, i / 64)
    return out


def main():
    target = sys.argv[1] if len(sys.argv) > 1 else "game/Assets/GameAssets/Audio/Music/Theme.ogg"
    samples = render()
    with tempfile.TemporaryDirectory() as folder:
        wav = os.path.join(folder, "theme.wav")
        with open(wav, "wb") as f:
            data = b"".join(struct.pack("<h", max(-32768, min(32767, int(s * 32767)))) for s in samples)
            f.write(b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVEfmt ")
            f.write(struct.pack("<IHHIIHH", 16, 1, 1, RATE, RATE * 2, 2, 16))
            f.write(b"data" + struct.pack("<I", len(data)) + data)
        subprocess.run(["oggenc", "--quiet", "-q", "0", "-o", target + ".writing", wav], check=True)
    os.replace(target + ".writing", target)


if __name__ == "__main__":
    main()
