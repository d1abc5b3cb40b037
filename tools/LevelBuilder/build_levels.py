#!/usr/bin/env python3
"""Writes the shipped levels: content/Levels/Level_<id>.json and the play list LevelList.txt.

Each level is one of the packing kits in tools/LevelBuilder/kits (a box with its slots and rules,
the products on the table, the jobs) or one written here, in one of four variants: the products laid
out as the kit has them or mirrored, and the three views turned and tilted their own way. The views
are placed so that, on a 540 x 960 window, the box and every product on the table show whole below
the level label (the framing test checks the same from the real templates). Run from the repository
root; the files it writes are committed."""
import copy, json, math, os, re, sys

sys.path.insert(0, os.path.dirname(__file__))
from jsonfmt import dumps

HERE = os.path.dirname(__file__)
REPO = os.path.join(HERE, "..", "..")
CONTENT = os.path.join(REPO, "src", "Snugfit", "content")
LEVELS = os.path.join(CONTENT, "Levels")

W, H = 540, 960
LABEL_BOTTOM = 95
MARGIN = 14
FOV = 50.0

LOOKS = ["Wood", "Cloth", "Marble", "DeskMat", "Stripes", "Sand"]

# Template -> model whose footprint it has, where the names differ.
MODEL_OF = {
    "Items/Watch": "AppleWatch", "Items/WatchStrap": "AppleWatchStrap1", "Items/WatchCable": "AppleWatchCable",
    "Items/EarbudLeft": "Airpods1", "Items/EarbudRight": "Airpods2", "Items/Fries": "FrenchFries",
    "Boxes/FriesBox": "FrenchFriesBox", "Boxes/EarbudsCase": "AirpodsBox", "Boxes/CableBox": "AppleWatchCableBox",
    "Boxes/TakeawayBox": "MealBox", "Boxes/WatchSetBox": "AppleWatchBox", "Boxes/GiftBox": None,
}
SCALE_OF = {"Boxes/BurgerBox": 1.9}
EXTRA_FOOTPRINTS = {"Boxes/GiftBox": (2.5, 0.66, 1.66, 0.6, 0.8)}  # w, h, d, hinge y, hinge z


def footprints():
    table = {}
    text = open(os.path.join(REPO, "docs", "item-models.md")).read()
    section = text.split("## Footprints", 1)[1].split("## Materials", 1)[0]
    for line in section.splitlines():
        cells = [c.strip() for c in line.split("|")]
        if len(cells) > 4 and re.match(r"^[A-Z]\w+$", cells[1]) and " x " in cells[3]:
            table[cells[1]] = tuple(float(v) for v in cells[3].split(" x "))
    return table


FOOT = footprints()


def strip_comments(text):
    return "\n".join(l for l in text.split("\n") if not l.strip().startswith("//"))


def load_kit(name):
    with open(os.path.join(HERE, "kits", name + ".json")) as f:
        return json.loads(strip_comments(f.read()))


def model_lid(model):
    """Hinge (y, z) of a model's lid, from the model file."""
    with open(os.path.join(CONTENT, "Models", model + ".json")) as f:
        tree = json.loads(strip_comments(f.read()))
    for c in tree.get("children", []):
        if c.get("name") == "Lid":
            return c["position"][1], c["position"][2]
    return None


def boxes_of(template, pos, rot, open_lid):
    """Axis-aligned world boxes (min, max) that an object placed from a template covers."""
    if template in EXTRA_FOOTPRINTS:
        w, h, d, hy, hz = EXTRA_FOOTPRINTS[template]
        scale = 1.0
        lid = (hy, hz)
    else:
        model = MODEL_OF.get(template, template.split("/", 1)[1])
        scale = SCALE_OF.get(template, 1.0)
        w, h, d = (v * scale for v in FOOT[model])
        lid = model_lid(model) if template.startswith("Boxes/") else None
        if lid:
            lid = (lid[0] * scale, lid[1] * scale)
    ry = math.radians(rot[1] if rot else 0.0)
    if rot and abs(rot[0]) > 1:
        w = h = d = max(w, h, d)
    hw = (abs(math.cos(ry)) * w + abs(math.sin(ry)) * d) / 2
    hd = (abs(math.sin(ry)) * w + abs(math.cos(ry)) * d) / 2
    x, y, z = pos
    out = [((x - hw, y, z - hd), (x + hw, y + h, z + hd))]
    if lid and open_lid:
        hy, hz = lid
        depth = 2 * hz
        # The open lid stands up behind its hinge: 110 degrees from closed.
        out.append(((x - hw, y + hy, z + hz - 0.05), (x + hw, y + hy + depth * math.sin(math.radians(110)) + 0.05,
                                                         z + hz + depth * -math.cos(math.radians(110)) + 0.05)))
    return out


def corners(boxes):
    for lo, hi in boxes:
        for i in range(8):
            yield (hi[0] if i & 1 else lo[0], hi[1] if i & 2 else lo[1], hi[2] if i & 4 else lo[2])


def axes(pitch, yaw):
    p, y = math.radians(pitch), math.radians(yaw)
    f = (math.cos(p) * math.sin(y), -math.sin(p), math.cos(p) * math.cos(y))
    r = (math.cos(y), 0.0, -math.sin(y))
    u = (math.sin(p) * math.sin(y), math.cos(p), math.sin(p) * math.cos(y))
    return f, r, u


def dot(a, b):
    return a[0] * b[0] + a[1] * b[1] + a[2] * b[2]


def project(points, cam, pitch, yaw):
    f, r, u = axes(pitch, yaw)
    t = math.tan(math.radians(FOV) / 2)
    aspect = W / H
    xs, ys = [], []
    for p in points:
        d = (p[0] - cam[0], p[1] - cam[1], p[2] - cam[2])
        z = dot(d, f)
        if z <= 0.05:
            return None
        xs.append((dot(d, r) / (z * t * aspect) + 1) / 2 * W)
        ys.append((1 - dot(d, u) / (z * t)) / 2 * H)
    return min(xs), min(ys), max(xs), max(ys)


def fit(points, pitch, yaw, fill):
    """A camera position for the pitch and yaw that shows every point, centred in the play area."""
    points = list(points)
    f, r, u = axes(pitch, yaw)
    cx = sum(p[0] for p in points) / len(points)
    cy = sum(p[1] for p in points) / len(points)
    cz = sum(p[2] for p in points) / len(points)
    dist = 12.0
    cam = [cx - f[0] * dist, cy - f[1] * dist, cz - f[2] * dist]
    area = (MARGIN, LABEL_BOTTOM + MARGIN, W - MARGIN, H - MARGIN)
    aw, ah = area[2] - area[0], area[3] - area[1]
    acx, acy = (area[0] + area[2]) / 2, (area[1] + area[3]) / 2
    t = math.tan(math.radians(FOV) / 2)
    for _ in range(200):
        rect = project(points, cam, pitch, yaw)
        if rect is None:
            cam = [cam[i] - f[i] * 1.0 for i in range(3)]
            continue
        rw, rh = rect[2] - rect[0], rect[3] - rect[1]
        scale = min(aw * fill / rw, ah * fill / rh)
        # Pixels to world units at the subject's depth.
        depth = dot([cx - cam[0], cy - cam[1], cz - cam[2]], f)
        k = 2 * t * depth / H
        dx = ((rect[0] + rect[2]) / 2 - acx) * k
        dy = ((rect[1] + rect[3]) / 2 - acy) * k
        step = depth * (1 - 1 / scale) * 0.5
        cam = [cam[i] + r[i] * dx * 0.7 - u[i] * dy * 0.7 + f[i] * step for i in range(3)]
        if abs(scale - 1) < 0.002 and abs(dx) < 0.002 and abs(dy) < 0.002:
            break
    return [round(v, 2) for v in cam]


def subjects(level, open_lid=True, main_only=False):
    boxes = []
    for c in level["children"]:
        template = c.get("template", "")
        if not (template.startswith("Items/") or template.startswith("Boxes/")) or not c.get("active", True):
            continue
        is_main = c.get("name") == "Box"
        if main_only and not is_main:
            continue
        boxes += boxes_of(template, c.get("position", [0, 0, 0]), c.get("rotation"), open_lid or not is_main)
        if is_main and open_lid:
            boxes += open_covers(c)
    return boxes


def open_covers(box):
    """Where a main box's sliding covers lie while open: slid out to the right, beside the compartment."""
    out = []
    bx, by, bz = box.get("position", [0, 0, 0])
    for c in box.get("children", []):
        if c.get("template") != "Lids/SlidingCover":
            continue
        x, y, z = c["position"]
        sx, _, sz = c.get("scale", [1, 1, 1])
        cx, cy = bx + x + 0.75 * sx, by + y + 0.12
        out.append(((cx - 0.25 * sx, cy - 0.02, bz + z - 0.55 * sz), (cx + 0.25 * sx, cy + 0.04, bz + z + 0.55 * sz)))
    return out


# Per variant: whether the products are mirrored, and (pitch, yaw) of the start, mid and finish views.
VARIANTS = [
    (False, (56, 0), (50, 14), (38, -8)),
    (True, (52, 14), (54, -10), (40, 8)),
    (False, (58, -16), (47, 8), (36, 0)),
    (True, (50, 20), (52, -14), (42, -10)),
]


def is_product(child):
    t = child.get("template", "")
    return (t.startswith("Items/") or t.startswith("Boxes/")) and child.get("name") != "Box"


def mirror(level):
    # Everything laid out on the table turns over: the products and the places cartons are carried to.
    for c in level["children"]:
        if is_product(c) or (c.get("name") != "Box" and "template" not in c and "position" in c):
            p = c.get("position", [0, 0, 0])
            c["position"] = [round(-p[0], 3), p[1], p[2]]
            if c.get("rotation"):
                r = c["rotation"]
                c["rotation"] = [r[0], round(-r[1], 3), r[2]]


def cameras(level, variant):
    _, start, mid, finish = VARIANTS[variant]
    everything = list(corners(subjects(level)))
    closed = list(corners(subjects(level, open_lid=False, main_only=True)))
    def cam(name, view, points, fill):
        return {"name": name, "active": False, "position": fit(points, *view, fill), "rotation": [view[0], view[1], 0],
                "components": [{"type": "VirtualCamera", "FieldOfView": FOV}]}
    return {"name": "Cameras", "children": [
        cam("Start", start, everything, 0.97),
        cam("Finish", finish, closed, 0.8),
        cam("Mid", mid, everything, 0.95),
    ]}


LOOK_TITLES = {"Wood": "wood", "Cloth": "cloth", "Marble": "marble", "DeskMat": "desk mat", "Stripes": "stripes", "Sand": "sand"}


def summary(level):
    """(jobs, products) of a level as the level table shows them."""
    names = {c.get("name"): c for c in level["children"]}
    jobs = []
    for g in level["components"][1]["_miniGames"]:
        kind = names[g["ref"]]["components"][0]["type"]
        jobs.append("fries" if kind == "FrenchFriesMiniGame" else "pack")
    products = sum(1 for c in level["children"] if is_product(c))
    return ", ".join(jobs), products


def build(file_id, kit, variant, title, look, about):
    level = copy.deepcopy(kit)
    level["name"] = f"Level_{file_id}"
    for comp in level["components"]:
        if comp["type"] == "WrappleLevelBehaviour":
            comp.pop("_skybox", None)
            comp["_title"] = title
            comp["_look"] = {"asset": "Looks/" + look}
    if VARIANTS[variant][0]:
        mirror(level)
    level["children"] = [cameras(level, variant) if c.get("name") == "Cameras" else c for c in level["children"]]
    with open(os.path.join(LEVELS, f"Level_{file_id}.json"), "w") as f:
        f.write(f'// "{title}": {about} (written by tools/LevelBuilder/build_levels.py)\n')
        f.write(dumps(level))
        f.write("\n")
    return summary(level)


def level_shell(games, children):
    return {"name": "", "components": [
        {"type": "WrappleLevelBehaviour"},
        {"type": "MiniGameController", "_miniGames": [{"ref": g} for g in games]},
        {"type": "CameraController", "_virtualCameras": {
            "m_keys": ["StartCamera", "FinishCamera", "MidCamera"],
            "m_values": [{"ref": "Cameras/Start"}, {"ref": "Cameras/Finish"}, {"ref": "Cameras/Mid"}]}}],
        "children": [{"template": "Hand/Hand", "name": "Hand"}, {"name": "Cameras", "children": []}] + children}


def slot(name, item_type, pos, size, rules=None):
    w, h, d = size
    s = {"type": "ItemSlotBehaviour", "_itemType": item_type}
    s.update(rules or {})
    return {"template": "Slots/Slot", "name": name, "position": pos,
            "components": [s, {"type": "BoxCollider", "size": [round(w + 0.05, 3), 3, round(d + 0.05, 3)]}],
            "overrides": {"Watch": {"components": [{"type": "BoxCollider", "center": [0, round(h * 0.5, 3), 0],
                                                    "size": [round(w * 0.9, 3), round(h * 0.9, 3), round(d * 0.9, 3)]}]}}}


def ref(path):
    return {"ref": path}


def laptop_kit():
    return level_shell(["PackGame"], [
        {"name": "PackGame", "components": [{"type": "DefaultMiniGame"}]},
        {"template": "Boxes/MacBookBox", "name": "Box", "position": [0, 0, 1.0], "children": [
            slot("LaptopSlot", "MacBook", [0, 0.04, 0], [1.2, 0.07, 0.86]),
            slot("CableSlot", "MacBookCable", [0.3, 0.11, 0.05], [0.6, 0.08, 0.65],
                 {"_slotsShouldBePacked": [ref("Box/LaptopSlot")]}),
        ]},
        {"template": "Items/MacBook", "name": "Laptop", "position": [-0.7, 0, -1.3], "rotation": [0, 8, 0]},
        {"template": "Items/MacBookCable", "name": "Cable", "position": [1.0, 0, -2.3], "rotation": [0, -15, 0]},
    ])


def burger_to_go_kit():
    return level_shell(["FriesGame1", "PackGame"], [
        {"name": "FriesGame1", "components": [{"type": "FrenchFriesMiniGame",
            "_handMovementPlane": ref("Hand/MovementPlane"), "_targetBoxPoint": ref("FriesBoxTarget"),
            "_frencFriesBox": ref("FriesBox"), "_handBehaviour": ref("Hand")}]},
        {"name": "PackGame", "components": [{"type": "DefaultMiniGame"}]},
        {"template": "Boxes/BurgerBox", "name": "Box", "position": [0.55, 0, 1.0], "children": [
            slot("BurgerSlot", "Burger", [0, 0.057, 0], [0.78, 0.43, 0.78]),
        ]},
        {"template": "Boxes/FriesBox", "name": "FriesBox", "position": [0.1, 0, -1.1]},
        {"template": "Items/Fries", "name": "Fries1", "position": [-1.2, 0, -1.9], "rotation": [0, 10, 0]},
        {"template": "Items/Fries", "name": "Fries2", "position": [1.1, 0, -2.3], "rotation": [0, -12, 0]},
        {"template": "Items/Burger", "name": "Burger", "position": [1.6, 0, -0.7]},
        {"name": "FriesBoxTarget", "position": [-1.25, 0, 0.9], "rotation": [0, -10, 0]},
    ])


def office_kit():
    # The mouse and charger boxes go into a compartment under a sliding cover: open to fill, closed
    # before the box's own lid.
    cover_open = {"_lidsShouldBeOpened": [ref("Box/Cover/Cover")]}
    return level_shell(["PackGame"], [
        {"name": "PackGame", "components": [{"type": "DefaultMiniGame"}]},
        {"template": "Boxes/GiftBox", "name": "Box", "position": [0, 0, 1.0],
         "overrides": {"Lid": {"components": [{"type": "LidBehaviour", "_lidsShouldBeClosed": [ref("Box/Cover/Cover")]}]}},
         "children": [
            slot("KeyboardSlot", "Keyboard", [-0.5, 0.06, 0.35], [1.2, 0.08, 0.44]),
            slot("WristRestSlot", "KeyboardWristRest", [-0.5, 0.06, -0.3], [1.1, 0.07, 0.2],
                 {"_slotsShouldBePacked": [ref("Box/KeyboardSlot")]}),
            slot("MouseBoxSlot", "MouseBox", [0.74, 0.06, 0.33], [0.46, 0.21, 0.62], cover_open),
            slot("ChargerBoxSlot", "MacBookChargerBox", [0.74, 0.06, -0.38], [0.46, 0.19, 0.46], cover_open),
            {"name": "Divider", "position": [0.37, 0.255, 0], "components": [
                {"type": "BoxCollider", "size": [0.02, 0.39, 1.48]},
                {"type": "MeshRenderer", "mesh": "Box", "size": [0.02, 0.39, 1.48], "color": "#C98F55",
                 "sharedMaterial": {"asset": "Materials/Matte"}}]},
            {"template": "Lids/SlidingCover", "name": "Cover", "position": [0.755, 0.45, 0], "scale": [1.44, 1, 1.3]},
        ]},
        {"template": "Items/Keyboard", "name": "Keyboard", "position": [-1.25, 0, -1.2], "rotation": [0, 5, 0]},
        {"template": "Items/KeyboardWristRest", "name": "WristRest", "position": [-1.0, 0, -2.5], "rotation": [0, -6, 0]},
        {"template": "Boxes/MouseBox", "name": "MouseBox", "position": [1.35, 0, -1.0]},
        {"template": "Items/Mouse", "name": "Mouse", "position": [0.35, 0, -2.1], "rotation": [0, 20, 0]},
        {"template": "Boxes/MacBookChargerBox", "name": "ChargerBox", "position": [2.0, 0, -2.2]},
        {"template": "Items/MacBookCharger", "name": "Charger", "position": [1.05, 0, -3.0], "rotation": [0, -10, 0]},
    ])


KITS = {
    "shoes": (1, lambda: load_kit("Level_1"), "two shoes into their box, then a tap on the lid"),
    "desk": (2, lambda: load_kit("Level_2"), "a keyboard and its wrist rest, each in its own place"),
    "burger_meal": (3, lambda: load_kit("Level_3"), "fill the fries carton, then pack it with the burger"),
    "drone": (4, lambda: load_kit("Level_4"), "the drone body, its arms (they wait for the body), then the propellers"),
    "headphones": (5, lambda: load_kit("Level_5"), "the cable into its own box, closed and packed with the headphones and cushions"),
    "phone": (6, lambda: load_kit("Level_6"), "phone, cable, adaptor, and the earbuds in their case, closed"),
    "game_night": (7, lambda: load_kit("Level_7"), "a carton of fries, then the console with its gamepad and charger boxes"),
    "watch": (8, lambda: load_kit("Level_8"), "the watch, its band box, and the cable box under a sliding cover"),
    "handheld": (9, lambda: load_kit("Level_9"), "dock, then console; grip before the controllers in their box"),
    "party": (10, lambda: load_kit("Level_10"), "two cartons of fries, then both with the burger and the drinks"),
    "laptop": (11, laptop_kit, "the laptop, then its cable on top of it"),
    "burger_to_go": (12, burger_to_go_kit, "a carton of fries set aside, then the burger in its clamshell"),
    "office": (13, office_kit, "keyboard and wrist rest; the mouse and the charger each in its own box, under a sliding cover"),
}

TITLES = {
    "shoes": ["Shoes", "Sneaker drop", "Running shoes", "Shoe shop"],
    "desk": ["Desk set", "Typing kit", "Keyboard day"],
    "laptop": ["Laptop", "Laptop day", "Back to school", "Travel laptop"],
    "burger_meal": ["Burger meal", "Lunch break", "Drive-through", "Burger night"],
    "burger_to_go": ["Burger to go", "Quick bite", "Street food"],
    "drone": ["Drone", "Drone pilot", "Sky camera", "Quadcopter"],
    "headphones": ["Headphones", "Studio sound", "Quiet time", "Music lover"],
    "office": ["Office bundle", "New desk", "Workstation", "Office move"],
    "phone": ["Phone set", "New phone", "Unboxing", "Pocket tech"],
    "game_night": ["Game night", "Console weekend", "Couch co-op", "Snack and play"],
    "watch": ["Watch set", "Smart watch", "Fitness band", "Wrist tech"],
    "handheld": ["Handheld console", "Pocket games", "Road trip games", "Dock and play"],
    "party": ["Party meal", "Family feast", "Big order", "Movie night"],
}

# The play order: one box and two products first, then more products, inner boxes, lids of both
# kinds and the fries jobs spread out; no two levels in a row open with the same job.
PLAY = [
    "shoes", "desk", "laptop", "shoes", "burger_meal", "desk", "laptop", "drone", "burger_to_go", "headphones",
    "shoes", "office", "game_night", "phone", "drone", "burger_meal", "watch", "desk", "handheld", "party",
    "headphones", "laptop", "burger_to_go", "office", "watch", "game_night", "phone", "drone", "burger_meal", "handheld",
    "party", "headphones", "office", "game_night", "watch", "phone", "burger_to_go", "handheld", "shoes", "party",
    "drone", "laptop", "burger_meal", "headphones", "watch", "game_night", "office", "phone", "party", "handheld",
]


def main():
    seen = {}
    next_id = 14
    order = []
    rows = []
    for number, kit in enumerate(PLAY, start=1):
        variant = seen.get(kit, 0)
        seen[kit] = variant + 1
        base_id, make, about = KITS[kit]
        file_id = base_id if variant == 0 else next_id
        if variant > 0:
            next_id += 1
        look = LOOKS[(number - 1) % len(LOOKS)]
        jobs, products = build(file_id, make(), variant, TITLES[kit][variant], look, about)
        order.append(str(file_id))
        rows.append(f"| {number} | `Level_{file_id}` | {TITLES[kit][variant]} | {jobs} | {products} | {LOOK_TITLES[look]} | {about} |")
    with open(os.path.join(LEVELS, "LevelList.txt"), "w") as f:
        f.write("# The shipped levels in play order: one level name a line, the level being Levels/Level_<name>.json.\n")
        f.write("# Once the player has passed the last one the list starts again. Written by tools/LevelBuilder/build_levels.py.\n")
        f.write("\n".join(order) + "\n")
    write_table(rows)
    print(f"{len(order)} levels, files up to Level_{next_id - 1}")


TABLE_START = "<!-- level table: written by tools/LevelBuilder/build_levels.py -->"
TABLE_END = "<!-- end of level table -->"


def write_table(rows):
    path = os.path.join(REPO, "docs", "levels.md")
    text = open(path).read()
    head, rest = text.split(TABLE_START, 1)
    _, tail = rest.split(TABLE_END, 1)
    table = "\n".join(["| # | file | name | jobs | products | look | what it asks |", "|---|---|---|---|---|---|---|"] + rows)
    with open(path, "w") as f:
        f.write(head + TABLE_START + "\n" + table + "\n" + TABLE_END + tail)


if __name__ == "__main__":
    main()
