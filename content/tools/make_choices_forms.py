#!/usr/bin/env python3
"""Writes the lobby's choice forms (lobby_ui.ab/UI/Choices/*.prefab) as engine templates.

UIChoices: the left column at 1280 x 720 (x 0-330, y 0-610): a notice line with emoji, the
tabs 全部 / 娃娃机 / 老虎机 / 转盘 / 射击, a room drop-down, the game rows and a settings button.
UIChoicesSettings: the settings panel with the music and sound toggles.
UIGuide: the first-start guide, a mask darkening all but one button.

Run from anywhere: python3 content/tools/make_choices_forms.py
"""
import json
import os

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "lobby", "lobby_ui.ab", "UI", "Choices")
UI_LAYER = 5


class Template:
    def __init__(self):
        self.objects = []
        self.next_id = 1

    def new_id(self):
        i = self.next_id
        self.next_id += 1
        return i

    def obj(self, name, parent=None, rect=None, components=(), active=True):
        oid = self.new_id()
        entry = {"id": oid, "name": name, "layer": UI_LAYER}
        if parent is not None:
            entry["parent"] = parent
        if not active:
            entry["active"] = False
        rt = {"type": "RectTransform"}
        if rect is not None:
            rt["fields"] = rect
        entry["components"] = [rt] + [dict(c) for c in components]
        self.objects.append(entry)
        return oid

    def comp_id(self):
        return self.new_id()

    def write(self, name):
        with open(os.path.join(OUT, name), "w", encoding="utf-8", newline="\n") as f:
            f.write("[\n")
            f.write(",\n".join("  " + json.dumps(o, ensure_ascii=False) for o in self.objects))
            f.write("\n]\n")


def at(x, y, w, h):
    """A rectangle whose lower-left corner is (x, y) of its parent's lower-left corner."""
    return {"AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "SizeDelta": [w, h], "AnchoredPosition": [x, y]}


def stretch():
    return {"AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0]}


def image(color, **extra):
    fields = {"Color": color}
    fields.update(extra)
    return {"type": "Image", "fields": fields}


def text(content, size, color=(1, 1, 1, 1), align="MiddleCenter", cid=None):
    c = {"type": "Text", "fields": {"Content": content, "FontSize": size, "Alignment": align, "Color": list(color)}}
    if cid is not None:
        c["id"] = cid
    return c


def ref(i):
    return {"$ref": i}


def root(t, name, elements, modal=False, above=False):
    # The form's path: the form root keeps one open form per path.
    fields = {"ReferenceResolution": [1280, 720], "FormPath": "UI/Choices/" + name, "Elements": elements}
    if modal:
        fields["IsModal"] = True
    if above:
        # The settings panel and the guide open over the lobby's header and banner, one band up.
        fields["ShowPriority"] = "Priority2"
    canvas_id = t.comp_id()
    return t.obj(name, rect=None, components=[
        {"id": canvas_id, "type": "Canvas"},
        {"type": "CanvasScaler", "fields": {"UiScaleMode": 1, "ReferenceResolution": [1280, 720]}},
        {"type": "GraphicRaycaster"},
        {"type": "UIForm", "fields": fields},
    ], active=False), canvas_id


GAMES = [
    ("Claw", "娃娃机", "抓起心爱的娃娃", [0.85, 0.35, 0.55, 1]),
    ("Slots", "老虎机", "三轮转出好运", [0.85, 0.6, 0.15, 1]),
    ("Wheel", "转盘", "把口红插上转盘", [0.25, 0.6, 0.85, 1]),
    ("Shooting", "射击", "打中移动的靶子", [0.3, 0.7, 0.35, 1]),
]


def choices():
    t = Template()
    ids = {k: t.comp_id() for k in ["notice", "tabs", "drop", "settings"]}
    rows = [t.comp_id() for _ in GAMES]
    elements = [{"Component": ref(ids["notice"]), "Name": "uiNotice"},
                {"Component": ref(ids["tabs"]), "Name": "uiTabs"},
                {"Component": ref(ids["drop"]), "Name": "uiRooms"}]
    elements += [{"Component": ref(r), "Name": "uiGame" + g[0]} for r, g in zip(rows, GAMES)]
    elements.append({"Component": ref(ids["settings"]), "Name": "uiSettings"})
    form, _ = root(t, "UIChoices", elements)

    t.obj("Panel", form, at(0, 0, 330, 610), [image([0.12, 0.06, 0.2, 0.88])])
    t.obj("Notice", form, at(8, 572, 318, 34), [{"id": ids["notice"], "type": "UIEmojiText", "fields": {
        "Content": "你好[smile]欢迎[star]来到游戏大厅[heart]", "FontSize": 20, "Alignment": "MiddleLeft",
        "Color": [1, 0.95, 0.8, 1], "EmojTextAsset": {"$asset": "UI/Emoji/EmojiTable"},
        "EmojiSheet": {"$asset": "UI/Emoji/EmojiSheet"}}}])

    # The tab bar: a row from its top-left corner, the template and separator hidden.
    label, check, dot, item, sep = (t.comp_id() for _ in range(5))
    tabs = t.obj("Tabs", form, at(1, 512, 328, 50), [
        {"type": "LayoutGroup"},
        {"id": ids["tabs"], "type": "UITabBar", "fields": {}}])
    tab = t.obj("Tab", tabs, at(0, 0, 64, 50), [
        image([0.3, 0.15, 0.45, 1]), {"type": "UIButton"},
        {"id": item, "type": "UITabItem", "fields": {}}])
    t.obj("Label", tab, stretch(), [text("", 18, cid=label)])
    check_obj = t.obj("Check", tab, at(4, 2, 56, 5), [image([1, 0.8, 0.2, 1], RaycastTarget=False)])
    dot_obj = t.obj("RedDot", tab, at(52, 38, 9, 9), [image([0.95, 0.15, 0.15, 1], RaycastTarget=False)], active=False)
    sep_obj = t.obj("Separator", tabs, at(0, 0, 2, 50), [image([0.6, 0.4, 0.8, 1], RaycastTarget=False)])
    tab_item = next(c for o in t.objects if o["id"] == tab for c in o["components"] if c.get("type") == "UITabItem")
    tab_item["fields"] = {"Label": ref(label), "CheckObj": ref(check_obj), "RedDotObj": ref(dot_obj)}
    bar = next(c for o in t.objects if o["id"] == tabs for c in o["components"] if c.get("type") == "UITabBar")
    bar["fields"] = {"TemplateObj": ref(tab), "SeparatorLineObj": ref(sep_obj)}

    # The room drop-down: caption, and the list's template hanging below it.
    t.obj("RoomLabel", form, at(8, 462, 60, 40), [text("房间", 20, align="MiddleLeft")])
    caption, template_rt, item_rt = t.comp_id(), t.comp_id(), t.comp_id()
    drop = t.obj("Rooms", form, at(70, 462, 252, 40), [
        image([0.3, 0.18, 0.45, 1]),
        {"type": "Dropdown", "fields": {"CaptionText": ref(caption), "Template": ref(template_rt), "ItemTemplate": ref(item_rt)}},
        {"id": ids["drop"], "type": "UIDropDown"}])
    t.obj("Caption", drop, stretch(), [text("", 20, cid=caption)])
    template = t.obj("Template", drop, None, [image([0.22, 0.12, 0.34, 1])], active=False)
    template_obj = next(o for o in t.objects if o["id"] == template)
    template_obj["components"][0] = {"id": template_rt, "type": "RectTransform", "fields": at(0, -120, 252, 120)}
    row = t.obj("Item", template, None, [image([0.28, 0.16, 0.42, 1])])
    row_obj = next(o for o in t.objects if o["id"] == row)
    row_obj["components"][0] = {"id": item_rt, "type": "RectTransform", "fields": at(0, 80, 252, 40)}
    t.obj("Label", row, stretch(), [text("", 20)])

    # The game rows: a column; the tabs show the rows of one kind or all.
    games = t.obj("Games", form, at(10, 56, 310, 396), [{"type": "LayoutGroup", "fields": {"Vertical": True, "Spacing": 8}}])
    for cid, (key, name, tip, color) in zip(rows, GAMES):
        g = t.obj("Game" + key, games, at(0, 0, 310, 88), [image(color), {"id": cid, "type": "UIButton"}])
        t.obj("Name", g, at(16, 40, 280, 40), [text(name, 28, align="MiddleLeft")])
        t.obj("Tip", g, at(16, 8, 280, 30), [text(tip, 18, color=(1, 1, 1, 0.85), align="MiddleLeft")])

    s = t.obj("Settings", form, at(10, 8, 150, 40), [image([0.45, 0.3, 0.6, 1]), {"id": ids["settings"], "type": "UIButton"}])
    t.obj("Label", s, stretch(), [text("设置", 22)])
    t.write("UIChoices.prefab")


def settings():
    t = Template()
    group, close = t.comp_id(), t.comp_id()
    form, _ = root(t, "UIChoicesSettings", [{"Component": ref(group), "Name": "uiToggles"},
                                            {"Component": ref(close), "Name": "uiClose"}], modal=True, above=True)
    t.obj("Dim", form, stretch(), [image([0, 0, 0, 0.5])])
    panel = t.obj("Panel", form, at(430, 230, 420, 260), [image([0.25, 0.12, 0.35, 1])])
    t.obj("Title", panel, at(0, 200, 420, 50), [text("设置", 30)])
    toggles, labels = [], []
    for i, name in enumerate(["音乐", "音效"]):
        check, toggle, label = t.comp_id(), t.comp_id(), t.comp_id()
        box = t.obj("Toggle" + str(i), panel, at(60 + i * 170, 110, 60, 60), [
            image([0.9, 0.9, 0.95, 1]), {"id": toggle, "type": "Toggle", "fields": {"CheckGraphic": ref(check)}}])
        t.obj("Check", box, at(12, 12, 36, 36), [{"id": check, "type": "Image", "fields": {"Color": [0.3, 0.75, 0.35, 1], "RaycastTarget": False}}])
        t.obj("Label", box, at(66, 0, 90, 60), [text(name, 24, align="MiddleLeft", cid=label)])
        toggles.append(ref(toggle))
        labels.append(ref(label))
    group_obj = next(o for o in t.objects if o["id"] == panel)
    group_obj["components"].append({"id": group, "type": "UIToggleGroup", "fields": {"Toggles": toggles, "ToggleTexts": labels}})
    c = t.obj("Close", panel, at(135, 24, 150, 48), [image([0.45, 0.3, 0.6, 1]), {"id": close, "type": "UIButton"}])
    t.obj("Label", c, stretch(), [text("关闭", 24)])
    t.write("UIChoicesSettings.prefab")


def guide():
    t = Template()
    mask, tip, listener, finger = t.comp_id(), t.comp_id(), t.comp_id(), t.comp_id()
    form, canvas = root(t, "UIGuide", [{"Component": ref(mask), "Name": "uiMask"},
                                       {"Component": ref(tip), "Name": "uiTip"},
                                       {"Component": ref(listener), "Name": "uiMaskClick"}], above=True)
    t.obj("Mask", form, {"AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0], "Pivot": [0.5, 0.5]}, [
        {"id": mask, "type": "UIGuideMask", "fields": {"Color": [0, 0, 0, 0.78], "GuideCanvas": ref(canvas), "FingerRectTransform": ref(finger)}},
        {"id": listener, "type": "UIEventListener"}])
    t.obj("Tip", form, at(360, 470, 600, 60), [text("新手引导：点这里开始第一局游戏", 28, color=(1, 0.9, 0.4, 1), align="MiddleLeft", cid=tip)])
    f = t.obj("Finger", form, None, [image([1, 0.85, 0.2, 0.9], RaycastTarget=False)])
    f_obj = next(o for o in t.objects if o["id"] == f)
    f_obj["components"][0] = {"id": finger, "type": "RectTransform", "fields": {"SizeDelta": [24, 24]}}
    t.write("UIGuide.prefab")


def main():
    os.makedirs(OUT, exist_ok=True)
    choices()
    settings()
    guide()


if __name__ == "__main__":
    main()
