#!/usr/bin/env python3
"""Writes the launch scene, the main menu and the level panels prefab.

Kept out of the build; run `python3 content/scenes/source/menus.py`.
"""
import random
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import kit  # noqa: E402  (scenery builders)
from ui import button, panel, rt, stretch, text  # noqa: E402



def fix_buttons(entity, path=""):
    """A button's look is its own panel: point TargetGraphic at the entity itself (path from the root)."""
    here = entity["name"] if not path else f"{path}/{entity['name']}"
    for c in entity.get("components", []):
        if c["type"] == "Button" and c.get("TargetGraphic", 0) is None:
            c["TargetGraphic"] = here
    for child in entity.get("children", []):
        fix_buttons(child, here)


def focus_scope(entity, back=None, close=False):
    """Lets the keyboard and the pad drive the buttons of this menu or panel; Escape (the pad's east
    button) calls `back` (a (target path, method) pair), or hides the panel when `close` is set."""
    scope = {"type": "FocusScope"}
    if back:
        scope["OnBack"] = {"Calls": [{"Target": back[0], "Method": back[1]}]}
    if close:
        scope["CloseOnBack"] = True
    entity["components"].append(scope)
    return entity


def scenery_backdrop():
    return [
        {"name": "Sun", "rotation": [48, -35, 0], "components": [{"type": "Light", "Color": "#FFE9C7", "Intensity": 1.05}]},
        {"name": "Atmosphere", "components": [{"type": "Atmosphere", "SkyTop": "#3D6FB4", "SkyHorizon": "#F3D3A2", "SkyBottom": "#C9A27A",
                                               "AmbientSky": "#7C8FB0", "AmbientGround": "#5A4636", "Fog": True, "FogColor": "#EBCFA6",
                                               "FogStart": 30, "FogEnd": 140}]},
        kit.scenery(corner_x=78.0),
        {"name": "Ground", "children": kit.ground("Meadow Ground", -20, 20)},
    ]


def main_menu():
    menu = {"name": "Menu", "layer": 5, "components": [
        {"type": "Canvas", "ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 0.5},
        {"type": "MainMenuManager", "SettingPopUp": "Menu/Settings", "RateUsButton": "Menu/Rate", "MoreGamesButton": "Menu/More"}],
        "children": [
            text("Title", "", 96, rt((0.5, 0), (0, 150), (900, 130)), key="menu.title"),
            text("Tagline", "", 28, rt((0.5, 0), (0, 225), (900, 50)), color="#FFE7B8", bold=False, key="menu.tagline"),
            button("Play", "", rt((0.5, 0.5), (0, 40), (300, 84)), "Menu", "PlayButton", size=40, key="menu.play"),
            button("Settings Button", "", rt((0.5, 0.5), (0, 140), (300, 64)), "Menu", "SettingButton", color="#3C8CB8E6", size=26, key="menu.settings"),
            button("Rate", "", rt((1, 1), (-350, -60), (190, 56)), "Menu", "onRateUsClick", color="#5A7A3CE6", size=22, key="menu.rate"),
            button("More", "", rt((1, 1), (-135, -60), (210, 56)), "Menu", "onMoreGameClick", color="#5A7A3CE6", size=22, key="menu.more"),
            {**text("Version", "", 20, rt((0, 1), (20, -24), (400, 30), pivot=(0, 0.5)), color="#FFF4E0B0", align="MiddleLeft", bold=False),
             "components": [rt((0, 1), (20, -24), (400, 30), pivot=(0, 0.5)),
                            {"type": "Text", "Value": "", "FontSize": 20, "Alignment": "MiddleLeft", "Color": "#FFF4E0B0", "RaycastTarget": False},
                            {"type": "UiTextVersion", "VersionStyle": "Full"}]},
            panel("Settings", rt((0.5, 0.5), (0, 40), (520, 300)), color="#1A1410FA", active=False, children=[
                text("Heading", "Settings", 40, rt((0.5, 0), (0, 50), (480, 60))),
                text("Body", "Sound and controls are set for you.\nMore to come.", 24, rt((0.5, 0), (0, 140), (480, 90)), bold=False),
                button("Close", "CLOSE", rt((0.5, 1), (0, -50), (200, 56)), "Menu/Settings", "SetActive", color="#B8433CE6", size=24),
            ]),
        ]}
    # The close button hides its panel through a small component on it.
    menu["children"][-1]["components"].append({"type": "HidePanel"})
    menu["children"][-1]["children"][-1]["components"][2]["OnClick"]["Calls"][0]["Method"] = "Hide"
    focus_scope(menu)
    focus_scope(menu["children"][-1], close=True)
    fix_buttons(menu)
    return {"format": 1, "entities": [
        {"name": "Main Camera", "tag": "MainCamera", "position": [0, 3.2, -11], "rotation": [6, 0, 0],
         "components": [{"type": "Camera", "FieldOfView": 50, "FarClipPlane": 400}, {"type": "AudioListener"}]},
        *scenery_backdrop(),
        {"prefab": "prefabs/rig/humanoid", "name": "Hero", "position": [3.2, 0, -1], "rotation": [0, 210, 0],
         "components": [{"type": "CharacterModel", "Look": "Hero"}]},
        menu,
    ]}


def services():
    """The ad manager (with a top banner) and the analytics starter. They are made here, in the launch
    scene, and live for the whole run: no operation loads the launch scene again."""
    return [
        {"name": "Ads", "components": [
            {"type": "AdmobAdsManager", "UseAppOpen": True, "UseRewardedVideo": True,
             "Banners": [{"BannerPosition": "Top", "Banner": "Ads/Top Banner"}]}],
         "children": [{"name": "Top Banner", "components": [
             {"type": "AdmobBanner", "BannerPosition": "Top", "BannerType": "NormalBanner", "ShowBannerOnLoad": True}]}]},
        {"name": "Analytics", "components": [{"type": "FirebaseInitialize"}, {"type": "InternetConnectivity"}]},
    ]


def launch():
    """The opening cut-scene: the title over the meadow, then the main menu (once; later runs skip it)."""
    return {"format": 1, "entities": [
        *services(),
        {"name": "Main Camera", "tag": "MainCamera", "position": [0, 2.5, -9], "rotation": [4, 0, 0],
         "components": [{"type": "Camera", "FieldOfView": 50, "FarClipPlane": 400}, {"type": "AudioListener"}]},
        *scenery_backdrop(),
        {"name": "Cut-scene", "components": [{"type": "LoadMainMenu"}, {"type": "DelayedDisable", "Delay": 3.5}],
         "children": [{"name": "Titles", "layer": 5, "components": [{"type": "Canvas", "ReferenceResolution": [1280, 720]}],
                       "children": [text("Title", "", 110, rt((0.5, 0.5), (0, -40), (1000, 150)), key="launch.title"),
                                    text("Line", "", 30, rt((0.5, 0.5), (0, 70), (1000, 60)), color="#FFE7B8", bold=False, key="launch.line")]}]},
    ]}


def level_panels():
    """The level's HUD and panels, with the level's GamePlayManager on the root (buttons call it)."""
    root = {"name": "Level UI", "layer": 5, "components": [
        {"type": "Canvas", "ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 0.5, "SortOrder": 20},
        {"type": "GamePlayManager", "FadeScreen": "Fade", "WinPanel": "Win", "LosePanel": "Lose", "PausePanel": "Pause",
         "coins": "Coins/Count"}],
        "children": [
            panel("Coins", rt((1, 0), (-32, 30), (190, 56), pivot=(1, 0)), color="#1A1410A8", radius=14, raycast=False, children=[
                panel("Coin", rt((0, 0.5), (16, 0), (28, 28), pivot=(0, 0.5)), color="#F5B940", radius=14, border="#FFE7A0", raycast=False),
                text("Count", "0", 30, {"type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "Pivot": [0.5, 0.5],
                                         "AnchoredPosition": [24, 0], "SizeDelta": [-48, 0]}, align="MiddleLeft", color="#FFE7B8"),
            ]),
            button("Pause Button", "II", rt((0, 0), (60, 58), (64, 64)), "", "PausePopUpOn", color="#1A1410B0", size=28),
            panel("Fade", stretch(), color="#0A080C80", radius=0, width=0, active=False),
            panel("Win", rt((0.5, 0.5), (0, 0), (560, 360)), active=False, children=[
                text("Heading", "", 48, rt((0.5, 0), (0, 70), (520, 70)), key="level.win"),
                text("Reward", "", 28, rt((0.5, 0), (0, 140), (520, 40)), color="#F5B940", key="level.reward"),
                button("Next", "", rt((0.5, 1), (-150, -70), (160, 64)), "", "NextClick", key="button.next"),
                button("Retry", "", rt((0.5, 1), (20, -70), (160, 64)), "", "RetryClick", color="#3C8CB8E6", key="button.retry"),
                button("Home", "", rt((0.5, 1), (190, -70), (140, 64)), "", "BackToHome", color="#5A7A3CE6", key="button.home"),
            ]),
            panel("Lose", rt((0.5, 0.5), (0, 0), (520, 320)), active=False, children=[
                text("Heading", "", 48, rt((0.5, 0), (0, 80), (480, 70)), key="level.lose"),
                button("Retry", "", rt((0.5, 1), (-90, -70), (170, 64)), "", "RetryClick", color="#3C8CB8E6", key="button.retry"),
                button("Home", "", rt((0.5, 1), (100, -70), (150, 64)), "", "BackToHome", color="#5A7A3CE6", key="button.home"),
            ]),
            panel("Pause", rt((0.5, 0.5), (0, 0), (460, 300)), active=False, children=[
                text("Heading", "", 48, rt((0.5, 0), (0, 80), (420, 70)), key="level.paused"),
                button("Resume", "", rt((0.5, 1), (-80, -70), (180, 64)), "", "PausePopUpOff", key="button.resume"),
                button("Home", "", rt((0.5, 1), (110, -70), (150, 64)), "", "BackToHome", color="#5A7A3CE6", key="button.home"),
            ]),
        ]}
    # The win and lose stings play as their panels are shown.
    for child in root["children"]:
        if child["name"] in ("Win", "Lose"):
            child["components"].append({"type": "PanelSound", "Sound": child["name"]})
    for child in root["children"]:
        if child["name"] in ("Win", "Lose"):
            focus_scope(child)
        elif child["name"] == "Pause":
            focus_scope(child, back=("", "PausePopUpOff"))
    fix_buttons(root, "")
    return {"format": 1, "entity": root}


def fix_prefab_paths(entity, path=""):
    """In a prefab, paths are relative to the root: drop the root's own name from TargetGraphic paths."""
    for c in entity.get("components", []):
        if c["type"] == "Button" and isinstance(c.get("TargetGraphic"), str):
            p = c["TargetGraphic"]
            c["TargetGraphic"] = p.split("/", 1)[1] if "/" in p else ""
    for child in entity.get("children", []):
        fix_prefab_paths(child)


write = kit.write


def main():
    kit.rng = random.Random(11)
    write("scenes/MainMenu.json", main_menu())
    write("scenes/Launch.json", launch())
    panels = level_panels()
    fix_prefab_paths(panels["entity"])
    write("prefabs/ui/level-panels.json", panels)


if __name__ == "__main__":
    main()
