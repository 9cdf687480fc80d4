#!/usr/bin/env python3
"""Writes the launch scene, the main menu and the level panels prefab.

Kept out of the build; run `python3 content/scenes/source/menus.py`.
"""
import random
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import kit  # noqa: E402  (scenery builders)
from ui import button, panel, rt, stretch, text, tr  # noqa: E402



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
            {"prefab": "prefabs/ui/settings", "name": "Settings", "active": False},
        ]}
    focus_scope(menu)
    add_level_select(menu)
    fix_buttons(menu)
    return {"format": 1, "entities": [
        {"name": "Main Camera", "tag": "MainCamera", "position": [0, 3.2, -11], "rotation": [6, 0, 0],
         "components": [{"type": "Camera", "FieldOfView": 50, "FarClipPlane": 400}, {"type": "AudioListener"}]},
        *scenery_backdrop(),
        {"prefab": "prefabs/rig/humanoid", "name": "Hero", "position": [3.2, 0, -1], "rotation": [0, 210, 0],
         "components": [{"type": "CharacterModel", "Look": "Hero"}]},
        menu,
    ]}


LEVELS = 10


def add_level_select(menu):
    """The main menu's level select: a LEVELS button under PLAY (the buttons below it move down) and
    a pop-up of the ten levels, those not reached yet shut."""
    children = menu["children"]
    play = next(i for i, c in enumerate(children) if c["name"] == "Play")
    for c in children:
        if c["name"] == "Settings Button":
            c["components"][0]["AnchoredPosition"][1] += 85
    children.insert(play + 1, button("Levels Button", "", rt((0.5, 0.5), (0, 140), (300, 64)), "Menu", "LevelSelectButton",
                                     color="#8A5AB8E6", size=26, key="menu.levels"))
    menu["components"][1]["LevelSelectPopUp"] = "Menu/Levels"

    buttons = []
    for n in range(1, LEVELS + 1):
        row, col = divmod(n - 1, 5)
        path = f"Menu/Levels/Level {n}"
        b = button(f"Level {n}", str(n), rt((0.5, 0.5), (-280 + 140 * col, -60 + 135 * row), (128, 116)), path, "Play", size=44)
        b["children"][0]["components"][0] = {"type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "Pivot": [0.5, 0.5],
                                             "AnchoredPosition": [0, -16], "SizeDelta": [0, -32]}
        b["children"].append(text("Caption", tr(f"level.name.Level{n:02}"), 15, rt((0.5, 1), (0, -24), (124, 36)), bold=False, color="#FFF4E0"))
        b["components"].append({"type": "LevelButton", "Level": n + 1, "Menu": "Menu", "Caption": f"{path}/Caption"})
        buttons.append(b)
    select = panel("Levels", rt((0.5, 0.5), (0, 30), (780, 500)), color="#1A1410FA", active=False, children=[
        text("Heading", "", 40, rt((0.5, 0), (0, 50), (700, 60)), key="levels.heading"),
        *buttons,
        button("Close", "", rt((0.5, 1), (0, -45), (200, 56)), "Menu/Levels", "Hide", color="#B8433CE6", size=24, key="button.close"),
    ])
    select["components"].append({"type": "HidePanel"})
    focus_scope(select, close=True)
    children.append(select)


def ending():
    """After the last level: the story's end and the credits rise over the meadow, then the main menu
    (or at once with the menu button, Enter or Escape)."""
    roll = {"name": "Roll", "layer": 5, "components": [rt((0.5, 0), (0, 110), (1000, 1500), pivot=(0.5, 0))], "children": [
        text("Heading", "", 72, rt((0.5, 0), (0, 60), (1000, 110)), key="ending.heading"),
        text("Story", "", 30, rt((0.5, 0), (0, 170), (1000, 100)), color="#FFE7B8", bold=False, key="ending.story"),
        # The first line of the credits; the rest of the text's lines are laid out under it as the scene starts.
        text("Credits", tr("ending.credits").split("\n")[0], 30, rt((0.5, 0), (0, 560), (900, 44)), bold=False),
    ]}
    screen = {"name": "Ending", "layer": 5, "components": [
        {"type": "Canvas", "ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 0.5},
        {"type": "EndingCredits", "Roll": "Ending/Roll", "Speed": 60, "StartDelay": 3, "Distance": 1250,
         "CreditsKey": "ending.credits", "LineTemplate": "Ending/Roll/Credits", "LineHeight": 44}],
        "children": [
            panel("Shade", stretch(), color="#0A080C60", radius=0, width=0, raycast=False),
            roll,
            button("Menu Button", "", rt((1, 1), (-150, -56), (250, 64)), "Ending", "ToMainMenu", color="#5A7A3CE6", size=24, key="button.menu"),
        ]}
    focus_scope(screen, back=("Ending", "ToMainMenu"))
    fix_buttons(screen)
    # The meadow of the menu at the end of the day.
    evening = kit.LOOKS["evening"]
    backdrop = scenery_backdrop()
    backdrop[0] = {**backdrop[0], "components": [{"type": "Light", **evening["sun"]}]}
    backdrop[1] = {**backdrop[1], "components": [{"type": "Atmosphere", **evening["atmosphere"]}]}
    return {"format": 1, "entities": [
        {"name": "Main Camera", "tag": "MainCamera", "position": [0, 3.2, -11], "rotation": [6, 0, 0],
         "components": [{"type": "Camera", "FieldOfView": 50, "FarClipPlane": 400}, {"type": "AudioListener"}]},
        *backdrop,
        {"prefab": "prefabs/rig/humanoid", "name": "Hero", "position": [-3.4, 0, -1], "rotation": [0, 150, 0],
         "components": [{"type": "CharacterModel", "Look": "Hero"}]},
        screen,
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


def hud_health():
    """The player's health at the top left, beside the pause button: a heart and a bar in quarters
    (a guard's blow takes about one), the part just lost trailing after a hit."""
    def image(name, color, fill):
        c = {"type": "Image", "Color": color, "RaycastTarget": False}
        if fill:
            c["FillAmount"] = 1
        return {"name": name, "layer": 5, "components": [stretch(), c]}

    def tick(q):
        return panel(f"Tick {q}", {"type": "RectTransform", "AnchorMin": [q / 4, 0], "AnchorMax": [q / 4, 1], "Pivot": [0.5, 0.5],
                                   "AnchoredPosition": [0, 0], "SizeDelta": [3, 0]}, color="#1A1410C0", radius=0, width=0, raycast=False)

    bar = {"name": "Bar", "layer": 5, "components": [
        {"type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "Pivot": [0.5, 0.5],
         "AnchoredPosition": [22, 0], "SizeDelta": [-72, -20]}],
        "children": [image("Track", "#2A201AE6", False), image("Lost", "#F0E0C8D0", True), image("Fill", "#5CD156", True),
                     tick(1), tick(2), tick(3)]}
    e = panel("Health", rt((0, 0), (110, 36), (300, 44), pivot=(0, 0)), color="#1A1410B8", radius=14, raycast=False, children=[
        panel("Heart", rt((0, 0.5), (10, 0), (30, 30), pivot=(0, 0.5)), color="#E0483C", radius=15, border="#FFD2C8", raycast=False),
        bar,
    ])
    e["components"].append({"type": "PlayerHealthHud", "Fill": "Health/Bar/Fill", "Lost": "Health/Bar/Lost", "Flash": "Health/Heart"})
    return e


def title_card():
    """The level's number and name at the top as it starts; it fades out after a moment."""
    e = panel("Title Card", rt((0.5, 0), (0, 150), (640, 124)), color="#1A1410B0", radius=18, raycast=False, children=[
        text("Number", "", 28, rt((0.5, 0), (0, 32), (600, 40)), color="#F5B940"),
        text("Name", "", 50, rt((0.5, 0), (0, 80), (600, 64))),
    ])
    e["components"].append({"type": "LevelTitleCard", "Number": "Title Card/Number", "LevelName": "Title Card/Name", "Backdrop": "Title Card"})
    return e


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
            hud_health(),
            title_card(),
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
    pause_settings(root)
    # The win and lose stings play as their panels are shown.
    for child in root["children"]:
        if child["name"] in ("Win", "Lose"):
            child["components"].append({"type": "PanelSound", "Sound": child["name"]})
    for child in root["children"]:
        if child["name"] == "Lose":
            child["components"].append({"type": "LoseMessage", "Heading": "Lose/Heading"})
        if child["name"] in ("Win", "Lose"):
            focus_scope(child)
        elif child["name"] == "Pause":
            focus_scope(child, back=("", "PausePopUpOff"))
    fix_buttons(root, "")
    return {"format": 1, "entity": root}


# ---- the settings screen (a prefab shown by the main menu and the pause panel) ----

SETTINGS_ROW = 58
KEY_ROW = 46


def _self_button(name, rect, path, method, color="#3C2F26E6", size=22, key=None, label=""):
    """A button whose click calls `method` on its own entity (`path` from the settings root)."""
    return button(name, label, rect, path, method, color=color, size=size, key=key)


def _row_label(key, width=250):
    return text("Label", "", 24, rt((0, 0.5), (0, 0), (width, 44), pivot=(0, 0.5)), align="MiddleLeft", bold=False, key=key)


def _choice_row(page, name, key, setting, x, y):
    here = f"{page}/{name}"
    value = _self_button("Value", rt((0, 0.5), (260, 0), (190, 44), pivot=(0, 0.5)), f"{here}/Value", "Next")
    value["components"].append({"type": "SettingChoice", "Setting": setting, "Label": f"{here}/Value/Label"})
    return {"name": name, "layer": 5, "components": [rt((0, 0), (x, y), (480, 48), pivot=(0, 0.5))],
            "children": [_row_label(key), value]}


def _slider_row(page, name, key, setting, x, y):
    here = f"{page}/{name}"
    bar = panel("Bar", rt((0, 0.5), (306, 0), (118, 22), pivot=(0, 0.5)), color="#0E0B09F0", radius=11, children=[
        panel("Fill", {"type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "Pivot": [0, 0.5],
                       "AnchoredPosition": [0, 0], "SizeDelta": [0, 0]}, color="#E0823CFF", radius=11, width=0, raycast=False),
    ])
    bar["components"].append({"type": "SettingSlider", "Setting": setting, "Fill": f"{here}/Bar/Fill", "ValueText": f"{here}/Percent"})
    return {"name": name, "layer": 5, "components": [rt((0, 0), (x, y), (480, 48), pivot=(0, 0.5))], "children": [
        _row_label(key),
        button("Minus", "-", rt((0, 0.5), (260, 0), (40, 40), pivot=(0, 0.5)), f"{here}/Bar", "StepDown", color="#3C2F26E6", size=26),
        bar,
        button("Plus", "+", rt((0, 0.5), (430, 0), (40, 40), pivot=(0, 0.5)), f"{here}/Bar", "StepUp", color="#3C2F26E6", size=26),
        text("Percent", "100%", 20, rt((0, 0.5), (480, 0), (64, 40), pivot=(0, 0.5)), align="MiddleLeft", bold=False),
    ]}


def _general_page():
    left = [("Master", "settings.master", "volume_master", "slider"), ("Music", "settings.music", "volume_music", "slider"),
            ("Effects", "settings.effects", "volume_effects", "slider"), ("Fullscreen", "settings.fullscreen", "fullscreen", "choice"),
            ("Window Size", "settings.size", "window_size", "choice"), ("Vsync", "settings.vsync", "vsync", "choice")]
    right = [("Quality", "settings.quality", "quality"), ("On-screen Controls", "settings.onscreen", "onscreen_controls"),
             ("Coyote", "settings.coyote", "assist_coyote"), ("Jump Buffer", "settings.jump_buffer", "assist_jump_buffer"),
             ("Game Speed", "settings.speed", "assist_game_speed")]
    rows = []
    for i, (name, key, setting, kind) in enumerate(left):
        make = _slider_row if kind == "slider" else _choice_row
        rows.append(make("General", name, key, setting, 40, 180 + i * SETTINGS_ROW))
    for i, (name, key, setting) in enumerate(right):
        rows.append(_choice_row("General", name, key, setting, 610, 180 + i * SETTINGS_ROW))
    return {"name": "General", "layer": 5, "components": [stretch()], "children": rows}


def _controls_page():
    actions = ["left", "right", "up", "down", "jump", "attack", "action", "pause"]
    heads = [text("Action Head", "", 22, rt((0, 0), (150, 166), (260, 36), pivot=(0, 0.5)), align="MiddleLeft", color="#F5B940", key="settings.column.action"),
             text("Keys Head", "", 22, rt((0, 0), (430, 166), (240, 36), pivot=(0, 0.5)), color="#F5B940", key="settings.column.keys"),
             text("Pad Head", "", 22, rt((0, 0), (700, 166), (200, 36), pivot=(0, 0.5)), color="#F5B940", key="settings.column.pad")]
    rows = []
    for i, action in enumerate(actions):
        name = action.capitalize()
        here = f"Controls/{name}"
        keys = _self_button("Keys", rt((0, 0.5), (280, 0), (240, 40), pivot=(0, 0.5)), f"{here}/Keys", "Capture", size=22)
        keys["components"].append({"type": "BindingRow", "Action": name, "Label": f"{here}/Keys/Label", "Notice": "Controls/Notice"})
        pad = _self_button("Pad", rt((0, 0.5), (550, 0), (200, 40), pivot=(0, 0.5)), f"{here}/Pad", "Capture", size=22)
        pad["components"].append({"type": "BindingRow", "Action": name, "Pad": True, "Label": f"{here}/Pad/Label", "Notice": "Controls/Notice"})
        rows.append({"name": name, "layer": 5, "components": [rt((0, 0), (150, 210 + i * KEY_ROW), (760, 44), pivot=(0, 0.5))],
                     "children": [_row_label("action." + action, width=270), keys, pad]})
    return {"name": "Controls", "layer": 5, "active": False, "components": [stretch()], "children": heads + rows + [
        text("Notice", "", 20, rt((0.5, 0), (0, 580), (900, 30)), color="#FFE7B8", bold=False),
        text("Hint", "", 18, rt((0.5, 0), (0, 140), (900, 26)), color="#FFF4E0B0", bold=False, key="settings.bind.hint"),
        button("Reset", "", rt((0, 1), (150, -40), (280, 52), pivot=(0, 0.5)), "", "ResetBindings", color="#5A7A3CE6", size=22, key="settings.bind.reset"),
    ]}


def settings_screen():
    """The settings screen: two tabs, a general page and a controls page, and a close button."""
    root = panel("Settings", rt((0.5, 0.5), (0, 0), (1080, 680)), color="#1A1410FA", children=[
        text("Heading", "", 40, rt((0.5, 0), (0, 44), (600, 56)), key="settings.heading"),
        button("General Tab", "", rt((0.5, 0), (-125, 104), (230, 48)), "", "ShowGeneral", color="#E0823CE6", size=22, key="settings.tab.general"),
        button("Controls Tab", "", rt((0.5, 0), (125, 104), (230, 48)), "", "ShowControls", color="#3C2F26E6", size=22, key="settings.tab.controls"),
        _general_page(),
        _controls_page(),
        button("Close", "", rt((1, 1), (-130, -40), (200, 52)), "", "Close", color="#B8433CE6", size=22, key="button.close"),
    ])
    root["components"].append({"type": "SettingsScreen", "General": "General", "Controls": "Controls", "GeneralTab": "General Tab",
                               "ControlsTab": "Controls Tab", "Notice": "Controls/Notice"})
    focus_scope(root, back=("", "Close"))
    fix_buttons(root, "")
    fix_prefab_paths(root)
    return {"format": 1, "entity": root}


def pause_settings(root):
    """The pause panel's way to the settings screen, which comes back to the pause panel as it closes."""
    pause = next(c for c in root["children"] if c["name"] == "Pause")
    # Taller at the bottom only: Resume and Home stay where they were on screen.
    pause["components"][0]["SizeDelta"] = [460, 380]
    for b in pause["children"]:
        if b["name"] in ("Resume", "Home"):
            b["components"][0]["AnchoredPosition"][1] = -110
        if b["name"] == "Heading":
            b["components"][0]["AnchoredPosition"][1] = 120
    go = button("Settings Button", "", rt((0.5, 1), (0, -40), (300, 56)), "Pause/Settings Button", "Switch", color="#3C8CB8E6", size=26, key="pause.settings")
    go["components"].append({"type": "PanelSwitch", "Show": "Settings", "Hide": "Pause"})
    pause["children"].append(go)
    root["children"].append({"prefab": "prefabs/ui/settings", "name": "Settings", "active": False,
                             "overrides": {"": {"components": {"SettingsScreen": {"ReturnTo": "Pause"}}}}})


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
    write("scenes/Ending.json", ending())
    panels = level_panels()
    fix_prefab_paths(panels["entity"])
    write("prefabs/ui/level-panels.json", panels)
    write("prefabs/ui/settings.json", settings_screen())


if __name__ == "__main__":
    main()
