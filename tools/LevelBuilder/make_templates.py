#!/usr/bin/env python3
"""Writes the item and box templates of the laptop, mouse and burger-box products from their models:
colliders from the models' own part sizes, the lid's hinge where the model puts its "Lid". Run from
the repository root; the files it writes are committed."""
import json, os
from jsonfmt import dumps

CONTENT = os.path.join(os.path.dirname(__file__), "..", "..", "src", "Snugfit", "content")


def load(path):
    with open(os.path.join(CONTENT, path)) as f:
        text = "\n".join(l for l in f.read().split("\n") if not l.strip().startswith("//"))
    return json.loads(text)


def part(model, name):
    return next(c for c in model["children"] if c.get("name") == name)


def part_size(model, name):
    return part(model, name)["components"][0]["size"]


def hand(pos, scale, curl=55):
    return {"template": "Hand/HandModel", "name": "Hand", "position": pos, "rotation": [20, 180, 0], "scale": scale,
            "components": [{"type": "HandModelPoses", "_startPose": "GrabLarge", "_gripCurl": curl}]}


def item(name, item_type, size, mass, hand_scale, note):
    w, h, d = size
    return note, {
        "name": name, "layer": 8,
        "components": [
            {"type": "ItemBehaviour", "_type": item_type, "_hand": {"ref": "Hand"}},
            {"type": "Rigidbody", "mass": mass},
            {"type": "BoxCollider", "center": [0, round(h / 2, 4), 0], "size": [w, h, d]},
        ],
        "children": [{"template": "Models/" + name, "name": "Model"},
                     hand([0, round(h + 0.05, 3), round(d * 0.45, 3)], hand_scale)],
    }


def wall_overrides(model, scale=1.0):
    o = {}
    for wall in ("Bottom", "Front", "Back", "Left", "Right"):
        o[wall] = {"components": [{"type": "BoxCollider", "size": part_size(model, wall)}]}
    return o


def lid_override(model, angle):
    lid = part(model, "Lid")
    hinge_z = lid["position"][2]
    outer_w = part_size(model, "Bottom")[0]
    depth = 2 * hinge_z
    return {"layer": 9, "components": [
        {"type": "LidBehaviour", "_angle": angle, "_rotationAxis": "X",
         "_frontDetector": {"ref": "FrontVolume"}, "_rearDetector": {"ref": "RearVolume"}},
        {"type": "BoxCollider", "center": [0, 0.01, round(-hinge_z, 4)], "size": [outer_w, 0.02, round(depth, 4)]}]}


def volumes(model, scale, front_height, rear_height, rear_depth):
    hinge_y, hinge_z = part(model, "Lid")["position"][1:]
    inner_w = part_size(model, "Liner")[0]
    inner_d = part_size(model, "Liner")[2]
    outer_w = part_size(model, "Bottom")[0]
    hy, hz = hinge_y * scale, hinge_z * scale
    return [
        {"name": "FrontVolume", "layer": 11, "position": [0, round(hy + 0.02 + front_height / 2, 3), 0],
         "components": [{"type": "CollisionDetector"},
                        {"type": "BoxCollider", "isTrigger": True,
                         "size": [round(inner_w * scale - 0.04, 3), front_height, round(inner_d * scale - 0.04, 3)]}]},
        {"name": "RearVolume", "layer": 11, "position": [0, round(hy + rear_height / 2 - 0.05, 3), round(hz + rear_depth / 2 - 0.02, 3)],
         "components": [{"type": "CollisionDetector"},
                        {"type": "BoxCollider", "isTrigger": True, "size": [round(outer_w * scale, 3), rear_height, rear_depth]}]},
    ]


def slot(name, item_type, pos, size, extra=None):
    w, h, d = size
    s = {"type": "ItemSlotBehaviour", "_itemType": item_type}
    s.update(extra or {})
    return {"template": "Slots/Slot", "name": name, "position": pos,
            "components": [s, {"type": "BoxCollider", "size": [round(w + 0.04, 3), 3, round(d + 0.04, 3)]}],
            "overrides": {"Watch": {"components": [{"type": "BoxCollider", "center": [0, round(h * 0.5, 3), 0],
                                                    "size": [round(w * 0.9, 3), round(h * 0.9, 3), round(d * 0.9, 3)]}]}}}


def inner_box(name, item_type, content_type, content_size, hand_scale, note):
    model = load(f"Models/{name}.json")
    w, _, d = part_size(model, "Bottom")
    hinge_y = part(model, "Lid")["position"][1]
    floor = part(model, "Liner")["position"][1] - 0.002
    height = hinge_y + 0.02
    overrides = wall_overrides(model)
    overrides["Lid"] = lid_override(model, 105)
    return note, {
        "name": name, "layer": 8,
        "components": [
            {"type": "InnerBoxBehaviour", "_type": item_type, "_hand": {"ref": "Hand"}, "_scaleAnimationEnabled": True},
            {"type": "Rigidbody", "mass": 0.3},
            {"type": "BoxCollider", "center": [0, round(height / 2, 3), 0], "size": [w, round(height, 3), d]},
        ],
        "children": [{"template": f"Models/{name}", "name": "Model", "overrides": overrides}]
        + volumes(model, 1.0, 0.3, 0.4, 0.26)
        + [slot(content_type + "Slot", content_type, [0, round(floor, 3), 0], content_size),
           hand([0, round(height + 0.05, 3), round(d * 0.45, 3)], hand_scale, 50)],
    }


def main_box(name, model_name, scale, note):
    model = load(f"Models/{model_name}.json")
    overrides = wall_overrides(model)
    overrides["Lid"] = lid_override(model, 110)
    model_entry = {"template": f"Models/{model_name}", "name": "Model", "overrides": overrides}
    if scale != 1.0:
        model_entry["scale"] = scale
    return note, {
        "name": name,
        "components": [{"type": "MainBoxBehaviour", "_lid": {"ref": "Model/Lid"}}],
        "children": [model_entry] + volumes(model, scale, 1.2, 1.19, 0.55),
    }


def write(path, note_and_tree):
    note, tree = note_and_tree
    with open(os.path.join(CONTENT, path), "w") as f:
        f.write("// " + note + " (written by tools/LevelBuilder/make_templates.py)\n")
        f.write(dumps(tree))
        f.write("\n")


def main():
    write("Items/MacBook.json", item("MacBook", "MacBook", [1.2, 0.07, 0.86], 0.6, 0.85,
          "The closed laptop. Origin at the bottom centre (it lies on y = 0); 1.2 x 0.07 x 0.86."))
    write("Items/MacBookCable.json", item("MacBookCable", "MacBookCable", [0.6, 0.08, 0.65], 0.1, 0.62,
          "The woven laptop cable in two loops. Origin at the bottom centre; 0.6 x 0.08 x 0.65."))
    write("Items/MacBookCharger.json", item("MacBookCharger", "MacBookCharger", [0.32, 0.12, 0.42], 0.2, 0.55,
          "The flat laptop charger. Origin at the bottom centre; 0.32 x 0.12 x 0.42."))
    write("Items/Mouse.json", item("Mouse", "Mouse", [0.27, 0.14, 0.42], 0.1, 0.5,
          "The computer mouse, front to +Z. Origin at the bottom centre; 0.27 x 0.14 x 0.42."))
    write("Boxes/MacBookChargerBox.json", inner_box("MacBookChargerBox", "MacBookChargerBox", "MacBookCharger", [0.32, 0.12, 0.4], 0.55,
          "The laptop charger's small box: filled where it lies, closed, then packed into a larger box."))
    write("Boxes/MouseBox.json", inner_box("MouseBox", "MouseBox", "Mouse", [0.27, 0.14, 0.42], 0.55,
          "The mouse box: filled where it lies, closed, then packed into a larger box."))
    write("Boxes/MacBookBox.json", main_box("MacBookBox", "MacBookBox", 1.0,
          "The laptop's outer box, the box of a packing job; a level adds the slots as children, on the floor at 0.04."))
    write("Boxes/BurgerBox.json", main_box("BurgerBox", "BurgerBox", 1.9,
          "The burger's takeaway clamshell at 1.9 times its model's size, so a whole burger fits; the box of a packing job. "
          "Inside 1.27 x 0.47 x 1.27 above a floor at 0.05; a level adds the slot"))


if __name__ == "__main__":
    main()
