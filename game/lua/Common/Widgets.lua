-- Small builders for the game's widgets, shared by every screen.

local Widgets = {}

-- A UI child of parent on the UI layer.
function Widgets.Object(name, parent)
    return Global.NewUIObject(name, parent)
end

function Widgets.Label(name, parent, text, size, x, y, width)
    local go = Global.NewUIObject(name, parent)
    local label = Global.AddWidget(go, "Label")
    label.Text = text
    label.FontSize = size
    label.Width = width or 600
    label.Height = size + 12
    LuaComponents.Place(go, x, y)
    return label
end

-- A sprite from atlas (plain when atlas is nil).
function Widgets.Sprite(name, parent, atlas, spriteName, width, height, x, y, depth)
    local go = Global.NewUIObject(name, parent)
    local sprite = Global.AddWidget(go, "Sprite")
    sprite.Width = width
    sprite.Height = height
    if atlas then
        sprite.Atlas = atlas
        sprite.SpriteName = spriteName
    end
    sprite.Depth = depth or 1
    LuaComponents.Place(go, x, y)
    return sprite
end

-- A button with an atlas background and a caption; onClick(go) on release.
function Widgets.Button(name, parent, atlas, spriteName, caption, x, y, width, onClick)
    local back = Widgets.Sprite(name, parent, atlas, spriteName, width, 56, x, y, 2)
    local go = back.Owner
    Global.AddWidget(go, "Button")
    LuaComponents.FitCollider(back)
    local label = Widgets.Label("Caption", go, caption, 24, 0, 0, width - 16)
    label.Depth = 3
    UIEventListener.RegisterDelegate(go, "OnClick", true, onClick)
    return go, label
end

-- A text field on a plate of atlas: its label shows the typed text, or hint while empty.
function Widgets.Input(name, parent, atlas, x, y, width, fontSize, hint)
    local go = Global.NewUIObject(name, parent)
    local field = Global.AddWidget(go, "Sprite")
    field.Width = width
    field.Height = 48
    field.Depth = 2
    if atlas then
        field.Atlas = atlas
        field.SpriteName = "caption_plate"
    end
    LuaComponents.Place(go, x, y)
    local text = Widgets.Label("Text", go, "", fontSize, 0, 0, width - 20)
    text.Depth = 3
    local input = Global.AddWidget(go, "TextInput")
    input.Label = text
    input.DefaultText = hint
    LuaComponents.FitCollider(field)
    return input, text
end

-- The map's HUD: the panel "Hud" that feature buttons and windows go under, on the boot's kept UI
-- root (the main UI camera the guide mask works with), else on a root of its own named "UIRoot".
-- Made on first use and again when a scene switch took the old one.
function Widgets.Hud()
    local hud = Widgets.hud
    if hud and not hud.IsDestroyed then return hud end
    local scene = Scene.instance
    local root = scene and scene.uiLayer2D
    if not root or root.IsDestroyed then root = UI.UIRoot.Create(1280, 720, "UIRoot").Owner end
    hud = Global.NewUIObject("Hud", root)
    -- Over the scene's world layers (hurt numbers, drops, name plates, bubbles: depths 10 to 14).
    Global.AddWidget(hud, "Panel").Depth = 15
    Widgets.hud = hud
    return hud
end

-- The HUD outlives map changes but not the scripts that drive it: the next game makes its own.
require("Common.Events").On("Restart", function()
    local hud = Widgets.hud
    if hud and not hud.IsDestroyed then Resourcer.Recycle(hud, false) end
    Widgets.hud = nil
end)

-- The game's UI atlas (buttons, windows, bars); nil when the package lacks it.
function Widgets.Atlas()
    Widgets.atlas = Widgets.atlas or LuaComponents.LoadAtlas("main/ui_loading")
    return Widgets.atlas
end

return Widgets
