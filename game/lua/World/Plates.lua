-- Name plates and chat bubbles over the characters (the hero too), under the scene controller's
-- name and bubble panels. UIRoleName and UIRoleBubble only shrink and sort by camera distance;
-- placing each over its character's head on screen is done here, once a frame.

local Widgets = require("Common.Widgets")
local HudAreas = require("World.HudAreas")

local Plates = { byKey = {} }

-- Metres above a character's feet where the plate sits; the bubble stands above the plate.
Plates.headHeight = 2.1
Plates.bubbleSeconds = 4
Plates.bubbleWidth = 260
-- UI units from the head to the bubble's bottom edge, and the least room kept to the screen's edges.
Plates.bubbleLift = 26
Plates.screenMargin = 6
Plates.nameColors = {
    hero = Color.New(1, 0.84, 0.35),
    player = Color.New(1, 1, 1),
    bot = Color.New(0.62, 0.86, 1),
}

local LABEL_OUTLINE = 2     -- TextEffect.Outline
local SPRITE_SLICED = 1     -- SpriteType.Sliced
local OVERFLOW_RESIZE_HEIGHT = 2

local function Layer(name)
    local scene = Scene.instance
    if not scene then return nil end
    if name == "name" then return scene.uiNameParent end
    return scene.uiBubbleParent
end

function Plates.Atlas()
    if Plates.atlas == nil then Plates.atlas = LuaComponents.LoadAtlas("main/ui_loading") or false end
    return Plates.atlas or nil
end

-- The plate's text: the level in gold, then the name.
function Plates.Caption(name, level)
    return "[ffd35a]Lv." .. tostring(level or 1) .. "[-] " .. name
end

-- Puts a plate over go for key (a character id, or "hero"); kind is "hero", "player" or "bot".
function Plates.Attach(key, go, name, level, kind)
    Plates.Detach(key)
    local parent = Layer("name")
    if not parent then return nil end
    local root = Widgets.Object("Plate_" .. tostring(key), parent)
    local label = Widgets.Label("Name", root, Plates.Caption(name, level), 20, 0, 0, 280)
    label.Color = Plates.nameColors[kind] or Plates.nameColors.player
    label.Effect = LABEL_OUTLINE
    label.EffectColor = Color.New(0, 0, 0, 0.85)
    local plate = LuaComponents.Add(root, "UIRoleName")
    plate.uiLabels = { label }
    plate:SetRole(go)
    local p = { key = key, go = go, name = name, kind = kind, root = root, label = label, plate = plate }
    Plates.byKey[key] = p
    Plates.Place(p)
    return p
end

function Plates.SetLevel(key, level)
    local p = Plates.byKey[key]
    if p then p.label.Text = Plates.Caption(p.name, level) end
end

function Plates.Detach(key)
    local p = Plates.byKey[key]
    if not p then return end
    Plates.byKey[key] = nil
    Resourcer.Recycle(p.root, false, true)
    if p.bubble then Resourcer.Recycle(p.bubble.root, false, true) end
end

function Plates.DetachAll()
    for key in pairs(Plates.byKey) do Plates.Detach(key) end
end

function Plates.Emoticons()
    if Plates.emoticons == nil then Plates.emoticons = LuaComponents.LoadAtlas("comatlas/emoticons") or false end
    return Plates.emoticons or nil
end

local function BuildBubble(p)
    local parent = Layer("bubble")
    if not parent then return nil end
    local root = Widgets.Object("Bubble_" .. tostring(p.key), parent)
    local atlas = Plates.Atlas()
    local back = Widgets.Sprite("Back", root, atlas, "dlg_window", Plates.bubbleWidth + 40, 52, 0, 0, 1)
    if atlas then back.Type = SPRITE_SLICED end
    back.Color = Color.New(1, 1, 1, 0.9)
    local label = Widgets.Label("Text", root, "", 19, 0, 0, Plates.bubbleWidth)
    label.Overflow = OVERFLOW_RESIZE_HEIGHT
    label.Color = Color.New(1, 0.95, 0.82)
    label.Depth = 2
    -- Emoticon codes (#01#..#08#) drawn as their pictures, as the chat window draws them.
    local symbols = LuaComponents.Add(label.Owner, "SymbolLabel")
    symbols.atlas = Plates.Emoticons()
    symbols.label = label
    symbols.symbolSize = 22
    symbols:Init()
    local bubble = LuaComponents.Add(root, "UIRoleBubble")
    bubble.uiLabel = label
    bubble.uiSpriteBg = back
    bubble:SetRole(p.go)
    return { root = root, back = back, label = label, symbols = symbols, widget = bubble, left = 0 }
end

-- Shows text over key's character for a few seconds; false when it has no plate.
function Plates.Say(key, text)
    local p = Plates.byKey[key]
    if not p then return false end
    p.bubble = p.bubble or BuildBubble(p)
    local b = p.bubble
    if not b then return false end
    b.label.Text = text
    b.symbols:UpdateLabel(nil)
    local size = b.label.PrintedSize
    -- The window's frame is 24 pixels on each side.
    local height = math.max(52, size.y + 30)
    b.back.Width = math.max(72, math.min(Plates.bubbleWidth, size.x) + 44)
    b.back.Height = height
    -- The bubble's bottom edge rests just above the plate.
    LuaComponents.Place(b.back.Owner, 0, Plates.bubbleLift + height / 2)
    LuaComponents.Place(b.label.Owner, 0, Plates.bubbleLift + height / 2)
    b.height = height
    b.left = Plates.bubbleSeconds
    Plates.Place(p)
    TestState.bubblesShown = TestState.bubblesShown + 1
    if p.kind == "bot" then TestState.botBubbles = TestState.botBubbles + 1 end
    return true
end

-- Whether key's bubble is showing now.
function Plates.Speaking(key)
    local p = Plates.byKey[key]
    return p ~= nil and p.bubble ~= nil and p.bubble.left > 0
end

-- Whether a bubble of kind ("bot", "player", "hero") shows whole on screen now: its speaker's head
-- away from the sides and low enough for the bubble above it (viewport y grows upwards).
function Plates.AnySpeaking(kind)
    for _, p in pairs(Plates.byKey) do
        if p.kind == kind and p.visible and p.viewX > 0.15 and p.viewX < 0.85 and p.viewY < 0.8
            and p.bubble and p.bubble.left > 0 then return true end
    end
    return false
end

-- Moves a bubble placed over its speaker's head as little as keeps it whole inside the visible
-- area of the UI root and clear of the HUD; the plate stays over the head.
local uiLayer, uiRoot
-- The HUD's boxes, gathered once a frame by the first bubble that shows.
local hudBoxes, hudCount = {}, nil
local function KeepOnScreen(b)
    -- The root is looked up again only when the layer changes: a lookup by name makes garbage.
    local layer = Scene.instance and Scene.instance.uiLayer2D
    if layer ~= uiLayer then
        uiLayer = layer
        uiRoot = layer and LuaComponents.Get(layer, "Quennbrook.UI.UIRoot")
    end
    local ui = uiRoot
    if not ui then return end
    local size, m = ui.ActiveSize, Plates.screenMargin
    local scale = b.root.LocalScale.x
    local halfWidth = b.back.Width * scale / 2
    local bottom, top = Plates.bubbleLift * scale, (Plates.bubbleLift + (b.height or 0)) * scale
    local p = ui.Owner:InverseTransformPoint(b.root.Position)
    local minX, maxX = -size.x / 2 + m + halfWidth, size.x / 2 - m - halfWidth
    local minY, maxY = -size.y / 2 + m - bottom, size.y / 2 - m - top
    local x = math.max(minX, math.min(maxX, p.x))
    local y = math.max(minY, math.min(maxY, p.y))
    hudCount = hudCount or HudAreas.Gather(ui, hudBoxes)
    x, y = HudAreas.KeepClear(hudBoxes, hudCount, x, y, halfWidth, bottom, top, m, minX, maxX, minY, maxY)
    if x ~= p.x or y ~= p.y then b.root.Position = ui.Owner:TransformPoint(Vector3.New(x, y, p.z)) end
end

-- Over the head while the head is on screen; hidden behind the camera or off the sides.
function Plates.Place(p)
    local go = p.go
    if not go then return end
    -- One call a frame per plate (a destroyed character reads as behind the camera): the crowd's
    -- frame is mostly these crossings.
    local view = Core.Utilities.UIUtil.WorldToViewport(go, Plates.headHeight)
    local x, y = view.x, view.y
    local visible = view.z > 0 and x > -0.1 and x < 1.1 and y > -0.1 and y < 1.1
    p.viewX, p.viewY = x, y
    if p.visible ~= visible then
        p.visible = visible
        p.root:SetActive(visible)
    end
    local b = p.bubble
    if b then
        local showing = visible and b.left > 0
        if b.shown ~= showing then
            b.shown = showing
            b.root:SetActive(showing)
        end
        if showing then
            Core.Utilities.UIUtil.WorldToUI(b.root, go, Plates.headHeight)
            KeepOnScreen(b)
        end
    end
    if visible then Core.Utilities.UIUtil.WorldToUI(p.root, go, Plates.headHeight) end
end

-- Once a frame: plates follow their characters, bubbles run out.
function Plates.Update(dt)
    hudCount = nil
    for key, p in pairs(Plates.byKey) do
        if not p.go or p.go.IsDestroyed then
            Plates.Detach(key)
        else
            local b = p.bubble
            if b and b.left > 0 then b.left = b.left - dt end
            Plates.Place(p)
        end
    end
end

-- How many plates are showing now (the tour's check).
function Plates.VisibleCount(except)
    local n = 0
    for key, p in pairs(Plates.byKey) do
        if key ~= except and p.visible then n = n + 1 end
    end
    return n
end

return Plates
