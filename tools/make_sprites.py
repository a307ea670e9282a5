#!/usr/bin/env python3
"""Draws every game sprite from code and writes content/sprites/game/ plus its manifest.

Run from anywhere: python3 tools/make_sprites.py
Deterministic: all noise comes from random.Random with fixed seeds, so a re-run writes the same
bytes. Also writes tools/preview.png, a 4x contact sheet for eyeballing the output.
"""

import json
import math
import os
import random
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from pixpng import Image, save, CLEAR  # noqa: E402

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "content", "sprites", "game")
MANIFEST = []


def hexc(s, a=255):
    s = s.lstrip("#")
    return (int(s[0:2], 16), int(s[2:4], 16), int(s[4:6], 16), a)


# One shared palette keeps every sheet looking like the same game.
P = {
    "ink": hexc("1a1c2c"),      # outline
    "night": hexc("333c57"),
    "slate": hexc("566c86"),
    "steel": hexc("94b0c2"),
    "white": hexc("f4f4f4"),
    "plum": hexc("5d275d"),
    "wine": hexc("b13e53"),
    "red": hexc("e43b44"),
    "orange": hexc("f77622"),
    "peach": hexc("ef7d57"),
    "gold": hexc("feae34"),
    "cream": hexc("ffcd75"),
    "lime": hexc("a7f070"),
    "green": hexc("38b764"),
    "pine": hexc("257179"),
    "navy": hexc("29366f"),
    "blue": hexc("3b5dc9"),
    "sky": hexc("41a6f6"),
    "cyan": hexc("73eff7"),
    "brown": hexc("8f563b"),
    "bark": hexc("5b3a29"),
    "tan": hexc("c28569"),
    "black": hexc("10101a"),
    "magenta": hexc("d94ad9"),
    "violet": hexc("7b3fe4"),
}
INK = P["ink"]


def art(img, rows, pal, ox, oy):
    """Paints an ASCII grid: '.' and ' ' are transparent, other letters index pal."""
    for j, row in enumerate(rows):
        for i, ch in enumerate(row):
            if ch in ". ":
                continue
            img.set(ox + i, oy + j, pal[ch])


def outline(img, color=INK, diagonal=False):
    """Rings every opaque shape with a 1 px dark line, so small sprites read on any background."""
    marks = []
    for y in range(img.h):
        for x in range(img.w):
            if img.opaque(x, y):
                continue
            n = [(1, 0), (-1, 0), (0, 1), (0, -1)]
            if diagonal:
                n += [(1, 1), (-1, 1), (1, -1), (-1, -1)]
            if any(img.get(x + dx, y + dy)[3] > 0 and img.get(x + dx, y + dy) != color for dx, dy in n):
                marks.append((x, y))
    for x, y in marks:
        img.set(x, y, color)
    return img


def line(img, x0, y0, x1, y1, c, width=1):
    dx, dy = abs(x1 - x0), -abs(y1 - y0)
    sx, sy = (1 if x0 < x1 else -1), (1 if y0 < y1 else -1)
    err = dx + dy
    while True:
        for w in range(width):
            img.set(x0 + w, y0, c)
        if x0 == x1 and y0 == y1:
            break
        e2 = 2 * err
        if e2 >= dy:
            err += dy
            x0 += sx
        if e2 <= dx:
            err += dx
            y0 += sy


def disc(img, cx, cy, r, c):
    for y in range(int(cy - r - 1), int(cy + r + 2)):
        for x in range(int(cx - r - 1), int(cx + r + 2)):
            if (x + 0.5 - cx) ** 2 + (y + 0.5 - cy) ** 2 <= r * r:
                img.set(x, y, c)


def sheet(cells, cols, cw, ch):
    rows = (len(cells) + cols - 1) // cols
    img = Image(cols * cw, rows * ch)
    for k, cell in enumerate(cells):
        img.paste(cell, (k % cols) * cw, (k // cols) * ch)
    return img


def write(rel, img, kind, cell=None, frames=1, columns=None, rows=None, names=None, extra=None):
    path = os.path.join(OUT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    save(img, path)
    cw, ch = cell if cell else (img.w, img.h)
    columns = columns or (img.w // cw)
    rows = rows or (img.h // ch)
    entry = {
        "asset": "sprites/game/" + rel,
        "kind": kind,
        "size": [img.w, img.h],
        "cell": [cw, ch],
        "columns": columns,
        "rows": rows,
        "frames": frames,
    }
    if names:
        entry["names"] = names
    rects = []
    for k in range(frames):
        rects.append([(k % columns) * cw, (k // columns) * ch, cw, ch])
    entry["rects"] = rects
    if extra:
        entry.update(extra)
    MANIFEST.append(entry)
    return img


# ---------------------------------------------------------------------------------------------
# Characters. Each is a head grid, a torso grid and limb colours; poses move the parts and draw
# limbs as short lines, then the whole frame gets the shared outline. All face left.
# ---------------------------------------------------------------------------------------------

CHARACTERS = {
    "fox": {
        "pal": {"o": P["orange"], "w": P["white"], "k": P["ink"], "r": P["red"], "d": P["wine"],
                "b": P["blue"], "B": P["navy"], "y": P["gold"], "p": P["peach"], "n": P["black"]},
        "head": [
            "...o...o.",
            "..pop.pop",
            "..ooooooo",
            ".rrrrrrrr",
            ".kwoooooo",
            "nwwwooooo",
            "..wwwpoo.",
        ],
        "blink": {4: ".kkoooooo"},
        "torso": [
            ".bbbbB",
            "bbbbBB",
            "yyyyyy",
        ],
        "leg": P["blue"], "foot": P["night"], "arm": P["blue"], "hand": P["orange"],
        "back_arm": P["navy"],
    },
    "robot": {
        "pal": {"s": P["steel"], "S": P["slate"], "c": P["cyan"], "C": P["sky"], "k": P["ink"],
                "r": P["red"], "g": P["slate"], "w": P["white"], "y": P["gold"], "n": P["night"]},
        "head": [
            "......r..",
            "......S..",
            "..sssssss",
            ".sccccSss",
            ".swCccSss",
            ".sccccSss",
            "..gSgSgs.",
        ],
        "blink": {4: ".sCCCCSss"},
        "torso": [
            ".SSSSS",
            "SSySSn",
            "nSSSnn",
        ],
        "leg": P["steel"], "foot": P["slate"], "arm": P["steel"], "hand": P["white"],
        "back_arm": P["slate"],
    },
    "knight": {
        "pal": {"h": P["steel"], "H": P["white"], "S": P["slate"], "k": P["ink"], "p": P["red"],
                "P": P["wine"], "b": P["blue"], "y": P["gold"]},
        "head": [
            "....ppp..",
            "...hHpPp.",
            "..hHhhhPp",
            ".hhhhhhhS",
            ".kkkkhhhS",
            ".hhShhhhS",
            "..hhhhhS.",
        ],
        "blink": {},
        "torso": [
            ".bbybb",
            "byyyyb",
            "bbybbb",
        ],
        "leg": P["steel"], "foot": P["slate"], "arm": P["steel"], "hand": P["white"],
        "back_arm": P["slate"],
    },
    "frog": {
        "pal": {"g": P["green"], "G": P["pine"], "l": P["lime"], "w": P["white"], "k": P["ink"],
                "m": P["plum"], "y": P["cream"], "r": P["red"], "b": P["brown"], "B": P["bark"]},
        "head": [
            "..lgg....",
            ".gwwkg...",
            ".gwwwgggg",
            "lggggggGg",
            "mmmmmggGg",
            ".yyyygGGg",
            "..yyygGG.",
        ],
        "blink": {1: ".ggggg...", 2: ".gkkkgggg"},
        "torso": [
            ".bbBbb",
            "yybBbb",
            "yyybBb",
        ],
        "leg": P["green"], "foot": P["pine"], "arm": P["green"], "hand": P["lime"],
        "back_arm": P["pine"],
    },
}

ANIMS = ["idle", "run", "jump", "fall"]


def pose(anim, f):
    """Where the parts go for one frame: body offset, each foot and each hand (cell pixels)."""
    t = f / 8.0 * 2 * math.pi
    p = {"dy": 0, "blink": False, "fx": 0, "flutter": 0}
    if anim == "idle":
        p["dy"] = 1 if f in (3, 4, 5) else 0
        p["blink"] = f == 6
        p["legs"] = [((6, 14), 0), ((9, 14), 0)]          # (foot x, foot y), which leg
        p["front_hand"] = (4, 11 + p["dy"])
        p["back_hand"] = (11, 11 + p["dy"])
        p["flutter"] = f // 2 % 2
    elif anim == "run":
        p["dy"] = 0 if f in (1, 2, 5, 6) else 1
        legs = []
        for k, ph in enumerate((t, t + math.pi)):
            dx = round(2.4 * math.cos(ph))
            lift = round(1.6 * max(0.0, math.sin(ph)))
            legs.append(((7 + dx + (0 if k == 0 else 1), 14 - lift), k))
        p["legs"] = legs
        sw = round(2 * math.cos(t + math.pi))
        p["front_hand"] = (5 + sw, 11 + p["dy"])
        p["back_hand"] = (9 - sw, 11 + p["dy"])
        p["flutter"] = f % 2
    elif anim == "jump":
        p["dy"] = -1
        wob = f // 2 % 2
        p["legs"] = [((5, 12 + wob), 0), ((10, 14), 1)]
        p["front_hand"] = (5, 11)
        p["back_hand"] = (12, 10 + wob)
        p["flutter"] = f % 2
    elif anim == "fall":
        p["dy"] = 0
        wob = f // 2 % 2
        p["legs"] = [((5 - wob, 14), 0), ((11 + wob, 13), 1)]
        p["front_hand"] = (1, 5 + wob)
        p["back_hand"] = (14, 5 - wob)
        p["front_elbow"] = (2, 8)
        p["back_elbow"] = (13, 8)
        p["flutter"] = (f + 1) % 2
    return p


def draw_character(name, anim, f):
    c = CHARACTERS[name]
    pal = c["pal"]
    p = pose(anim, f)
    dy = p["dy"]
    hx, hy = 3, 1 + dy
    tx, ty = 5, 8 + dy
    hip = ty + 3

    def layer():
        return Image(16, 16)

    back = layer()
    bx, by = p.get("back_elbow", (9, ty + 1))
    line(back, 9, ty + 1, bx, by, c["back_arm"])
    line(back, bx, by, p["back_hand"][0], p["back_hand"][1], c["back_arm"])
    back.set(p["back_hand"][0], p["back_hand"][1], shade(c["hand"]))

    extras = layer()
    if name == "fox":
        wag = p["flutter"]
        tail = [(11, hip - 1, P["orange"]), (12, hip - 1, P["orange"]), (13, hip - 2 - wag, P["orange"]),
                (14, hip - 3 - wag, P["white"])]
        for x, y, col in tail:
            extras.set(x, y, col)
            extras.set(x, y + 1, col if col != P["white"] else P["white"])
        extras.set(12, hip, P["peach"])
    if name == "knight":
        extras.set(12, hy + 2, P["wine"])
        extras.set(12, hy + 3 - p["flutter"], P["red"])
    if name == "robot":
        extras.set(11, ty + 1, P["night"])

    legs = []
    for (fx, fy), k in sorted(p["legs"], key=lambda l: -l[1]):
        leg = layer()
        hxp = 6 if k == 0 else 8
        col = c["leg"] if k == 0 else shade(c["leg"])
        line(leg, hxp, hip, fx, fy - 1, col, width=2)
        for x in (fx - 1, fx, fx + 1):
            leg.set(x, fy, c["foot"])
        legs.append(leg)

    torso = layer()
    art(torso, c["torso"], pal, tx, ty)

    head = layer()
    rows = list(c["head"])
    if p["blink"]:
        for i, row in c.get("blink", {}).items():
            rows[i] = row
    art(head, rows, pal, hx, hy)
    if name == "fox":
        # headband knot streams behind the head
        head.set(12, hy + 3, P["red"])
        head.set(13, hy + 3 + p["flutter"], P["red"])
        head.set(14, hy + 4 - p["flutter"], P["wine"])

    front = layer()
    ex, ey = p.get("front_elbow", (6, ty + 1))
    line(front, 6, ty + 1, ex, ey, c["arm"])
    line(front, ex, ey, p["front_hand"][0], p["front_hand"][1], c["arm"])
    front.set(p["front_hand"][0], p["front_hand"][1], c["hand"])

    img = layer()
    for part in [back, extras] + legs + [torso, head, front]:
        stack(img, part)
    outline(img)
    return img, p["front_hand"]


def stack(dst, part):
    """Pastes part over dst and darkens the pixels of dst that touch it, so overlapping
    parts (an arm over the chest, one leg over the other) stay readable without a heavy line."""
    edge = []
    for y in range(16):
        for x in range(16):
            if part.opaque(x, y) or not dst.opaque(x, y):
                continue
            if any(part.opaque(x + dx, y + dy) for dx, dy in ((1, 0), (-1, 0), (0, 1), (0, -1))):
                edge.append((x, y))
    for x, y in edge:
        dst.put(x, y, shade(dst.get(x, y), 55))
    dst.paste(part, 0, 0)


def shade(c, k=40):
    return (max(0, c[0] - k), max(0, c[1] - k), max(0, c[2] - k * 3 // 4), c[3])


def make_characters():
    previews = []
    for name in CHARACTERS:
        cells, hands = [], []
        for anim in ANIMS:
            row = []
            for f in range(8):
                cell, hand = draw_character(name, anim, f)
                cells.append(cell)
                row.append(list(hand))
            hands.append(row)
        CHAR_HANDS[:] = hands
        img = sheet(cells, 8, 16, 16)
        write(f"characters/{name}.png", img, "character", (16, 16), 32, 8, 4,
              names=[f"{a}_{k}" for a in ANIMS for k in range(8)],
              extra={"animations": {a: {"row": i, "frames": 8} for i, a in enumerate(ANIMS)},
                     "faces": "left",
                     "pivot": [0.5, 0.0],
                     "hand": hands})
        previews.append(img)
    return previews


# ---------------------------------------------------------------------------------------------
# Weapons (pointing right, held at the grip), projectiles
# ---------------------------------------------------------------------------------------------

WEAPON_PAL = {"k": P["ink"], "s": P["steel"], "S": P["slate"], "n": P["night"], "w": P["white"],
              "b": P["brown"], "B": P["bark"], "g": P["green"], "G": P["pine"], "l": P["lime"],
              "y": P["gold"], "c": P["cyan"], "C": P["sky"], "v": P["violet"], "m": P["magenta"],
              "r": P["red"]}

WEAPONS = {
    "pistol": [
        "............",
        "..ssssssss..",
        "..SSSSSSSw..",
        "..nnbb......",
        "...bb.......",
        "............",
    ],
    "shotgun": [
        "............",
        "sssssssssss.",
        "bSSSSSSSSSS.",
        "bbbnnS......",
        "bB.nn.......",
        "............",
    ],
    "bomb_launcher": [
        "..ggggggggG.",
        "lgggggggggGn",
        "GGGyGGGGGGGn",
        "..nnGGGGGGG.",
        "..n.nn......",
        "............",
    ],
    "laser": [
        "..vvvvvvv...",
        ".vmmmmmmvvcc",
        ".vvvvvvvvccw",
        "...nnv......",
        "...nn.......",
        "............",
    ],
}


def make_weapons():
    out = []
    for name, rows in WEAPONS.items():
        img = Image(12, 6)
        art(img, rows, WEAPON_PAL, 0, 0)
        outline(img)
        # the grip sits near the left third; the muzzle is the right end of the barrel
        muzzle = {"pistol": [11, 1], "shotgun": [11, 1], "bomb_launcher": [11, 1], "laser": [11, 1]}[name]
        write(f"weapons/{name}.png", img, "weapon", extra={"grip": [3, 4], "muzzle": muzzle,
                                                          "pivot": [0.25, 0.25]})
        out.append(img)
    return out


def make_projectiles():
    out = []
    b = Image(4, 2)
    art(b, ["cyyw", "yyyw"], {"y": P["gold"], "w": P["white"], "c": P["orange"]}, 0, 0)
    write("projectiles/bullet.png", b, "projectile")
    out.append(b)

    pel = Image(3, 3)
    art(pel, [".y.", "ywy", ".y."], {"y": P["gold"], "w": P["white"]}, 0, 0)
    write("projectiles/pellet.png", pel, "projectile")
    out.append(pel)

    bomb = Image(6, 6)
    art(bomb, [
        "...yr.",
        ".kkkn.",
        "knnnnk",
        "knwnnk",
        "knnnnk",
        ".kkkk.",
    ], {"k": P["ink"], "n": P["night"], "w": P["steel"], "y": P["gold"], "r": P["red"]}, 0, 0)
    write("projectiles/bomb.png", bomb, "projectile")
    out.append(bomb)

    las = Image(16, 4)
    for x in range(16):
        las.set(x, 0, P["violet"] if x % 4 else P["magenta"])
        las.set(x, 1, P["cyan"])
        las.set(x, 2, P["white"])
        las.set(x, 3, P["magenta"] if x % 4 != 2 else P["violet"])
    write("projectiles/laser.png", las, "projectile", extra={"tiles": "horizontally"})
    out.append(las)
    return out


# ---------------------------------------------------------------------------------------------
# Effects
# ---------------------------------------------------------------------------------------------

def make_muzzle_flash():
    cells = []
    for f, r in enumerate((7.0, 5.0, 3.0)):
        img = Image(16, 16)
        cx, cy = 4, 8
        # a cone thrown forward along the barrel (right), with side spikes
        for y in range(16):
            for x in range(cx, 16):
                d = x - cx
                half = (1 - d / (r * 1.6)) * r * 0.55
                if d <= r * 1.6 and abs(y + 0.5 - (cy + 0.5)) <= half:
                    img.set(x, y, P["gold"] if d > r * 0.8 else P["cream"])
        for ang in (-1.0, 1.0, -2.3, 2.3):
            for s in range(int(r * 0.8) + 1):
                img.set(round(cx + math.cos(ang) * s), round(cy + math.sin(ang) * s), P["orange"])
        disc(img, cx + 0.5, cy + 0.5, max(1.5, r * 0.42), P["cream"])
        disc(img, cx + 0.5, cy + 0.5, max(1.0, r * 0.22), P["white"])
        if f < 2:
            outline(img, P["orange"])
        if f == 2:
            for x, y in ((cx + 5, cy - 2), (cx + 7, cy + 2), (cx + 2, cy + 3)):
                img.set(x, y, P["orange"])
        cells.append(img)
    write("effects/muzzle_flash.png", sheet(cells, 3, 16, 16), "effect", (16, 16), 3,
          extra={"pivot": [4.5 / 16, 0.5]})
    return cells


def make_explosion():
    rnd = random.Random(7)
    bumps = [(rnd.uniform(0, 2 * math.pi), rnd.uniform(0.06, 0.16), rnd.uniform(0.25, 0.5)) for _ in range(8)]

    def edge(theta, f):
        # lumpy rim; the lumps turn a little each frame so the fireball churns
        r = 0.93
        for a, h, w in bumps:
            da = (theta - a - f * 0.12 + math.pi) % (2 * math.pi) - math.pi
            r += h * math.exp(-(da / w) ** 2)
        return r

    W, Y, C, G, O, R, S, N = P["white"], P["cream"], P["cream"], P["gold"], P["orange"], P["red"], P["slate"], P["night"]
    frames = [
        (8.5, [(0.55, W), (1.0, C)]),
        (10.5, [(0.3, W), (0.55, Y), (0.8, G), (1.0, O)]),
        (12.0, [(0.3, Y), (0.55, G), (0.8, O), (1.0, R)]),
        (12.5, [(0.25, G), (0.5, O), (0.75, R), (1.0, S)]),
        (12.5, [(0.2, O), (0.4, R), (0.75, S), (1.0, N)]),
    ]
    cells = []
    for f, (rad, bands) in enumerate(frames):
        img = Image(32, 32)
        cy = 16 - f * 0.5
        for y in range(32):
            for x in range(32):
                dx, dy = x + 0.5 - 16, y + 0.5 - cy
                d = math.hypot(dx, dy) / (rad * edge(math.atan2(dy, dx), f))
                for lim, col in bands:
                    if d <= lim:
                        # late frames burn out from the middle: a dithered hole opens
                        if f == 4 and d < 0.35 and (x + y) % 2 == 0:
                            col = S
                        img.set(x, y, col)
                        break
        if f == 0:
            for k in range(4):
                a = k * math.pi / 2 + math.pi / 4
                for t in range(9, 14):
                    img.set(round(16 + math.cos(a) * t), round(16 + math.sin(a) * t), C)
        if 1 <= f <= 3:
            outline(img)
            for k in range(7):
                a = k / 7 * 2 * math.pi + f * 0.45
                d = rad + 1.5 + (k % 3)
                img.set(round(16 + math.cos(a) * d), round(cy + math.sin(a) * d), G if f < 3 else O)
        cells.append(img)
    # last frame: loose smoke puffs drifting up and thinning out
    img = Image(32, 32)
    for k in range(6):
        a = k / 6 * 2 * math.pi + 0.4
        px, py = 16 + math.cos(a) * 8, 13 + math.sin(a) * 7 - 2
        disc(img, px, py, 4.2 - (k % 2), S if k % 3 else N)
        disc(img, px - 1, py - 1, 2.0, P["steel"] if k % 2 else S)
    for y in range(32):
        for x in range(32):
            if img.opaque(x, y) and (x + y) % 2 == 0:
                img.put(x, y, CLEAR)
    cells.append(img)
    write("effects/explosion.png", sheet(cells, 6, 32, 32), "effect", (32, 32), 6)
    return cells


def make_dust():
    cells = []
    for f in range(4):
        img = Image(8, 8)
        r = 1.6 + f * 0.6
        col = P["white"] if f < 2 else P["steel"]
        for cx, cy in ((2.5 - f * 0.4, 5.5 - f * 0.3), (5.5 + f * 0.4, 5.5 - f * 0.3), (4, 4.5 - f * 0.6)):
            disc(img, cx, cy, r * (0.8 if f < 3 else 0.6), col)
        if f == 3:
            for y in range(8):
                for x in range(8):
                    if (x + y) % 2:
                        img.put(x, y, CLEAR)
        cells.append(img)
    write("effects/dust.png", sheet(cells, 4, 8, 8), "effect", (8, 8), 4)
    return cells


def make_portal():
    cells = []
    for f in range(6):
        img = Image(24, 24)
        cx, cy = 12, 12
        for y in range(24):
            for x in range(24):
                dx, dy = (x + 0.5 - cx) / 10.5, (y + 0.5 - cy) / 11.0
                d = math.hypot(dx, dy)
                if d > 1:
                    continue
                ang = math.atan2(dy, dx)
                swirl = math.sin(ang * 3 + d * 7 - f * (2 * math.pi / 6))
                if d > 0.86:
                    col = P["cyan"] if swirl > -0.2 else P["sky"]
                elif d > 0.7:
                    col = P["violet"] if swirl > 0.2 else P["blue"]
                elif swirl > 0.55:
                    col = P["magenta"]
                elif swirl > -0.1:
                    col = P["violet"]
                elif d < 0.25:
                    col = P["white"]
                else:
                    col = P["plum"]
                img.set(x, y, col)
        # orbiting sparkles
        for k in range(3):
            a = f / 6 * 2 * math.pi + k * 2 * math.pi / 3
            img.set(round(cx + math.cos(a) * 7), round(cy + math.sin(a) * 7), P["white"])
        cells.append(img)
    write("effects/spawn_portal.png", sheet(cells, 6, 24, 24), "effect", (24, 24), 6)
    return cells


def make_rainbow():
    bands = [P["red"], P["orange"], P["gold"], P["lime"], P["green"], P["sky"], P["blue"], P["violet"]]
    cells = []
    for f in range(4):
        img = Image(16, 32)
        for y in range(32):
            for x in range(2, 14):
                k = (x - 2 + (y // 4 + f) % 2) * len(bands) // 13
                img.set(x, y, bands[min(k, len(bands) - 1)])
            # white shimmer lines scroll upward
            if (y + f * 8) % 16 in (0, 1):
                for x in range(4, 12):
                    img.set(x, y, (244, 244, 244, 170))
        for y in range(32):
            img.set(1, y, (244, 244, 244, 110))
            img.set(14, y, (244, 244, 244, 110))
        cells.append(img)
    write("effects/rainbow_beam.png", sheet(cells, 4, 16, 32), "effect", (16, 32), 4,
          extra={"tiles": "vertically"})
    return cells


def make_gibs():
    pal = {"r": P["red"], "w": P["wine"], "p": P["plum"], "b": P["white"], "k": P["ink"], "o": P["peach"]}
    shapes = [
        [".rr.", "rrww", "rwwp", ".pp."],
        ["bb..", "bbr.", ".rrw", "..ww"],
        [".or.", "orrw", "rrw.", ".w.."],
        ["r..r", ".rw.", ".wr.", "w..p"],
    ]
    cells = []
    for s in shapes:
        img = Image(4, 4)
        art(img, s, pal, 0, 0)
        cells.append(img)
    write("effects/giblets.png", sheet(cells, 4, 4, 4), "effect", (4, 4), 4)
    return cells


def make_sparkle():
    cells = []
    for f in range(4):
        img = Image(8, 8)
        r = [1, 3, 3, 2][f]
        col = [P["white"], P["cream"], P["gold"], P["orange"]][f]
        for s in range(-r, r + 1):
            img.set(3 + s, 3, col)
            img.set(3, 3 + s, col)
        if f in (1, 2):
            for d in (-2, 2):
                img.set(3 + d, 3 + d, P["white"] if f == 1 else P["cream"])
                img.set(3 + d, 3 - d, P["white"] if f == 1 else P["cream"])
        img.set(3, 3, P["white"])
        if f == 3:
            img.set(6, 6, P["cream"])
            img.set(0, 6, P["gold"])
        cells.append(img)
    write("effects/flag_sparkle.png", sheet(cells, 4, 8, 8), "effect", (8, 8), 4)
    return cells


# ---------------------------------------------------------------------------------------------
# Pickups and map pieces
# ---------------------------------------------------------------------------------------------

def make_powerup():
    cells = []
    for f in range(2):
        img = Image(12, 12)
        glow = P["cream"] if f else P["gold"]
        img.rect(1, 1, 10, 10, P["brown"])
        img.rect(2, 2, 8, 8, P["tan"])
        for i in range(1, 11):
            img.set(i, 1, glow)
            img.set(1, i, glow)
        # question mark
        art(img, [".ww.", "w..w", "..w.", ".w..", "....", ".w.."],
            {"w": P["white"] if f else P["cream"]}, 4, 3)
        for x, y in ((2, 2), (9, 2), (2, 9), (9, 9)):
            img.set(x, y, P["bark"])
        # the lit frame swaps the dark rim for a gold halo, so the box visibly pulses
        outline(img, P["gold"] if f else INK)
        if f:
            for x, y in ((0, 0), (11, 0), (0, 11), (11, 11)):
                img.set(x, y, P["cream"])
        cells.append(img)
    write("pickups/powerup_box.png", sheet(cells, 2, 12, 12), "pickup", (12, 12), 2)
    return cells


def make_spring():
    cells = []
    for f in range(2):
        img = Image(16, 16)
        top = 10 if f == 0 else 3
        img.rect(2, 13, 12, 2, P["slate"])
        img.rect(2, 13, 12, 1, P["steel"])
        # coils between the base and the pad
        span = 13 - (top + 2)
        coils = 2 if f == 0 else 4
        for k in range(coils):
            y = top + 2 + round((k + 0.5) * span / coils)
            img.rect(4, y, 8, 1, P["steel"] if k % 2 == 0 else P["slate"])
            img.set(4, y, P["white"])
        for y in range(top + 2, 13):
            img.set(7, y, P["night"])
            img.set(8, y, P["night"])
        img.rect(1, top, 14, 2, P["red"])
        img.rect(1, top, 14, 1, P["peach"])
        outline(img)
        cells.append(img)
    write("pickups/spring.png", sheet(cells, 2, 16, 16), "pickup", (16, 16), 2,
          names=["compressed", "extended"], extra={"pivot": [0.5, 1 / 16]})
    return cells


def make_flags():
    out = []
    for team, (a, b, c) in (("blue", (P["sky"], P["blue"], P["navy"])), ("red", (P["peach"], P["red"], P["wine"]))):
        img = Image(12, 16)
        img.rect(1, 1, 1, 15, P["steel"])
        img.set(1, 0, P["gold"])
        for y in range(2, 9):
            wave = [0, 0, 1, 1, 1, 0, 0, -1, -1, -1][y % 10]
            for x in range(2, 11):
                yy = y + (1 if 5 <= x <= 8 else 0) * (1 if y == 8 else 0)
                col = b
                if y == 2:
                    col = a
                if x >= 8 and y >= 7:
                    col = c
                img.set(x, yy + (wave if x > 8 else 0), col)
        img.set(5, 5, P["white"])
        img.set(6, 4, P["white"])
        img.set(6, 5, P["white"])
        img.set(6, 6, P["white"])
        img.set(7, 5, P["white"])
        outline(img)
        write(f"pickups/flag_{team}.png", img, "pickup", extra={"pivot": [1.5 / 12, 0.0]})
        out.append(img)
    for team, (a, b, c) in (("blue", (P["sky"], P["blue"], P["navy"])), ("red", (P["peach"], P["red"], P["wine"]))):
        img = Image(16, 8)
        img.rect(1, 4, 14, 3, P["slate"])
        img.rect(1, 4, 14, 1, P["steel"])
        img.rect(3, 2, 10, 2, b)
        img.rect(3, 2, 10, 1, a)
        img.rect(6, 1, 4, 1, c)
        for x in range(2, 14, 3):
            img.set(x, 6, P["night"])
        outline(img)
        write(f"pickups/flag_base_{team}.png", img, "map", extra={"pivot": [0.5, 0.0]})
        out.append(img)
    return out


def make_hud():
    out = []
    heart = [
        ".rr.rr.",
        "rwrrrrr",
        "rrrrrrr",
        "rrrrrrr",
        ".rrrrr.",
        "..rrr..",
        "...r...",
    ]
    for state in ("full", "empty"):
        img = Image(8, 8)
        pal = {"r": P["red"], "w": P["white"]} if state == "full" else {"r": P["night"], "w": P["slate"]}
        art(img, heart, pal, 0, 0)
        if state == "full":
            img.set(5, 4, P["wine"])
            img.set(4, 5, P["wine"])
        write(f"hud/heart_{state}.png", outline_fit(img), "hud")
        out.append(img)
    for state in ("loaded", "spent"):
        img = Image(4, 8)
        if state == "loaded":
            art(img, [".w..", "yyy.", "yyy.", "yyy.", "yyy.", "ooo.", "ooo.", "...."],
                {"w": P["cream"], "y": P["gold"], "o": P["orange"]}, 0, 0)
            img.set(1, 0, P["cream"])
            img.set(0, 0, CLEAR)
        else:
            # an empty casing: the same outline, hollow and dark
            art(img, [".s..", "sns.", "sns.", "sns.", "sns.", "sss.", "sss.", "...."],
                {"s": P["slate"], "n": P["night"]}, 0, 0)
            img.set(1, 0, P["slate"])
            img.set(0, 0, CLEAR)
        outline(img)
        write(f"hud/bullet_{state}.png", img, "hud")
        out.append(img)
    # The local player's marker: a white arrow pointing down, tinted by the game (team colour).
    marker = Image(11, 8)
    art(marker, [
        ".wwwwwww.",
        ".wwwwwww.",
        "..wwwww..",
        "...www...",
        "....w....",
    ], {"w": P["white"]}, 1, 1)
    outline(marker)
    write("hud/marker.png", marker, "hud", extra={"pivot": [0.5, 0.0]})
    return out


def outline_fit(img):
    """The heart art is 7 px wide inside an 8x8 image: outline it in place."""
    outline(img)
    return img


def make_tiles():
    rnd = random.Random(11)
    tiles = []
    names = ["grass", "dirt", "stone_left", "stone_middle", "stone_right", "one_way", "spikes", "lava"]

    def dirt_fill(img, y0):
        for y in range(y0, 16):
            for x in range(16):
                v = rnd.random()
                col = P["brown"] if v > 0.16 else (P["bark"] if v > 0.05 else P["tan"])
                img.set(x, y, col)

    # grass-topped ground
    g = Image(16, 16)
    dirt_fill(g, 0)
    for x in range(16):
        depth = 4 + (1 if (x * 7 + 3) % 5 == 0 else 0) + (1 if x in (4, 11) else 0)
        for y in range(depth):
            g.set(x, y, P["green"] if y else P["lime"])
        g.set(x, depth, P["pine"])
    for x in (2, 7, 13):
        g.set(x, 1, P["lime"])
    tiles.append(g)

    d = Image(16, 16)
    dirt_fill(d, 0)
    for x, y in ((3, 4), (11, 10), (6, 13)):
        d.set(x, y, P["slate"])
        d.set(x + 1, y, P["steel"])
    tiles.append(d)

    def stone(kind):
        s = Image(16, 16)
        s.rect(0, 0, 16, 16, P["slate"])
        s.rect(0, 0, 16, 2, P["steel"])
        s.rect(0, 14, 16, 2, P["night"])
        for y in (5, 10):
            s.rect(0, y, 16, 1, P["night"])
        for x, y0, y1 in ((6, 2, 5), (12, 6, 10), (3, 11, 14), (10, 11, 14)):
            for y in range(y0, y1):
                s.set(x, y, P["night"])
        s.set(2, 3, P["steel"])
        s.set(9, 7, P["steel"])
        if kind == "left":
            s.rect(0, 0, 2, 16, P["night"])
            s.rect(0, 0, 16, 1, P["ink"])
            s.set(2, 2, P["white"])
            for y in range(16):
                s.set(0, y, P["ink"])
        elif kind == "right":
            s.rect(14, 0, 2, 16, P["night"])
            for y in range(16):
                s.set(15, y, P["ink"])
        s.rect(0, 0, 16, 1, P["ink"])
        if kind == "left":
            s.set(0, 0, CLEAR)
        if kind == "right":
            s.set(15, 0, CLEAR)
        return s

    tiles += [stone("left"), stone("middle"), stone("right")]

    ow = Image(16, 16)
    ow.rect(0, 0, 16, 1, P["ink"])
    ow.rect(0, 1, 16, 2, P["tan"])
    ow.rect(0, 1, 16, 1, P["cream"])
    ow.rect(0, 3, 16, 1, P["brown"])
    ow.rect(0, 4, 16, 1, P["ink"])
    for x in (3, 12):
        ow.rect(x, 5, 1, 3, P["bark"])
        ow.set(x, 8, P["ink"])
    for x in (0, 8):
        ow.set(x, 2, P["brown"])
    tiles.append(ow)

    sp = Image(16, 16)
    for k in range(4):
        bx = k * 4
        for y in range(3, 14):
            half = (y - 3) / 10 * 2.0
            for x in range(bx, bx + 4):
                if abs(x + 0.5 - (bx + 2)) <= half + 0.01:
                    sp.set(x, y, P["steel"] if x < bx + 2 else P["slate"])
        sp.set(bx + 1, 4, P["white"])
    outline(sp)
    sp.rect(0, 13, 16, 3, P["night"])
    sp.rect(0, 13, 16, 1, P["slate"])
    tiles.append(sp)

    lv = Image(16, 16)
    for y in range(16):
        for x in range(16):
            v = math.sin(x * 0.8 + y * 0.3) + math.sin(y * 1.1 - x * 0.4)
            col = P["red"] if v > 0.4 else (P["orange"] if v > -0.6 else P["wine"])
            lv.set(x, y, col)
    for x in range(16):
        lv.set(x, 0, P["gold"] if x % 5 else P["cream"])
        lv.set(x, 1, P["orange"])
    lv.set(4, 6, P["gold"])
    lv.set(11, 9, P["gold"])
    tiles.append(lv)

    img = sheet(tiles, 8, 16, 16)
    write("tiles/tiles.png", img, "tileset", (16, 16), 8, 8, 1, names=names,
          extra={"solid": ["grass", "dirt", "stone_left", "stone_middle", "stone_right"],
                 "one_way": ["one_way"], "kill": ["spikes", "lava"]})
    return tiles


def make_sky():
    W, H = 320, 180
    img = Image(W, H)
    top, mid, low = hexc("3b5dc9"), hexc("41a6f6"), hexc("a6e4f7")
    bayer = [[0, 8, 2, 10], [12, 4, 14, 6], [3, 11, 1, 9], [15, 7, 13, 5]]
    bands = [top, hexc("3e7fe0"), mid, hexc("73c6f6"), low]
    for y in range(H):
        t = y / (H - 1) * (len(bands) - 1)
        k = min(int(t), len(bands) - 2)
        frac = t - k
        for x in range(W):
            col = bands[k + 1] if frac * 16 > bayer[y % 4][x % 4] + 0.5 else bands[k]
            img.put(x, y, col)
    # sun
    disc(img, 250, 40, 13, hexc("fff3c4"))
    disc(img, 250, 40, 10, P["white"])
    rnd = random.Random(3)
    # clouds: clusters of round puffs with a shaded underside
    for cx, cy, n in ((50, 34, 5), (150, 22, 4), (210, 60, 3), (300, 30, 4), (95, 70, 3)):
        puffs = [(cx + rnd.uniform(-14, 14), cy + rnd.uniform(-3, 3), rnd.uniform(5, 9)) for _ in range(n)]
        for px, py, r in puffs:
            disc(img, px, py + 1.5, r, hexc("c9e7f5"))
        for px, py, r in puffs:
            disc(img, px, py, r - 1, P["white"])
    # two ranges of hills; the far one is hazier
    def hills(base, amp, freq, phase, col, cap):
        for x in range(W):
            h = base - amp * (0.6 * math.sin(x * freq + phase) + 0.4 * math.sin(x * freq * 2.3 + phase * 1.7))
            h = int(h)
            for y in range(max(0, h), H):
                img.put(x, y, col)
            img.put(x, max(0, h), cap)
    # the period divides 320 so the picture wraps left-right for parallax scrolling
    f1 = 2 * math.pi / 160
    f2 = 2 * math.pi / 106.6667
    hills(128, 14, f1, 0.5, hexc("7fb8c9"), hexc("a0d0d8"))
    hills(150, 12, f2, 2.0, hexc("4e9a6e"), hexc("6fc48a"))
    # near grass band with darker tufts
    for x in range(W):
        for y in range(168, H):
            img.put(x, y, hexc("38a05c") if (x + y) % 7 else hexc("2e8a50"))
    write("backgrounds/sky.png", img, "background", extra={"wraps": "horizontally"})
    return img


def make_ui():
    w = Image(1, 1, P["white"])
    write("white.png", w, "ui")

    def frame(fill, light, dark, edge):
        img = Image(24, 24)
        img.rect(1, 1, 22, 22, fill)
        for i in range(1, 23):
            img.set(i, 1, light)
            img.set(1, i, light)
            img.set(i, 22, dark)
            img.set(22, i, dark)
        for i in range(2, 22):
            img.set(i, 0, edge)
            img.set(i, 23, edge)
            img.set(0, i, edge)
            img.set(23, i, edge)
        img.set(1, 1, edge)
        img.set(22, 1, edge)
        img.set(1, 22, edge)
        img.set(22, 22, edge)
        return img

    b = frame(P["blue"], P["sky"], P["navy"], P["ink"])
    b.rect(2, 20, 20, 1, P["navy"])
    write("button.png", b, "ui", extra={"slice": [4, 4, 4, 4]})
    p = frame((41, 54, 111, 235), P["slate"], P["ink"], P["ink"])
    write("panel.png", p, "ui", extra={"slice": [4, 4, 4, 4]})
    return [w, b, p]


# ---------------------------------------------------------------------------------------------

def contact_sheet(groups, scale=4):
    """Lays every group out in rows on a checkered backdrop (so transparency shows)."""
    pad = 4
    rows = []
    for imgs in groups:
        x = pad
        h = 0
        placed = []
        for im in imgs:
            placed.append((x, im))
            x += im.w + pad
            h = max(h, im.h)
        rows.append((placed, h, x))
    W = max(r[2] for r in rows)
    H = sum(r[1] + pad for r in rows) + pad
    out = Image(W, H)
    for y in range(H):
        for x in range(W):
            out.put(x, y, hexc("6a6f80") if (x // 4 + y // 4) % 2 else hexc("80869a"))
    y = pad
    for placed, h, _ in rows:
        for x, im in placed:
            out.paste(im, x, y)
        y += h + pad
    return out.scaled(scale)


def mock_scene(chars, weapons, tiles, sky, extras):
    """A small made-up level at game scale, to judge how the pieces read together."""
    W, H = 240, 112
    img = Image(W, H)
    for y in range(H):
        for x in range(W):
            img.put(x, y, sky.get(x + 40, y + 60))

    def tile(k, tx, ty):
        img.paste(cell_of(tiles, k, 16, 16), tx * 16, ty * 16)
    for tx in range(W // 16):
        if tx in (6, 7):
            tile(6, tx, 6)
            continue
        if tx < 6:
            tile(0, tx, 5)
            tile(1, tx, 6)
        else:
            tile(0, tx, 6)
    tile(2, 9, 3)
    tile(3, 10, 3)
    tile(4, 11, 3)
    tile(5, 2, 3)
    tile(5, 3, 3)

    def actor(sheet_img, row, col, x, y, weapon, face_right):
        c = cell_of(sheet_img, row * 8 + col, 16, 16)
        if face_right:
            c = c.flipped_x()
        img.paste(c, x, y)
        hand = (CHAR_HANDS[row][col])
        hx = (15 - hand[0]) if face_right else hand[0]
        w = weapon if face_right else weapon.flipped_x()
        gx = 3 if face_right else weapon.w - 4
        img.paste(w, x + hx - gx, y + hand[1] - 4)
    actor(chars[0], 1, 2, 30, 64, weapons[0], True)
    actor(chars[1], 0, 0, 150, 32, weapons[3], False)
    actor(chars[2], 3, 1, 92, 40, weapons[1], True)
    actor(chars[3], 2, 3, 200, 80, weapons[2], False)
    spring, box, flag, base, bullet, expl, portal = extras
    img.paste(cell_of(spring, 0, 16, 16), 64, 64)
    img.paste(cell_of(box, 1, 12, 12), 38, 36)
    img.paste(base, 168, 88)
    img.paste(flag, 171, 73)
    img.paste(bullet, 60, 73)
    img.paste(bullet, 72, 73)
    img.paste(cell_of(expl, 2, 32, 32), 108, 70)
    img.paste(cell_of(portal, 1, 24, 24), 214, 26)
    return img


def cell_of(img, k, cw, ch):
    cols = img.w // cw
    out = Image(cw, ch)
    ox, oy = (k % cols) * cw, (k // cols) * ch
    for y in range(ch):
        for x in range(cw):
            out.put(x, y, img.get(ox + x, oy + y))
    return out


CHAR_HANDS = []


def main():
    chars = make_characters()
    weapons = make_weapons()
    projectiles = make_projectiles()
    fx = [sheet(make_muzzle_flash(), 3, 16, 16), sheet(make_explosion(), 6, 32, 32),
          sheet(make_dust(), 4, 8, 8), sheet(make_portal(), 6, 24, 24), sheet(make_rainbow(), 4, 16, 32),
          sheet(make_gibs(), 4, 4, 4), sheet(make_sparkle(), 4, 8, 8)]
    pick = [sheet(make_powerup(), 2, 12, 12), sheet(make_spring(), 2, 16, 16)] + make_flags() + make_hud()
    tiles = sheet(make_tiles(), 8, 16, 16)
    sky = make_sky()
    ui = make_ui()

    manifest = {
        "ppu": 16,
        "origin": "rects are [x, y, w, h] in pixels from the image's top-left",
        "files": sorted(MANIFEST, key=lambda e: e["asset"]),
    }
    with open(os.path.join(OUT, "manifest.json"), "w") as f:
        json.dump(manifest, f, indent=1, sort_keys=False)
        f.write("\n")

    preview = contact_sheet([
        chars[:2], chars[2:],
        weapons + projectiles + fx[5:],
        fx[:2], fx[2:5],
        pick, [tiles] + ui,
        [mock_scene(chars, weapons, tiles, sky,
                    [pick[1], pick[0], pick[3], pick[5], projectiles[0], fx[1], fx[3]])],
        [sky],
    ])
    save(preview, os.path.join(ROOT, "tools", "preview.png"))
    print(f"wrote {len(MANIFEST)} sprite files and manifest.json to {os.path.relpath(OUT, ROOT)}")


if __name__ == "__main__":
    main()
