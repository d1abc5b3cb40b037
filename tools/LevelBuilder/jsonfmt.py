"""JSON the way the content files are written: two-space indents, short lists and records on one line."""
import json


def dumps(value, indent=0, width=110):
    one = json.dumps(value, ensure_ascii=False)
    pad = " " * indent
    if len(one) + indent <= width or not isinstance(value, (list, dict)) or not value:
        return one
    inner = " " * (indent + 2)
    if isinstance(value, list):
        items = [inner + dumps(v, indent + 2, width) for v in value]
        return "[\n" + ",\n".join(items) + "\n" + pad + "]"
    items = [inner + json.dumps(k) + ": " + dumps(v, indent + 2, width).lstrip() for k, v in value.items()]
    return "{\n" + ",\n".join(items) + "\n" + pad + "}"
