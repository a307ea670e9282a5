#!/usr/bin/env python3
"""Makes the demo scene's pixel-art sprites and sounds (pure Python, no packages needed).

Run from the repository root:  python3 tools/make_demo_assets.py
Writes content/sprites/demo/*.png and content/sounds/demo/*.wav; the output is committed.
"""
import math
import os
import random
import struct
import wave
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content")
SPRITES = os.path.join(ROOT, "sprites", "demo")
SOUNDS = os.path.join(ROOT, "sounds", "demo")

PALETTE = {
    ".": (0, 0, 0, 0),
    "k": (24, 20, 37, 255),     # outline
    "s": (255, 205, 148, 255),  # skin
    "h": (196, 64, 52, 255),    # hair / scarf
    "b": (58, 110, 200, 255),   # shirt
    "B": (36, 70, 140, 255),    # shirt shade
    "p": (60, 52, 80, 255),     # trousers
    "w": (255, 255, 255, 255),
    "g": (94, 186, 74, 255),    # grass
    "G": (60, 130, 52, 255),
    "d": (140, 96, 60, 255),    # dirt
    "D": (104, 68, 42, 255),
    "y": (255, 214, 64, 255),   # coin
    "Y": (214, 160, 30, 255),
    "o": (255, 150, 40, 255),
    "r": (230, 60, 70, 255),
    "R": (160, 30, 50, 255),
}


def png(path, rows):
    """rows: list of strings of palette keys, all the same length."""
    height = len(rows)
    width = len(rows[0])
    raw = bytearray()
    for row in rows:
        assert len(row) == width, (path, row)
        raw.append(0)
        for ch in row:
            raw.extend(PALETTE[ch])

    def chunk(tag, data):
        body = tag + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n"
    data += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(raw), 9))
    data += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def side_by_side(frames):
    return ["".join(f[r] for f in frames) for r in range(len(frames[0]))]


HERO_TOP = [
    "......kkkk......",
    ".....khhhhk.....",
    "....khhhhhhk....",
    "....kssssssk....",
    "....kskssksk....",
    "....kssssssk....",
    ".....kssssk.....",
    "....khhbbbbk....",
    "...kbbbbbbBBk...",
    "...kbkbbbbkBk...",
]
HERO_LEGS = [
    # four running frames, then the idle stance
    ["...ks.kbbk.sk...", "....kppppppk....", "...kppk..kppk...", "..kpk......kpk..", "..kk........kk..", "................"],
    ["...ks.kbbk.sk...", "....kppppppk....", ".....kppppk.....", "....kpk.kpk.....", "....kk..kpk.....", ".........kk....."],
    ["...ks.kbbk.sk...", "....kppppppk....", "....kppk.kpk....", "...kpk...kpk....", "...kk....kk.....", "................"],
    ["...ks.kbbk.sk...", "....kppppppk....", ".....kppppk.....", ".....kpk.kpk....", ".....kpk..kk....", ".....kk........."],
    ["...ks.kbbk.sk...", "....kppppppk....", "....kpk..kpk....", "....kpk..kpk....", "....kpk..kpk....", "....kkk..kkk...."],
]


def hero():
    frames = [HERO_TOP + legs for legs in HERO_LEGS]
    png(os.path.join(SPRITES, "hero.png"), side_by_side(frames))


def coin():
    wide = [
        "................",
        ".....kkkkkk.....",
        "....kyyyyyyk....",
        "...kyyYYYYyyk...",
        "..kyyYyyyyYyyk..",
        "..kyYyywwyyYyk..",
        "..kyYyywyyyYyk..",
        "..kyYyywyyyYyk..",
        "..kyYyywyyyYyk..",
        "..kyYyyyyyyYyk..",
        "..kyyYyyyyYyyk..",
        "...kyyYYYYyyk...",
        "....kyyyyyyk....",
        ".....kkkkkk.....",
        "................",
        "................",
    ]

    def squeeze(rows, keep):
        out = []
        for row in rows:
            centre = 8
            new = ["."] * 16
            for x, ch in enumerate(row):
                if ch == ".":
                    continue
                nx = int(round(centre + (x + 0.5 - centre) * keep - 0.5))
                if 0 <= nx < 16:
                    new[nx] = ch
            out.append("".join(new))
        return out

    frames = [wide, squeeze(wide, 0.66), squeeze(wide, 0.33), squeeze(wide, 0.66)]
    png(os.path.join(SPRITES, "coin.png"), side_by_side(frames))


def tiles():
    grass = [
        "gggggggggggggggg",
        "gGggggGgggggGggg",
        "GgGgGgGgGgGgGgGg",
        "dGdddGdddGdddGdd",
        "dddddddDdddddddd",
        "ddDdddddddddDddd",
        "dddddDdddddddddd",
        "dddddddddDdddddd",
        "dDdddddddddddDdd",
        "ddddddDddddddddd",
        "dddddddddddDdddd",
        "ddDddddddddddddd",
        "ddddddddDddddddd",
        "dddDddddddddddDd",
        "dddddddddddddddd",
        "DddddddDdddddddd",
    ]
    dirt = ["".join("D" if (x * 7 + y * 13) % 11 == 0 else "d" for x in range(16)) for y in range(16)]
    png(os.path.join(SPRITES, "tiles.png"), side_by_side([grass, dirt]))


def crate():
    rows = ["k" * 16]
    for y in range(1, 15):
        if y in (1, 14):
            rows.append("k" + "o" * 14 + "k")
        elif y in (7, 8):
            rows.append("ko" + "D" * 12 + "ok")
        else:
            inner = "".join("D" if x in (y - 1, 14 - y) else ("d" if x % 4 else "D") for x in range(12))
            rows.append("ko" + inner + "ok")
    rows.append("k" * 16)
    png(os.path.join(SPRITES, "crate.png"), rows[:16])


def heart():
    rows = [
        "................",
        "..kkkk....kkkk..",
        ".krrrrk..krrrrk.",
        "krrwwrrkkrrrrRrk",
        "krrwrrrrrrrrrRrk",
        "krrrrrrrrrrrrRrk",
        "krrrrrrrrrrrRRrk",
        ".krrrrrrrrrrRrk.",
        "..krrrrrrrrRrk..",
        "...krrrrrrRrk...",
        "....krrrrRrk....",
        ".....krrRrk.....",
        "......krrk......",
        ".......kk.......",
        "................",
        "................",
    ]
    png(os.path.join(SPRITES, "heart.png"), rows)


def spark():
    rows = ["..ww..", ".wwww.", "wwwwww", "wwwwww", ".wwww.", "..ww.."]
    png(os.path.join(SPRITES, "spark.png"), rows)


def sky():
    # A 1x8 vertical gradient for the backdrop, stretched by the scene.
    global PALETTE
    keys = []
    for i in range(8):
        key = chr(ord("A") + 40 + i)
        t = i / 7
        PALETTE[key] = (int(70 + 80 * t), int(110 + 90 * t), int(190 + 50 * t), 255)
        keys.append(key)
    png(os.path.join(SPRITES, "sky.png"), [k * 4 for k in keys])


def write_wav(path, samples, rate=22050):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s)) * 32000)) for s in samples))


def blip(path, f0, f1, seconds, rate=22050):
    n = int(seconds * rate)
    out, phase = [], 0.0
    for i in range(n):
        t = i / n
        f = f0 + (f1 - f0) * t
        phase += 2 * math.pi * f / rate
        square = 1.0 if math.sin(phase) >= 0 else -1.0
        envelope = (1 - t) ** 2 * min(1.0, i / 80)
        out.append(0.35 * square * envelope)
    write_wav(path, out, rate)


def chime(path, rate=22050):
    notes = [523.25, 659.25, 783.99, 1046.5]
    out = []
    for k, f in enumerate(notes):
        n = int(0.09 * rate)
        for i in range(n):
            t = i / n
            v = math.sin(2 * math.pi * f * i / rate) + 0.3 * math.sin(4 * math.pi * f * i / rate)
            out.append(0.3 * v * (1 - t) * min(1.0, i / 60))
    write_wav(path, out, rate)


def main():
    os.makedirs(SPRITES, exist_ok=True)
    os.makedirs(SOUNDS, exist_ok=True)
    random.seed(7)
    hero()
    coin()
    tiles()
    crate()
    heart()
    spark()
    sky()
    blip(os.path.join(SOUNDS, "click.wav"), 880, 440, 0.12)
    blip(os.path.join(SOUNDS, "jump.wav"), 300, 900, 0.18)
    chime(os.path.join(SOUNDS, "chime.wav"))
    print("wrote", SPRITES, "and", SOUNDS)


if __name__ == "__main__":
    main()
