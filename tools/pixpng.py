"""Tiny RGBA image type with a PNG writer and reader, standard library only.

Images are lists of rows of (r, g, b, a) tuples; (0, 0, 0, 0) is transparent.
The writer always emits 8-bit RGBA, non-interlaced, filter 0, so output bytes
depend only on the pixels (the generators stay deterministic).
"""

import struct
import zlib

CLEAR = (0, 0, 0, 0)


class Image:
    def __init__(self, w, h, fill=CLEAR):
        self.w = w
        self.h = h
        self.px = [[fill] * w for _ in range(h)]

    def get(self, x, y):
        if 0 <= x < self.w and 0 <= y < self.h:
            return self.px[y][x]
        return CLEAR

    def set(self, x, y, c):
        if c is None:
            return
        if 0 <= x < self.w and 0 <= y < self.h:
            if len(c) == 3:
                c = (c[0], c[1], c[2], 255)
            if c[3] == 255 or c[3] == 0:
                self.px[y][x] = c if c[3] else self.px[y][x]
            else:
                self.px[y][x] = blend(self.px[y][x], c)

    def put(self, x, y, c):
        """Writes c as is (no blending), including full transparency."""
        if 0 <= x < self.w and 0 <= y < self.h:
            self.px[y][x] = c if len(c) == 4 else (c[0], c[1], c[2], 255)

    def rect(self, x, y, w, h, c):
        for j in range(y, y + h):
            for i in range(x, x + w):
                self.set(i, j, c)

    def paste(self, src, ox, oy):
        for j in range(src.h):
            for i in range(src.w):
                c = src.px[j][i]
                if c[3]:
                    self.set(ox + i, oy + j, c)

    def opaque(self, x, y):
        return self.get(x, y)[3] > 0

    def scaled(self, k):
        out = Image(self.w * k, self.h * k)
        for j in range(self.h):
            row = [c for c in self.px[j] for _ in range(k)]
            for r in range(k):
                out.px[j * k + r] = list(row)
        return out

    def flipped_x(self):
        out = Image(self.w, self.h)
        for j in range(self.h):
            out.px[j] = list(reversed(self.px[j]))
        return out


def blend(dst, src):
    sa = src[3] / 255.0
    da = dst[3] / 255.0
    oa = sa + da * (1 - sa)
    if oa <= 0:
        return CLEAR
    ch = [round((src[i] * sa + dst[i] * da * (1 - sa)) / oa) for i in range(3)]
    return (ch[0], ch[1], ch[2], round(oa * 255))


def _chunk(kind, data):
    body = kind + data
    return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)


def save(img, path):
    raw = bytearray()
    for row in img.px:
        raw.append(0)
        for c in row:
            raw.extend(c)
    data = b"\x89PNG\r\n\x1a\n"
    data += _chunk(b"IHDR", struct.pack(">IIBBBBB", img.w, img.h, 8, 6, 0, 0, 0))
    data += _chunk(b"IDAT", zlib.compress(bytes(raw), 9))
    data += _chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def load(path):
    """Reads the PNGs this module writes (8-bit RGBA or RGB, any filter)."""
    with open(path, "rb") as f:
        data = f.read()
    pos = 8
    idat = b""
    w = h = 0
    ctype = 6
    while pos < len(data):
        (n,) = struct.unpack(">I", data[pos:pos + 4])
        kind = data[pos + 4:pos + 8]
        body = data[pos + 8:pos + 8 + n]
        pos += 12 + n
        if kind == b"IHDR":
            w, h, depth, ctype = struct.unpack(">IIBB", body[:10])
            if depth != 8 or ctype not in (2, 6):
                raise ValueError(f"{path}: only 8-bit RGB/RGBA is read")
        elif kind == b"IDAT":
            idat += body
    bpp = 4 if ctype == 6 else 3
    raw = zlib.decompress(idat)
    stride = w * bpp
    img = Image(w, h)
    prev = bytearray(stride)
    p = 0
    for y in range(h):
        ft = raw[p]
        line = bytearray(raw[p + 1:p + 1 + stride])
        p += 1 + stride
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if ft == 1:
                line[i] = (line[i] + a) & 255
            elif ft == 2:
                line[i] = (line[i] + b) & 255
            elif ft == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif ft == 4:
                pa, pb, pc = abs(b - c), abs(a - c), abs(a + b - 2 * c)
                pr = a if pa <= pb and pa <= pc else (b if pb <= pc else c)
                line[i] = (line[i] + pr) & 255
        for x in range(w):
            q = x * bpp
            img.px[y][x] = tuple(line[q:q + 4]) if bpp == 4 else (line[q], line[q + 1], line[q + 2], 255)
        prev = line
    return img
