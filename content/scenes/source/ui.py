"""Small builders for UI entities in scene and prefab files (imported by the scene generators)."""
import json
from pathlib import Path

# The game's texts: a label names its key, and the scene carries the English text beside it.
TEXTS = json.loads((Path(__file__).resolve().parents[2] / "text" / "en.json").read_text())


def tr(key):
    """The shipped English text of a key of content/text/en.json (a missing key fails the generator)."""
    return TEXTS[key]


def rt(anchor, pos, size, pivot=(0.5, 0.5)):
    return {"type": "RectTransform", "AnchorMin": list(anchor), "AnchorMax": list(anchor), "Pivot": list(pivot),
            "AnchoredPosition": list(pos), "SizeDelta": list(size)}


def stretch():
    return {"type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "Pivot": [0.5, 0.5],
            "AnchoredPosition": [0, 0], "SizeDelta": [0, 0]}


def text(name, value, size, rect, color="#FFF4E0", align="MiddleCenter", bold=True, key=None):
    """A text; with `key` its words come from the text table (and `value` is left unused)."""
    e = {"name": name, "layer": 5, "components": [rect, {"type": "Text", "Value": tr(key) if key else value, "FontSize": size, "Bold": bold,
         "Alignment": align, "Color": color, "Shadow": True, "RaycastTarget": False}]}
    if key:
        e["components"].append({"type": "LocalText", "Key": key})
    return e


def panel(name, rect, color="#1A1410D8", radius=18, border="#F2B35A90", width=2, children=None, active=True, raycast=True):
    e = {"name": name, "layer": 5, "components": [rect, {"type": "Panel", "Color": color, "CornerRadius": radius,
         "BorderColor": border, "BorderWidth": width, "RaycastTarget": raycast}], "children": children or []}
    if not active:
        e["active"] = False
    return e


def button(name, label, rect, target, method, color="#E0823CE6", size=30, key=None):
    """A rounded button whose click calls `method` on the components of the entity at path `target`
    (its label from the text table when `key` is given)."""
    return {"name": name, "layer": 5, "components": [
        rect,
        {"type": "Panel", "Color": color, "CornerRadius": 16, "BorderColor": "#FFFFFF66", "BorderWidth": 2},
        {"type": "Button", "TargetGraphic": None, "OnClick": {"Calls": [{"Target": target, "Method": method}]}},
    ], "children": [text("Label", label, size, stretch(), key=key)]}
