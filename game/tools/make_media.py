#!/usr/bin/env python3
"""Writes the demo game's small images and sounds. The files are committed; run this only to
make them again (the Ogg file needs oggenc from Debian's vorbis-tools)."""
import math
import os
import struct
import subprocess
import wave
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
ASSETS = os.path.join(HERE, "..", "Assets", "GameAssets")


def png(path, width, height, pixel):
    """An 8-bit RGBA PNG whose pixel (x, y) is pixel(x, y); y counts from the top row."""
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(width)) for y in range(height))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n"
    data += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(rows, 9))
    data += chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def emoji_pixel(x, y, kind):
    # 16x16 chat emoji: a yellow smiling face, or a red heart (two round lobes over a point).
    if kind == "Smile":
        r2 = (x - 7.5) ** 2 + (y - 7.5) ** 2
        if r2 > 56:
            return (0, 0, 0, 0)
        eye = (x in (5, 10)) and y in (5, 6)
        mouth = 8 <= y <= 12 and abs(11.5 - (x - 7.5) ** 2 / 7 - y) < 0.9 and 3 < x < 12
        if eye or mouth:
            return (90, 50, 10, 255)
        return (250, 205, 40, 255) if r2 < 42 else (210, 150, 20, 255)
    lobes = (x - 4.5) ** 2 + (y - 5) ** 2 <= 14 or (x - 10.5) ** 2 + (y - 5) ** 2 <= 14
    point = y >= 5 and abs(x - 7.5) <= (14 - y) * 0.85
    return (225, 35, 70, 255) if lobes or point else (0, 0, 0, 0)


def atlas_pixel(x, y):
    # A 32x32 blue button, a 16x16 yellow star square and a 16x16 red dot on the top row, and two
    # 16x16 chat emoji (a smile and a heart) below the star and the dot.
    if x < 32:
        edge = x < 2 or x > 29 or y < 2 or y > 29
        return (20, 60, 160, 255) if edge else (60, 120, 230, 255)
    if y >= 16:
        return emoji_pixel(x - 32 if x < 48 else x - 48, y - 16, "Smile" if x < 48 else "Heart")
    if x < 48:
        return (240, 200, 40, 255)
    inside = (x - 56) ** 2 + (y - 8) ** 2 <= 49
    return (220, 40, 40, 255) if inside else (0, 0, 0, 0)


# 5x7 letters for the banner, one string of five bits per row, top row first.
LETTERS = {
    "V": ["10001", "10001", "10001", "10001", "01010", "01010", "00100"],
    "O": ["01110", "10001", "10001", "10001", "10001", "10001", "01110"],
    "R": ["11110", "10001", "10001", "11110", "10100", "10010", "10001"],
    "N": ["10001", "11001", "10101", "10011", "10001", "10001", "10001"],
}


def banner_pixel(x, y):
    # A 192x64 badge: a violet-to-blue gradient with a soft edge and "VORN" in white, 6 pixels a dot.
    width, height, margin = 192, 64, 4
    inside_x = min(x - margin, width - 1 - margin - x)
    inside_y = min(y - margin, height - 1 - margin - y)
    if inside_x < 0 or inside_y < 0:
        return (0, 0, 0, 0)
    word = "VORN"
    dot, gap = 6, 6
    left = (width - (len(word) * 5 * dot + (len(word) - 1) * gap)) // 2
    top = (height - 7 * dot) // 2
    column, row = x - left, y - top
    letter = column // (5 * dot + gap)
    within = column - letter * (5 * dot + gap)
    if 0 <= row < 7 * dot and 0 <= letter < len(word) and 0 <= within < 5 * dot:
        if LETTERS[word[letter]][row // dot][within // dot] == "1":
            return (255, 255, 255, 255)
    alpha = 255 if min(inside_x, inside_y) >= 3 else 150
    return (120 - x // 4, 40, 150 + x // 3, alpha)


def sparkle_pixel(x, y):
    # A soft white glow, brightest in the middle: one particle of the logo's sparkles.
    distance = math.hypot(x - 7.5, y - 7.5) / 7.5
    return (255, 255, 230, max(0, int(255 * (1 - distance) ** 2)))


def write_wave(path, samples, rate):
    """A mono 16-bit WAV file of the packed samples."""
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(samples)


def tone(path, seconds, frequency, rate=22050):
    count = int(seconds * rate)
    samples = b"".join(
        struct.pack("<h", int(12000 * math.sin(2 * math.pi * frequency * i / rate) * (1 - i / count)))
        for i in range(count))
    write_wave(path, samples, rate)


def shop_pixel(x, y, kind):
    # 48x48 shop art: a gold coin with a rim and a shine, a blue cut gem, a wooden chest with a gold
    # band, and a grey vault door with its dial.
    dx, dy = x - 23.5, y - 23.5
    if kind == "Coin":
        r = math.hypot(dx, dy)
        if r > 22:
            return (0, 0, 0, 0)
        if r > 18:
            return (200, 140, 20, 255)
        shine = dx < -4 and dy < -4 and r > 10 and r < 15
        return (255, 245, 180, 255) if shine else (250, 200, 45, 255)
    if kind == "Gem":
        if abs(dx) + abs(dy) * 1.2 > 22:
            return (0, 0, 0, 0)
        facet = (90, 200, 255, 255) if dx < 0 else (40, 140, 235, 255)
        return (200, 240, 255, 255) if dy < -6 and abs(dx) < 6 else facet
    if kind == "Chest":
        if not (3 <= x <= 44 and 8 <= y <= 42):
            return (0, 0, 0, 0)
        if 3 <= x <= 44 and 19 <= y <= 23 or 20 <= x <= 27 and 17 <= y <= 28:
            return (245, 195, 50, 255)
        edge = x in (3, 4, 43, 44) or y in (8, 9, 41, 42)
        return (90, 50, 20, 255) if edge else (150, 90, 40, 255)
    if not (4 <= x <= 43 and 4 <= y <= 43):
        return (0, 0, 0, 0)
    r = math.hypot(dx, dy)
    if r < 11 and (r > 8 or abs(dx) < 1.5 or abs(dy) < 1.5):
        return (235, 235, 245, 255)
    edge = x in (4, 5, 42, 43) or y in (4, 5, 42, 43)
    return (70, 75, 95, 255) if edge else (130, 135, 160, 255)


def chime(path, notes, rate=22050):
    """Short notes one after the other, each fading out: a coin landing in the wallet."""
    samples = b""
    for frequency, seconds in notes:
        count = int(seconds * rate)
        samples += b"".join(
            struct.pack("<h", int(10000 * math.sin(2 * math.pi * frequency * i / rate) * (1 - i / count) ** 2))
            for i in range(count))
    write_wave(path, samples, rate)


png(os.path.join(ASSETS, "Atlas", "Common.png"), 64, 32, atlas_pixel)
png(os.path.join(ASSETS, "Textures", "Background.png"), 16, 16, lambda x, y: (30 + 10 * y, 30, 80 + 8 * x, 255))
png(os.path.join(ASSETS, "Textures", "Banner.png"), 192, 64, banner_pixel)
png(os.path.join(ASSETS, "Textures", "Sparkle.png"), 16, 16, sparkle_pixel)
png(os.path.join(ASSETS, "Remote", "Spin", "1", "Wheel.png"), 8, 8, lambda x, y: (255, 160, 0, 255) if (x + y) % 2 else (255, 255, 255, 255))
png(os.path.join(ASSETS, "Remote", "Spin", "2", "Wheel.png"), 8, 8, lambda x, y: (0, 160, 255, 255) if (x + y) % 2 else (255, 255, 255, 255))
tone(os.path.join(ASSETS, "Audio", "Sounds", "Click.wav"), 0.08, 880)
for art in ("Coin", "Gem", "Chest", "Vault"):
    png(os.path.join(ASSETS, "Textures", "Shop", art + ".png"), 48, 48, lambda x, y, art=art: shop_pixel(x, y, art))
chime(os.path.join(ASSETS, "Audio", "Sounds", "Coin.wav"), [(1568, 0.06), (2093, 0.14)])

theme_wav = os.path.join(HERE, "Theme.wav")
tone(theme_wav, 0.5, 440)
subprocess.run(["oggenc", "--quiet", "-q", "0", "--serial", "1", "-o", os.path.join(ASSETS, "Audio", "Music", "Theme.ogg"), theme_wav], check=True)
os.remove(theme_wav)
