#!/usr/bin/env python3
"""Writes the table looks: content/Looks/<Name>.json (colour, material, sky) and the dressings laid on
the table top, content/Scene/Dressings/<Name>.json, made of flat primitives. Run from the repository
root; the files it writes are committed."""
import json, math, os, random, sys

sys.path.insert(0, os.path.join(os.path.dirname(__file__), "..", "LevelBuilder"))
from jsonfmt import dumps

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "src", "Snugfit", "content")
W, D = 7.5, 9.5          # the table top, centred on the dressing's origin
T = 0.002                # how thick a dressing piece is; it lies on the top


def piece(name, pos, size, color, material="Matte", rot=None, mesh="Box", radius=None):
    r = {"type": "MeshRenderer", "mesh": mesh, "size": size, "color": color,
         "receiveShadowBlobs": True, "sharedMaterial": {"asset": "Materials/" + material}}
    if radius is not None:
        r["cornerRadius"] = radius
    o = {"name": name, "position": pos}
    if rot is not None:
        o["rotation"] = rot
    o["components"] = [r]
    return o


def wood():
    # Planks along the depth with darker seams and a few grain streaks.
    kids = []
    n = 7
    w = W / n
    rnd = random.Random(7)
    shades = ["#C98E5A", "#BF8452", "#D19762", "#C4895A", "#CB915D", "#BA7F4E", "#CF9660"]
    for i in range(n):
        x = -W / 2 + w * (i + 0.5)
        kids.append(piece(f"Plank{i}", [round(x, 3), T / 2, 0], [round(w - 0.03, 3), T, D - 0.1], shades[i]))
        for g in range(2):
            gx = x + rnd.uniform(-w / 3, w / 3)
            gz = rnd.uniform(-D / 3, D / 3)
            kids.append(piece(f"Grain{i}_{g}", [round(gx, 3), T + 0.0005, round(gz, 3)],
                              [0.025, 0.001, round(rnd.uniform(1.5, 3.5), 2)], "#A86F42"))
    return kids


def cloth():
    # A red and white picnic check: one layer of red squares on the white cloth, none overlapping,
    # so the cloth costs no more to draw than the planks.
    kids = []
    step = 0.95
    nx, nz = 8, 10
    x0, z0 = -step * nx / 2, -step * nz / 2
    for i in range(nx):
        for j in range(nz):
            if (i + j) % 2 == 0:
                x = x0 + step * (i + 0.5)
                z = z0 + step * (j + 0.5)
                # Cells at the rim are trimmed to the table top.
                lo_x, hi_x = max(x - step / 2, -W / 2 + 0.05), min(x + step / 2, W / 2 - 0.05)
                lo_z, hi_z = max(z - step / 2, -D / 2 + 0.05), min(z + step / 2, D / 2 - 0.05)
                kids.append(piece(f"Check{i}_{j}", [round((lo_x + hi_x) / 2, 3), T / 2, round((lo_z + hi_z) / 2, 3)],
                                  [round(hi_x - lo_x, 3), T, round(hi_z - lo_z, 3)], "#EE8080"))
    return kids


def marble():
    # Soft grey veins across a white stone top.
    kids = []
    rnd = random.Random(11)
    for i in range(9):
        x = rnd.uniform(-W / 2 + 0.8, W / 2 - 0.8)
        z = rnd.uniform(-D / 2 + 1, D / 2 - 1)
        length = rnd.uniform(1.8, 3.6)
        kids.append(piece(f"Vein{i}", [round(x, 3), T / 2, round(z, 3)], [0.03, T, round(length, 2)],
                          rnd.choice(["#C9C6CF", "#BDB9C4", "#D5D1DA"]), "Glossy", [0, round(rnd.uniform(-60, 60), 1), 0]))
        kids.append(piece(f"Branch{i}", [round(x + 0.3, 3), T / 2, round(z + 0.2, 3)], [0.018, T, round(length * 0.4, 2)],
                          "#CFCBD5", "Glossy", [0, round(rnd.uniform(-80, 80), 1), 0]))
    return kids


def desk_mat():
    # A big felt desk mat with a stitched border, on a dark walnut desk.
    return [
        piece("MatBorder", [0, T / 2, -0.2], [6.2, T, 7.6], "#2F6F64", "Soft", mesh="RoundedBox", radius=0.001),
        piece("Mat", [0, T * 1.5, -0.2], [6.0, T, 7.4], "#3D8A7C", "Soft", mesh="RoundedBox", radius=0.001),
    ]


def picnic():
    # Broad blue and white stripes, a beach-house table.
    kids = []
    step = 0.6
    for i in range(int(W / step)):
        if i % 2 == 0:
            x = -W / 2 + step * (i + 0.5)
            kids.append(piece(f"Stripe{i}", [round(x, 3), T / 2, 0], [step, T, D - 0.1], "#9CC8EC"))
    return kids


LOOKS = [
    # name, title, table colour, material, sky, dressing
    ("Wood", "wood", "#C48A57", "Satin", "Morning", wood),
    ("Cloth", "cloth", "#FBF6F0", "Matte", "Peach", cloth),
    ("Marble", "marble", "#EEECEF", "Glossy", "Lavender", marble),
    ("DeskMat", "desk mat", "#5A4032", "Satin", "Noon", desk_mat),
    ("Stripes", "stripes", "#FAFCFF", "Matte", "Ocean", picnic),
    ("Sand", "sand", "#F0CFA0", "Matte", "Lemonade", None),
]


def main():
    for name, title, color, material, sky, dressing in LOOKS:
        look = {"_title": title, "_tableColor": color, "_tableMaterial": {"asset": "Materials/" + material},
                "_sky": {"asset": "Skies/" + sky}}
        if dressing is not None:
            look["_dressing"] = {"asset": "Scene/Dressings/" + name}
            tree = {"name": name, "children": dressing()}
            with open(os.path.join(ROOT, "Scene", "Dressings", name + ".json"), "w") as f:
                f.write(f"// The {title} look's dressing on the table top (written by tools/ContentArt/make_table_looks.py).\n")
                f.write(dumps(tree))
                f.write("\n")
        with open(os.path.join(ROOT, "Looks", name + ".json"), "w") as f:
            f.write(f"// The {title} table look (written by tools/ContentArt/make_table_looks.py).\n")
            f.write(dumps(look))
            f.write("\n")


if __name__ == "__main__":
    main()
