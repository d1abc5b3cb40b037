#!/usr/bin/env python3
"""Draws the result screen's sprites (coins, emoji, rays, cups, row frames, flags) as PNG files.

Everything is made of simple shapes evaluated per pixel with supersampling, so the script needs
nothing beyond the standard library. Run it from anywhere; it writes into
src/Snugfit/content/Sprites/ and the content files list what it wrote.

    python3 tools/ContentArt/make_result_sprites.py
"""
import math
import os
import struct
import zlib

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "src", "Snugfit", "content", "Sprites")


def write_png(path, w, h, pixels):
    """pixels: list of rows of (r, g, b, a) floats 0..1 (straight alpha)."""
    raw = bytearray()
    for row in pixels:
        raw.append(0)
        for r, g, b, a in row:
            raw += bytes((q(r), q(g), q(b), q(a)))

    def chunk(tag, data):
        c = struct.pack(">I", len(data)) + tag + data
        return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png)


def q(v):
    return max(0, min(255, int(round(v * 255))))


def hexc(s, a=1.0):
    s = s.lstrip("#")
    return (int(s[0:2], 16) / 255, int(s[2:4], 16) / 255, int(s[4:6], 16) / 255, a)


def over(dst, src):
    """Straight-alpha 'source over destination'."""
    sr, sg, sb, sa = src
    dr, dg, db, da = dst
    oa = sa + da * (1 - sa)
    if oa <= 0:
        return (0, 0, 0, 0)
    return ((sr * sa + dr * da * (1 - sa)) / oa, (sg * sa + dg * da * (1 - sa)) / oa,
            (sb * sa + db * da * (1 - sa)) / oa, oa)


def render(w, h, shade, ss=4):
    """shade(x, y) -> colour at a point in pixel units (y down); averaged over ss x ss samples."""
    rows = []
    inv = 1.0 / (ss * ss)
    for py in range(h):
        row = []
        for px in range(w):
            r = g = b = a = 0.0
            for sy in range(ss):
                for sx in range(ss):
                    c = shade(px + (sx + 0.5) / ss, py + (sy + 0.5) / ss)
                    # Premultiply while averaging so edges do not darken.
                    r += c[0] * c[3]
                    g += c[1] * c[3]
                    b += c[2] * c[3]
                    a += c[3]
            if a > 0:
                row.append((r / a, g / a, b / a, a * inv))
            else:
                row.append((0, 0, 0, 0))
        rows.append(row)
    return rows


# --- shape tests -------------------------------------------------------------------------------

def in_round_rect(x, y, x0, y0, x1, y1, rad):
    cx = min(max(x, x0 + rad), x1 - rad)
    cy = min(max(y, y0 + rad), y1 - rad)
    return (x - cx) ** 2 + (y - cy) ** 2 <= rad * rad and x0 <= x <= x1 and y0 <= y <= y1


def in_circle(x, y, cx, cy, r):
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def in_polygon(x, y, pts):
    inside = False
    n = len(pts)
    j = n - 1
    for i in range(n):
        xi, yi = pts[i]
        xj, yj = pts[j]
        if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi + 1e-12) + xi:
            inside = not inside
        j = i
    return inside


def star_points(cx, cy, r_out, r_in, n=5, rot=-90):
    pts = []
    for i in range(n * 2):
        ang = math.radians(rot + i * 180 / n)
        r = r_out if i % 2 == 0 else r_in
        pts.append((cx + r * math.cos(ang), cy + r * math.sin(ang)))
    return pts


CLEAR = (0, 0, 0, 0)

# --- flags ---------------------------------------------------------------------------------------

FW, FH = 96, 64


def h_stripes(colors, weights=None):
    weights = weights or [1] * len(colors)
    total = sum(weights)

    def f(x, y):
        t = y / FH * total
        acc = 0
        for c, wgt in zip(colors, weights):
            acc += wgt
            if t < acc:
                return c
        return colors[-1]
    return f


def v_stripes(colors, weights=None):
    weights = weights or [1] * len(colors)
    total = sum(weights)

    def f(x, y):
        t = x / FW * total
        acc = 0
        for c, wgt in zip(colors, weights):
            acc += wgt
            if t < acc:
                return c
        return colors[-1]
    return f


def nordic(bg, cross, inner=None):
    # Off-centre cross of the Nordic flags: vertical bar at 5/14 of the width.
    cx, cy = FW * 0.36, FH * 0.5

    def f(x, y):
        if inner is not None and (abs(x - cx) < FH * 0.07 or abs(y - cy) < FH * 0.07):
            return inner
        if abs(x - cx) < FH * 0.13 or abs(y - cy) < FH * 0.13:
            return cross
        return bg
    return f


def disc(bg, color, cx=0.5, r=0.3):
    def f(x, y):
        return color if in_circle(x, y, FW * cx, FH * 0.5, FH * r) else bg
    return f


def swiss(x, y):
    red, white = hexc("#D52B1E"), hexc("#FFFFFF")
    cx, cy = FW / 2, FH / 2
    arm, half = FH * 0.32, FH * 0.1
    if (abs(x - cx) < half and abs(y - cy) < arm) or (abs(y - cy) < half and abs(x - cx) < arm):
        return white
    return red


def brazil(x, y):
    green, yellow, blue, white = hexc("#009B3A"), hexc("#FEDF00"), hexc("#002776"), hexc("#FFFFFF")
    cx, cy = FW / 2, FH / 2
    if in_circle(x, y, cx, cy, FH * 0.23):
        # A light band across the globe.
        if abs((y - cy) + (x - cx) * 0.25 + 2) < 2.2:
            return white
        return blue
    if in_polygon(x, y, [(cx, FH * 0.1), (FW * 0.92, cy), (cx, FH * 0.9), (FW * 0.08, cy)]):
        return yellow
    return green


def greece(x, y):
    blue, white = hexc("#0D5EAF"), hexc("#FFFFFF")
    stripe = int(y / (FH / 9))
    canton_w, canton_h = FH * 5 / 9, FH * 5 / 9
    if x < canton_w and y < canton_h:
        cx, cy = canton_w / 2, canton_h / 2
        if abs(x - cx) < FH / 18 or abs(y - cy) < FH / 18:
            return white
        return blue
    return blue if stripe % 2 == 0 else white


def turkey(x, y):
    red, white = hexc("#E30A17"), hexc("#FFFFFF")
    cx, cy = FW * 0.38, FH / 2
    if in_circle(x, y, cx, cy, FH * 0.25) and not in_circle(x, y, cx + FH * 0.06, cy, FH * 0.2):
        return white
    if in_polygon(x, y, star_points(FW * 0.6, cy, FH * 0.11, FH * 0.045, rot=180)):
        return white
    return red


def argentina(x, y):
    light, white, sun = hexc("#74ACDF"), hexc("#FFFFFF"), hexc("#F6B40E")
    if FH / 3 <= y < FH * 2 / 3:
        if in_circle(x, y, FW / 2, FH / 2, FH * 0.11):
            return sun
        return white
    return light


def usa_like(x, y):
    red, white, blue = hexc("#B22234"), hexc("#FFFFFF"), hexc("#3C3B6E")
    if x < FW * 0.42 and y < FH * 7 / 13:
        # A few white dots stand in for the stars.
        gx, gy = FW * 0.42 / 5, FH * 7 / 13 / 4
        fx, fy = (x % gx) - gx / 2, (y % gy) - gy / 2
        if fx * fx + fy * fy < 2.2 ** 2:
            return white
        return blue
    return red if int(y / (FH / 13)) % 2 == 0 else white


def world(x, y):
    """The player's flag: a white globe on blue."""
    blue, white = hexc("#2E6FD8"), hexc("#FFFFFF")
    cx, cy, r = FW / 2, FH / 2, FH * 0.33
    d = math.hypot(x - cx, y - cy)
    if abs(d - r) < 2.6:
        return white
    if d < r:
        if abs(x - cx) < 1.6 or abs(y - cy) < 1.6:
            return white
        # Two meridians as ellipses.
        e = ((x - cx) / (r * 0.5)) ** 2 + ((y - cy) / r) ** 2
        if abs(e - 1) < 0.09:
            return white
        if abs(abs(y - cy) - r * 0.55) < 1.4:
            return white
    return blue


def unknown(x, y):
    grey, white = hexc("#B8BFCC"), hexc("#FFFFFF")
    cx, cy = FW / 2, FH / 2
    if in_circle(x, y, cx, cy - 6, 12) and not in_circle(x, y, cx, cy - 6, 7) and not (y > cy - 6 and x < cx):
        return white
    if abs(x - cx) < 2.6 and cy - 1 < y < cy + 7:
        return white
    if in_circle(x, y, cx, cy + 14, 3):
        return white
    return grey


FLAGS = {
    "de": h_stripes([hexc("#000000"), hexc("#DD0000"), hexc("#FFCE00")]),
    "fr": v_stripes([hexc("#0055A4"), hexc("#FFFFFF"), hexc("#EF4135")]),
    "it": v_stripes([hexc("#009246"), hexc("#FFFFFF"), hexc("#CE2B37")]),
    "es": h_stripes([hexc("#AA151B"), hexc("#F1BF00"), hexc("#AA151B")], [1, 2, 1]),
    "nl": h_stripes([hexc("#AE1C28"), hexc("#FFFFFF"), hexc("#21468B")]),
    "be": v_stripes([hexc("#000000"), hexc("#FAE042"), hexc("#ED2939")]),
    "at": h_stripes([hexc("#ED2939"), hexc("#FFFFFF"), hexc("#ED2939")]),
    "pl": h_stripes([hexc("#FFFFFF"), hexc("#DC143C")]),
    "ua": h_stripes([hexc("#0057B7"), hexc("#FFD700")]),
    "ie": v_stripes([hexc("#169B62"), hexc("#FFFFFF"), hexc("#FF883E")]),
    "se": nordic(hexc("#006AA7"), hexc("#FECC00")),
    "no": nordic(hexc("#BA0C2F"), hexc("#FFFFFF"), hexc("#00205B")),
    "dk": nordic(hexc("#C8102E"), hexc("#FFFFFF")),
    "fi": nordic(hexc("#FFFFFF"), hexc("#002F6C")),
    "jp": disc(hexc("#FFFFFF"), hexc("#BC002D")),
    "bd": disc(hexc("#006A4E"), hexc("#F42A41"), cx=0.45),
    "ch": swiss,
    "hu": h_stripes([hexc("#CE2939"), hexc("#FFFFFF"), hexc("#477050")]),
    "ro": v_stripes([hexc("#002B7F"), hexc("#FCD116"), hexc("#CE1126")]),
    "lt": h_stripes([hexc("#FDB913"), hexc("#006A44"), hexc("#C1272D")]),
    "ee": h_stripes([hexc("#0072CE"), hexc("#000000"), hexc("#FFFFFF")]),
    "th": h_stripes([hexc("#A51931"), hexc("#F4F5F8"), hexc("#2D2A4A"), hexc("#F4F5F8"), hexc("#A51931")], [1, 1, 2, 1, 1]),
    "co": h_stripes([hexc("#FCD116"), hexc("#003893"), hexc("#CE1126")], [2, 1, 1]),
    "ng": v_stripes([hexc("#008751"), hexc("#FFFFFF"), hexc("#008751")]),
    "br": brazil,
    "gr": greece,
    "tr": turkey,
    "ar": argentina,
    "us": usa_like,
    "id": h_stripes([hexc("#FF0000"), hexc("#FFFFFF")]),
    "row": world,
    "default": unknown,
}


def flag_sprite(pattern):
    def shade(x, y):
        if not in_round_rect(x, y, 0.5, 0.5, FW - 0.5, FH - 0.5, 7):
            return CLEAR
        c = pattern(x, y)
        # A faint top light and a thin darker rim give the flag some body.
        k = 1.0 + 0.10 * (1 - y / FH) - 0.06
        c = (min(1, c[0] * k), min(1, c[1] * k), min(1, c[2] * k), c[3])
        if not in_round_rect(x, y, 2, 2, FW - 2, FH - 2, 5.5):
            c = (c[0] * 0.72, c[1] * 0.72, c[2] * 0.72, 1)
        return c
    return shade


# --- result screen art ---------------------------------------------------------------------------

def coin(size=128):
    c = size / 2
    rim, face, shine, dark = hexc("#E59A11"), hexc("#FFCB2E"), hexc("#FFF2A8"), hexc("#C97C06")

    def shade(x, y):
        d = math.hypot(x - c, y - c)
        if d > size * 0.48:
            return CLEAR
        if d > size * 0.40:
            # Rim, darker at the bottom.
            t = (y - c) / size
            return tuple(v * (1 - 0.35 * max(0, t)) for v in rim[:3]) + (1,)
        if d > size * 0.36:
            return dark
        # Face with a star in the middle.
        if in_polygon(x, y, star_points(c, c + 1, size * 0.22, size * 0.09)):
            return dark if y > c + 2 else hexc("#F0A914")
        col = face
        if in_circle(x, y, c - size * 0.12, c - size * 0.14, size * 0.12):
            col = over(col, (shine[0], shine[1], shine[2], 0.55))
        return col
    return render(size, size, shade)


def emoji(victory, size=256):
    c = size / 2
    skin, edge = hexc("#FFD23F"), hexc("#F4A417")
    eye, tongue, tear = hexc("#5A3A1E"), hexc("#FF6B6B"), hexc("#5BC0F8")

    def shade(x, y):
        d = math.hypot(x - c, y - c)
        if d > size * 0.47:
            return CLEAR
        col = skin if d < size * 0.43 else edge
        # Soft top highlight.
        if in_circle(x, y, c - size * 0.12, c - size * 0.2, size * 0.16):
            col = over(col, (1, 1, 0.85, 0.18))
        ex, ey = size * 0.16, c - size * 0.08
        if victory:
            # Star eyes and a wide open smile.
            for sx in (c - ex, c + ex):
                if in_polygon(x, y, star_points(sx, ey, size * 0.1, size * 0.042)):
                    return hexc("#FF7A1A")
            if (y > c + size * 0.06 and in_circle(x, y, c, c + size * 0.06, size * 0.26)):
                if in_circle(x, y, c, c + size * 0.34, size * 0.12):
                    return tongue
                if y < c + size * 0.12:
                    return (1, 1, 1, 1)
                return eye
            for sx in (c - size * 0.3, c + size * 0.3):
                if in_circle(x, y, sx, c + size * 0.1, size * 0.06):
                    col = over(col, (1, 0.45, 0.45, 0.45))
        else:
            # Closed sad eyes, a frown and a tear.
            for sx in (c - ex, c + ex):
                dd = math.hypot(x - sx, y - (ey - size * 0.02))
                if abs(dd - size * 0.06) < size * 0.018 and y > ey - size * 0.02:
                    return eye
            for sx in (c - ex, c + ex):
                # Eyebrows tilted up in the middle.
                t = (x - sx) / (size * 0.09)
                if abs(t) < 1:
                    by = ey - size * 0.14 + (t if sx > c else -t) * size * 0.03
                    if abs(y - by) < size * 0.015:
                        return eye
            dd = math.hypot(x - c, y - (c + size * 0.36))
            if abs(dd - size * 0.16) < size * 0.025 and y < c + size * 0.3:
                return eye
            tx, ty = c + ex + size * 0.02, ey + size * 0.13
            if in_circle(x, y, tx, ty, size * 0.045) or in_polygon(x, y, [(tx - size * 0.04, ty - size * 0.01), (tx, ty - size * 0.1), (tx + size * 0.04, ty - size * 0.01)]):
                return tear
        return col
    return render(size, size, shade)


def rays(size=384, count=14):
    c = size / 2

    def shade(x, y):
        dx, dy = x - c, y - c
        d = math.hypot(dx, dy)
        if d > c:
            return CLEAR
        ang = (math.atan2(dy, dx) / (2 * math.pi) * count) % 1.0
        fade = max(0.0, 1 - d / c) ** 0.8
        glow = max(0.0, 1 - d / (c * 0.55)) ** 2 * 0.5
        a = (0.55 if ang < 0.5 else 0.0) * fade + glow
        return (1, 1, 1, min(1, a))
    return render(size, size, shade, ss=2)


def cup(locked, size=128):
    body = hexc("#FFFFFF")

    def shade(x, y):
        cx = size / 2
        s = size / 128
        col = CLEAR
        # Bowl: a half disc on top of a short taper.
        if y < 70 * s and in_circle(x, y, cx, 30 * s, 38 * s) and y > 22 * s:
            col = body
        if 14 * s <= y <= 30 * s and abs(x - cx) <= 38 * s:
            col = body
        # Handles.
        for hx in (cx - 40 * s, cx + 40 * s):
            d = math.hypot(x - hx, y - 40 * s)
            if abs(d - 13 * s) < 4.5 * s and (x < cx - 36 * s or x > cx + 36 * s):
                col = body
        # Stem and base.
        if 66 * s <= y <= 90 * s and abs(x - cx) <= (7 + (y - 66 * s) / s * 0.15) * s:
            col = body
        if in_round_rect(x, y, cx - 30 * s, 90 * s, cx + 30 * s, 104 * s, 4 * s):
            col = body
        if in_round_rect(x, y, cx - 36 * s, 102 * s, cx + 36 * s, 116 * s, 4 * s):
            col = body
        if col[3] > 0 and not locked:
            # A star on the bowl and a little shading make the lit cup read as gold once tinted.
            if in_polygon(x, y, star_points(cx, 40 * s, 13 * s, 5.5 * s)):
                return (0.82, 0.82, 0.82, 1)
            if x > cx + 14 * s and y < 66 * s:
                return (0.9, 0.9, 0.9, 1)
        if locked:
            # A padlock over the grey cup.
            lx, ly = cx, 74 * s
            if in_round_rect(x, y, lx - 20 * s, ly, lx + 20 * s, ly + 30 * s, 5 * s):
                return (0.42, 0.45, 0.52, 1)
            d = math.hypot(x - lx, y - ly)
            if abs(d - 12 * s) < 4 * s and y < ly:
                return (0.42, 0.45, 0.52, 1)
            if col[3] > 0:
                return (0.78, 0.80, 0.85, 1)
        return col
    return render(size, size, shade)


def ring(size=128, width=9):
    c = size / 2

    def shade(x, y):
        d = math.hypot(x - c, y - c)
        if abs(d - (c - width / 2 - 1)) < width / 2:
            return (1, 1, 1, 1)
        return CLEAR
    return render(size, size, shade)


def row_frame(border, fill, w=1080, h=94, r=24, t=7):
    def shade(x, y):
        if not in_round_rect(x, y, 1, 1, w - 1, h - 1, r):
            return CLEAR
        if not in_round_rect(x, y, 1 + t, 1 + t, w - 1 - t, h - 1 - t, r - t):
            return border
        return fill
    return render(w, h, shade, ss=2)


def play_icon(size=96):
    def shade(x, y):
        s = size / 96
        if in_round_rect(x, y, 8 * s, 22 * s, 62 * s, 74 * s, 10 * s):
            if in_polygon(x, y, [(26 * s, 34 * s), (26 * s, 62 * s), (48 * s, 48 * s)]):
                return CLEAR
            return (1, 1, 1, 1)
        if in_polygon(x, y, [(64 * s, 42 * s), (88 * s, 28 * s), (88 * s, 68 * s), (64 * s, 54 * s)]):
            return (1, 1, 1, 1)
        return CLEAR
    return render(size, size, shade)


def main():
    result = os.path.join(OUT, "Result")
    write_png(os.path.join(result, "Coin.png"), 128, 128, coin())
    write_png(os.path.join(result, "EmojiVictory.png"), 256, 256, emoji(True))
    write_png(os.path.join(result, "EmojiDefeat.png"), 256, 256, emoji(False))
    write_png(os.path.join(result, "Rays.png"), 384, 384, rays())
    write_png(os.path.join(result, "Cup.png"), 128, 128, cup(False))
    write_png(os.path.join(result, "CupLocked.png"), 128, 128, cup(True))
    write_png(os.path.join(result, "Ring.png"), 128, 128, ring())
    write_png(os.path.join(result, "RowFrameFirst.png"), 1080, 94, row_frame(hexc("#FFB800"), hexc("#FFF3C4")))
    write_png(os.path.join(result, "RowFrame.png"), 1080, 94, row_frame(hexc("#2FB36B"), hexc("#DFF7E8")))
    write_png(os.path.join(result, "Play.png"), 96, 96, play_icon())
    for code, pattern in FLAGS.items():
        write_png(os.path.join(OUT, "Flags", code + ".png"), FW, FH, render(FW, FH, flag_sprite(pattern), ss=3))
    print("wrote", len(FLAGS), "flags and the result sprites into", OUT)


if __name__ == "__main__":
    main()
