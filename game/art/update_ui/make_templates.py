"""Writes the update screens' templates into game/content/main/.

Run: python3 game/art/update_ui/make_templates.py
The captions are the shown texts of the update's language table (Vietnamese); texts without an
entry there stay in the Chinese source, as the game shows them.
"""
import json, os

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.normpath(os.path.join(HERE, "..", "..", "content", "main"))
ATLAS = {"asset": "main/ui_loading"}
UI = 5


def node(name, pos=(0, 0, 0), components=(), children=(), active=True):
    n = {"name": name, "layer": UI, "position": list(pos), "components": list(components), "children": list(children)}
    if not active:
        n["active"] = False
    return n


def sprite(name, w, h, depth, kind="Simple", color=None, pivot=None, atlas=True):
    c = {"type": "Sprite", "Atlas": ATLAS, "SpriteName": name, "Type": kind, "Width": w, "Height": h, "Depth": depth}
    if color:
        c["Color"] = color
    if pivot:
        c["Pivot"] = pivot
    return c


def label(text, size, depth, w, h, color="#FFFFFF", overflow="ShrinkContent", align="Center", pivot=None, **extra):
    c = {"type": "Label", "Text": text, "FontSize": size, "Depth": depth, "Color": color, "Width": w, "Height": h,
         "Overflow": overflow, "Alignment": align}
    if pivot:
        c["Pivot"] = pivot
    c.update(extra)
    return c


def plain(w, h, depth, color, pivot=None):
    c = {"type": "TextureWidget", "Width": w, "Height": h, "Depth": depth, "Color": color}
    if pivot:
        c["Pivot"] = pivot
    return c


def button(name, pos, sprite_name, w, h, text, text_color, depth, hover="#FFF4D8FF", pressed="#C8B89AFF"):
    return node(name, pos, [
        sprite(sprite_name, w, h, depth, "Sliced"),
        {"type": "BoxCollider", "Size": [w, h, 0]},
        {"type": "Button", "HoverColor": hover, "PressedColor": pressed, "Duration": 0.1},
    ], [node("Label", (0, 2, 0), [label(text, 28, depth + 1, w - 24, h - 12, text_color, "ShrinkContent",
                                        Effect="Shadow", EffectColor="#FFFFFF60")])])


def bar(name, fill_sprite, depth, active=True):
    # The fill is 806 units wide: the travelling highlight's offsets are measured on it.
    return node(name, (0, 0, 0), [
        sprite("bar_frame", 830, 36, depth, "Sliced"),
        {"type": "Slider", "Foreground": {"ref": "bottom/tabSlider/" + name + "/fill"}, "Interactive": False, "Value": 0},
    ], [node("fill", (-403, 0, 0), [sprite(fill_sprite, 806, 22, depth + 1, "Sliced", None, "Left")])], active)


def write(name, root):
    with open(os.path.join(OUT, name + ".prefab.json"), "w", encoding="utf-8") as f:
        json.dump({"objects": [root]}, f, ensure_ascii=False, indent=1)
        f.write("\n")


def load_panel():
    bottom = node("bottom", (0, -375, 0), [], [
        node("captionPlate", (0, 182, 0), [sprite("caption_plate", 1000, 44, 3, "Sliced")]),
        node("stateDes", (0, 182, 0), [label("Đang kiểm tra tài nguyên...", 22, 6, 980, 34, "#F4EEDC", "ShrinkContent",
                                             Effect="Shadow", EffectColor="#000000C0")]),
        node("tabSlider", (-416, 143, 0), [{"type": "Table", "Columns": 1, "Padding": [0, 4], "HideInactive": True}], [
            bar("slider", "bar_fill", 4),
            bar("totalSlider", "bar_fill_gold", 4, active=False),
            node("totalDes", (0, 0, 0), [label("", 18, 6, 830, 26, "#FFE3A0", "ShrinkContent",
                                               Effect="Shadow", EffectColor="#000000C0")], active=False),
        ]),
        node("highLight", (-404, 125, 0), [sprite("bar_glow", 72, 72, 8, color="#FFFFFFE0")]),
        node("version", (-530, 52, 0), [label("", 18, 6, 200, 26, "#D8D0C0", "ResizeFreely", "Left", "Left")], [
            node("caption", (-6, 0, 0), [label("当前版本:", 18, 6, 200, 26, "#A89C88", "ResizeFreely", "Right", "Right")]),
        ]),
        node("newVersion", (540, 52, 0), [label("", 18, 6, 200, 26, "#FFE3A0", "ResizeFreely", "Left", "Left")], [
            node("caption", (-6, 0, 0), [label("最新版本:", 18, 6, 200, 26, "#A89C88", "ResizeFreely", "Right", "Right")]),
        ]),
        node("tips", (0, 22, 0), [label("抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。",
                                        15, 6, 1200, 22, "#8E8678", "ShrinkContent")]),
    ])
    logo = node("logo", (0, 175, 0), [], [
        node("crest", (0, 70, 0), [sprite("logo_crest", 270, 180, 2)]),
        node("title", (0, -38, 0), [label("QUENNBROOK", 78, 5, 900, 96, "#FFFFFF", "ResizeFreely",
                                          Effect="Outline", EffectColor="#3A1E08FF", EffectDistance=[2, 2],
                                          Gradient=True, GradientTop="#FFF6D0", GradientBottom="#E8A63A", SpacingX=6)]),
        node("dividerL", (-250, -102, 0), [sprite("divider", 220, 8, 3)]),
        node("dividerR", (250, -102, 0), [sprite("divider", 220, 8, 3)]),
        node("subtitle", (0, -102, 0), [label("远 征 · 传 说", 28, 5, 300, 40, "#FFE7B0", "ResizeFreely",
                                              Effect="Shadow", EffectColor="#000000C0")]),
    ])
    root = node("UI_LoadPanel", (0, 0, 0), [
        {"type": "Panel", "Depth": 50},
        {"type": "VersionLoadingPanel",
         "_tabSlider": {"ref": "bottom/tabSlider"},
         "_slider": {"ref": "bottom/tabSlider/slider"},
         "_totalSlider": {"ref": "bottom/tabSlider/totalSlider"},
         "_trsOverlayHighLight": {"ref": "bottom/highLight"},
         "version": {"ref": "bottom/version"},
         "newVersion": {"ref": "bottom/newVersion"},
         "stateDes": {"ref": "bottom/stateDes"},
         "totalDes": {"ref": "bottom/tabSlider/totalDes"}},
    ], [
        node("bg", (0, 0, 0), [sprite("bg", 1300, 732, 0)]),
        logo,
        bottom,
    ])
    write("ui_loadpanel", root)


def dialog(name, confirm):
    content = [
        node("bg", (0, 0, 0), [sprite("dlg_window", 640, 380, 2, "Sliced")]),
        node("titleBar", (0, 170, 0), [sprite("dlg_title", 320, 54, 3, "Sliced")]),
        node("txt_title", (0, 172, 0), [label("Nhắc nhở", 28, 5, 280, 40, "#FFFFFF", "ShrinkContent",
                                              Effect="Outline", EffectColor="#4A1010FF",
                                              Gradient=True, GradientTop="#FFFFFF", GradientBottom="#FFD98A")]),
    ]
    if confirm:
        content += [
            node("txt_label", (0, 50, 0), [label("Game có tài nguyên mới cần update, ấn xác nhận update\nKích thước file update:0.57MB",
                                                 24, 5, 560, 120, "#F2EADA", "ShrinkContent", SpacingY=6)]),
            node("txt_label2", (0, -42, 0), [label("Nên update bằng wifi", 20, 5, 560, 30, "#FFD27A", "ShrinkContent")]),
            button("btn_cancel", (-135, -128, 0), "btn_blue", 210, 66, "取消", "#0E1E3A", 4),
            button("btn_ok", (135, -128, 0), "btn_yellow", 210, 66, "确定", "#3A2408", 4),
        ]
    else:
        content += [
            node("txt_label", (0, 30, 0), [label("Kết nối mạng thất bại, xin nối mạng rồi tiếp tục tiến hành thao tác hiện tại!",
                                                 24, 5, 560, 170, "#F2EADA", "ShrinkContent", SpacingY=6)]),
            button("btn_ok", (0, -128, 0), "btn_yellow", 230, 66, "确定", "#3A2408", 4),
            node("btnClose", (300, 168, 0), [sprite("btn_close", 52, 52, 6), {"type": "BoxCollider", "Size": [52, 52, 0]},
                                             {"type": "Button", "HoverColor": "#FFE0E0FF", "PressedColor": "#C09090FF", "Duration": 0.1}]),
        ]
    root = node(name, (0, 0, 0), [{"type": "Panel", "Depth": 121}], [
        # Dims the screen and keeps clicks from reaching what is below.
        node("mask", (0, 0, 0), [sprite("white", 1600, 900, 0, color="#000000A8"), {"type": "BoxCollider", "Size": [1600, 900, 0]}]),
        node("trsContent", (0, 0, 0), [], content),
    ])
    write(name.lower(), root)


def exit_panel():
    # Opened by the SDK bridge, which instantiates the template as it is: plain colours, no atlas.
    def plain_button(name, pos, text, top, edge, text_color):
        return node(name, pos, [plain(204, 58, 5, top), {"type": "BoxCollider", "Size": [210, 64, 0]},
                                {"type": "Button", "HoverColor": "#FFF4D8FF", "PressedColor": "#C8B89AFF", "Duration": 0.1}],
                    [node("edge", (0, 0, 0), [plain(210, 64, 4, edge)]),
                     node("shine", (0, 14, 0), [plain(204, 28, 6, "#FFFFFF2A")]),
                     node("Label", (0, 2, 0), [label(text, 28, 7, 190, 50, text_color, "ShrinkContent")])])
    root = node("UI_ExitPanel", (0, 0, 0), [{"type": "Panel", "Depth": 130},
                                            {"type": "GameExitPanel", "btnOk": {"ref": "trsContent/btn_ok"},
                                             "btnCancle": {"ref": "trsContent/btn_cancel"}}], [
        node("mask", (0, 0, 0), [plain(1600, 900, 0, "#000000B0"), {"type": "BoxCollider", "Size": [1600, 900, 0]}]),
        node("trsContent", (0, 0, 0), [], [
            node("edge", (0, 0, 0), [plain(600, 320, 1, "#D8A850FF")]),
            node("bg", (0, 0, 0), [plain(592, 312, 2, "#262033FF")]),
            node("titleBar", (0, 126, 0), [plain(592, 60, 3, "#7A1F24FF")]),
            node("titleLine", (0, 95, 0), [plain(592, 2, 4, "#D8A850FF")]),
            node("txt_title", (0, 126, 0), [label("提示", 28, 5, 400, 40, "#FFE7B0", "ShrinkContent",
                                                  Effect="Outline", EffectColor="#3A0A0AFF")]),
            node("txt_label", (0, 24, 0), [label("确定要退出游戏吗？", 26, 5, 520, 80, "#F2EADA", "ShrinkContent")]),
            plain_button("btn_cancel", (-130, -96, 0), "取消", "#5A7FC0FF", "#C8DCFFFF", "#0E1E3A"),
            plain_button("btn_ok", (130, -96, 0), "确定", "#E8B04AFF", "#FFF0C0FF", "#3A2408"),
        ]),
    ])
    write("ui_exitpanel", root)


def main():
    os.makedirs(OUT, exist_ok=True)
    load_panel()
    dialog("UI_LoadConfirmPanel", False)
    dialog("UI_LoadConfirmPanel2", True)
    exit_panel()


if __name__ == "__main__":
    main()
