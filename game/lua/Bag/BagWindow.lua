-- The bag: a HUD button opens a window over a blurred picture of the map, with the grid of slots
-- (built a few cells a frame), the chosen item's details, drag and drop between slots and Equip.

local Bag = require("Bag.Bag")
local BagItems = require("Bag.BagItems")
local Widgets = require("Common.Widgets")
local MapControls = require("Map.MapControls")

local BagWindow = { cells = {}, cellCount = 0 }

BagWindow.spacing = 80
BagWindow.cellSize = 72
BagWindow.captions = {
    button = "Bag", title = "Bag", equip = "Equip", worn = "Worn", locked = "Locked slot",
    lockedDesc = "Gain levels to open more of the bag.", empty = "Empty slot", emptyDesc = "Drag an item here.",
}

local UIUtil = Core.Utilities.UIUtil

local Alive = Global.Alive

function BagWindow.ItemAtlas()
    return LuaComponents.LoadAtlas("comatlas/items")
end

local function Panel(go, depth)
    local panel = Global.AddWidget(go, "Panel")
    panel.Depth = depth
    return panel
end

-- ---------------------------------------------------------------- the window

-- One slot: its frame, the item's icon (dragged), the lock, the worn badge, the count, the selection.
local function BuildTemplate(parent, items)
    local size = BagWindow.cellSize
    local back = Widgets.Sprite("Slot", parent, items, "slot", size, size, -200, 120, 1)
    back.Type = 1
    LuaComponents.FitCollider(back)
    local go = back.Owner
    Widgets.Sprite("Selected", go, items, "slot_selected", size + 6, size + 6, 0, 0, 2).Type = 1
    local icon = Widgets.Sprite("Icon", go, items, "sword", 56, 56, 0, 0, 3)
    LuaComponents.FitCollider(icon)
    LuaComponents.Add(icon.Owner, "UIDragDropListener")
    Widgets.Sprite("Lock", go, items, "lock", 34, 34, 0, 0, 4)
    Widgets.Sprite("Badge", go, items, "equipped", 22, 22, -23, 23, 5)
    local count = Widgets.Label("Count", go, "", 16, 14, -24, 40)
    count.Depth = 6
    count.Effect = 2
    return go
end

local function Build()
    if Alive(BagWindow.window) then return BagWindow.window end
    local atlas = LuaComponents.LoadAtlas("main/ui_loading")
    local items = BagWindow.ItemAtlas()
    local win = Global.NewUIObject("BagWindow", MapControls.HudParent())
    Panel(win, 60)
    BagWindow.window = win

    -- The blurred map behind, which also keeps clicks off the ground.
    local backdropGo = Global.NewUIObject("Backdrop", win)
    local backdrop = Global.AddWidget(backdropGo, "TextureWidget")
    backdrop.Width = 1280
    backdrop.Height = 720
    backdrop.Depth = 0
    LuaComponents.FitCollider(backdrop)
    BagWindow.backdrop = backdrop

    local frame = Widgets.Sprite("Frame", win, atlas, "dlg_window", 860, 520, 0, 0, 1)
    frame.Type = 1
    Widgets.Sprite("TitlePlate", win, atlas, "dlg_title", 260, 56, 0, 250, 2).Type = 1
    local title = Widgets.Label("Title", win, BagWindow.captions.title, 30, 0, 250, 240)
    title.Depth = 3
    local close = Widgets.Sprite("BagClose", win, atlas, "btn_close", 48, 48, 400, 230, 3)
    Global.AddWidget(close.Owner, "Button")
    LuaComponents.FitCollider(close)
    UIEventListener.RegisterDelegate(close.Owner, "OnClick", true, function() BagWindow.Close() end)

    -- The slots, inside a panel of their own that clips them (and the glow of rare items).
    local gridGo = Global.NewUIObject("Grid", win)
    LuaComponents.Place(gridGo, -150, 10)
    local gridPanel = Panel(gridGo, 61)
    gridPanel.Clipping = 1
    gridPanel.BaseClipRegion = Vector4.New(0, 0, 490, 330)
    local grid = LuaComponents.Add(gridGo, "AsynPhalanx")
    grid.spacing = Vector2.New(BagWindow.spacing, BagWindow.spacing)
    grid.firstCount = 12
    grid.asynCount = 6
    grid.asynTime = 0.03
    grid.template = BuildTemplate(gridGo, items)
    grid.template:SetActive(false)
    BagWindow.grid = grid

    -- A dragged icon is carried above every panel of the window.
    local drag = Global.NewUIObject("DragLayer", win)
    Panel(drag, 70)
    BagWindow.dragLayer = drag

    -- The chosen item.
    local details = Global.NewUIObject("Details", win)
    LuaComponents.Place(details, 255, 10)
    Widgets.Sprite("IconFrame", details, items, "slot", 96, 96, 0, 130, 2).Type = 1
    BagWindow.detailIcon = Widgets.Sprite("Icon", details, items, "sword", 76, 76, 0, 130, 3)
    BagWindow.itemName = Widgets.Label("ItemName", details, "", 26, 0, 58, 300)
    BagWindow.itemName.Depth = 3
    BagWindow.itemName.Color = Color.New(1, 0.86, 0.5)
    BagWindow.itemDesc = Widgets.Label("ItemDesc", details, "", 20, 0, 0, 290)
    BagWindow.itemDesc.Depth = 3
    BagWindow.itemDesc.Overflow = 2
    BagWindow.itemDesc.Pivot = 1
    LuaComponents.Place(BagWindow.itemDesc.Owner, 0, 30)
    local equip, caption = Widgets.Button("EquipButton", details, atlas, "btn_yellow", BagWindow.captions.equip, 0, -140, 200,
        function() BagWindow.EquipSelected() end)
    BagWindow.equipButton = equip
    BagWindow.equipCaption = caption

    BagWindow.status = Widgets.Label("BagStatus", win, "", 20, 0, -220, 700)
    BagWindow.status.Depth = 3
    BagWindow.status.Color = Color.New(1, 0.55, 0.45)

    win:SetActive(false)
    return win
end

-- ---------------------------------------------------------------- slots

local function SlotOfName(name)
    local row, column = name:match("^Slot_(%d+)_(%d+)$")
    if not row then return nil end
    return tonumber(row) * BagItems.columns + tonumber(column) + 1
end

-- The slot under a drop: the cell hit or the cell of the icon hit.
function BagWindow.SlotAt(surface)
    local go = surface
    while Alive(go) do
        local slot = SlotOfName(go.Name)
        if slot then return slot end
        go = go.Parent
    end
    return nil
end

local function SetupCell(go, slot)
    local icon = go:Find("Icon")
    local cell = {
        go = go,
        back = LuaComponents.Get(go, "Quennbrook.UI.Sprite"),
        icon = LuaComponents.Get(icon, "Quennbrook.UI.Sprite"),
        lock = go:Find("Lock"),
        badge = go:Find("Badge"),
        selected = go:Find("Selected"),
        count = LuaComponents.Get(go:Find("Count"), "Quennbrook.UI.Label"),
    }
    local listener = LuaComponents.Get(icon, "UIDragDropListener")
    listener.onDragStart = function(o)
        if Alive(BagWindow.dragLayer) then o:SetParent(BagWindow.dragLayer, true) end
    end
    listener.onDragDrop = function(surface) BagWindow.Drop(slot, surface) end
    local pick = function() BagWindow.Select(slot) end
    UIEventListener.RegisterDelegate(go, "OnClick", true, pick)
    UIEventListener.RegisterDelegate(icon, "OnClick", true, pick)
    BagWindow.cells[slot] = cell
    BagWindow.cellCount = BagWindow.cellCount + 1
    TestState.bagCells = BagWindow.cellCount
end

-- Cells the grid built since the last look get their handlers; true once every slot has one.
local function SetupNewCells()
    local gridGo = BagWindow.grid.Owner
    local size = Bag.Size()
    if BagWindow.cellCount >= size then return true end
    for slot = 1, size do
        if not BagWindow.cells[slot] then
            local row, column = math.floor((slot - 1) / BagItems.columns), (slot - 1) % BagItems.columns
            local go = gridGo:Find("Slot_" .. row .. "_" .. column)
            if Alive(go) then
                SetupCell(go, slot)
                BagWindow.RefreshSlot(slot)
            end
        end
    end
    return BagWindow.cellCount >= size
end

local function BuildGrid()
    local size = Bag.Size()
    local slots = {}
    for i = 1, size do slots[i] = i end
    BagWindow.grid:Build(BagItems.rows, BagItems.columns, slots)
    if SetupNewCells() then return end
    -- The grid builds a batch at a time: the new cells are picked up as they come.
    local watch
    watch = LuaVirelon.DOFloat(function()
        if watch and SetupNewCells() then
            watch:Kill(false)
            watch = nil
        end
    end, 0, 1, 5)
end

local function Glow(cell, on)
    if on and not Alive(cell.glow) then
        cell.glow = UIUtil.GetUIEffect("item_glow", cell.icon.Owner, cell.icon, 1)
    end
    if Alive(cell.glow) then cell.glow:SetActive(on) end
end

function BagWindow.RefreshSlot(slot)
    local cell = BagWindow.cells[slot]
    if not cell or not Alive(cell.go) then return end
    local locked = Bag.IsLocked(slot)
    local item = Bag.Item(slot)
    UISprite2Lua.SetSpriteName(cell.back, locked and "slot_locked" or "slot")
    -- Locked slots are greyed out.
    local shade = locked and 0.45 or 1
    UISprite2Lua.SetColor(cell.back, shade, shade, shade, 1)
    cell.lock:SetActive(locked)
    cell.icon.Owner:SetActive(item ~= nil)
    if item then UISprite2Lua.SetSpriteName(cell.icon, item.icon) end
    cell.badge:SetActive(Bag.IsEquipped(slot))
    UILabel2Lua.SetText(cell.count, item and item.count and ("x" .. item.count) or "")
    cell.selected:SetActive(slot == BagWindow.selected)
    Glow(cell, item ~= nil and item.glow == true)
end

function BagWindow.Refresh()
    for slot = 1, Bag.Size() do BagWindow.RefreshSlot(slot) end
    BagWindow.ShowDetails()
end

-- ---------------------------------------------------------------- details, moves, equip

function BagWindow.ShowDetails()
    local slot = BagWindow.selected
    local item = slot and Bag.Item(slot)
    local c = BagWindow.captions
    local name, desc
    if not slot then
        name, desc = "", ""
    elseif item then
        name, desc = item.name, item.desc
    elseif Bag.IsLocked(slot) then
        name, desc = c.locked, c.lockedDesc
    else
        name, desc = c.empty, c.emptyDesc
    end
    UILabel2Lua.SetText(BagWindow.itemName, name)
    UILabel2Lua.SetText(BagWindow.itemDesc, desc)
    BagWindow.detailIcon.Owner:SetActive(item ~= nil)
    if item then UISprite2Lua.SetSpriteName(BagWindow.detailIcon, item.icon) end
    local gear = item ~= nil and item.part ~= nil
    BagWindow.equipButton:SetActive(gear)
    if gear then
        UILabel2Lua.SetText(BagWindow.equipCaption, Bag.IsEquipped(slot) and c.worn or c.equip)
    end
    TestState.bagSelected = item and item.name or nil
end

function BagWindow.Select(slot)
    local previous = BagWindow.selected
    BagWindow.selected = slot
    if previous then BagWindow.RefreshSlot(previous) end
    BagWindow.RefreshSlot(slot)
    BagWindow.ShowDetails()
    UILabel2Lua.SetText(BagWindow.status, "")
end

-- The icon of slot from was let go over surface.
function BagWindow.Drop(from, surface)
    local to = BagWindow.SlotAt(surface)
    if not to then return end
    local ok, why = Bag.Move(from, to)
    if ok then
        TestState.bagMoves = (TestState.bagMoves or 0) + 1
        if BagWindow.selected == from then BagWindow.selected = to elseif BagWindow.selected == to then BagWindow.selected = from end
        BagWindow.RefreshSlot(from)
        BagWindow.RefreshSlot(to)
        BagWindow.ShowDetails()
        UILabel2Lua.SetText(BagWindow.status, "")
    elseif why then
        TestState.bagRefused = why
        UILabel2Lua.SetText(BagWindow.status, why)
    end
end

function BagWindow.EquipSelected()
    local slot = BagWindow.selected
    if not slot then return false end
    local item = Bag.Item(slot)
    local ok, why = Bag.Equip(slot)
    if ok then
        TestState.bagEquipped = item.mesh
        UILabel2Lua.SetText(BagWindow.status, "")
        BagWindow.Refresh()
    else
        UILabel2Lua.SetText(BagWindow.status, why)
    end
    return ok
end

-- ---------------------------------------------------------------- open and close

function BagWindow.IsOpen()
    return Alive(BagWindow.window) and BagWindow.window.ActiveSelf
end

local function Show(texture)
    BagWindow.opening = false
    local backdrop = BagWindow.backdrop
    backdrop.Texture = texture
    -- Darker without a picture of the map, dimmed a little with one.
    if texture then backdrop.Color = Color.New(0.75, 0.75, 0.8, 1) else backdrop.Color = Color.New(0.05, 0.05, 0.08, 0.7) end
    BagWindow.window:SetActive(true)
    if BagWindow.cellCount == 0 and BagWindow.grid.items.Count == 0 then BuildGrid() end
    BagWindow.Refresh()
    TestState.bagOpen = true
    TestState.bagBlurred = texture ~= nil
end

-- The texture the blurred capture goes into, made beside the camera the first time.
local function BlurTarget(cameraGo)
    local mgr = RenderTextureMgr.instance
    if not mgr or mgr.IsDestroyed then mgr = LuaComponents.Add(cameraGo, "RenderTextureMgr") end
    return mgr and mgr:CreateScreenBlurRT()
end

function BagWindow.Open()
    if BagWindow.opening or BagWindow.IsOpen() then return end
    Build()
    local scene = Scene.instance
    local camera = scene and scene.mainCamera or Quennbrook.Engine.Camera.Main
    local target = camera and not camera.IsDestroyed and BlurTarget(camera.Owner)
    if not target then
        Show(nil)
        return
    end
    local blur = LuaComponents.Get(camera.Owner, "UIBlurEffect") or LuaComponents.Add(camera.Owner, "UIBlurEffect")
    blur._uiBlurRT = target
    BagWindow.opening = true
    blur:ScreenShot(function()
        if BagWindow.opening and Alive(BagWindow.window) then Show(target) end
    end)
end

function BagWindow.Close()
    BagWindow.opening = false
    if Alive(BagWindow.window) then BagWindow.window:SetActive(false) end
    TestState.bagOpen = false
end

function BagWindow.Toggle()
    if BagWindow.IsOpen() then BagWindow.Close() else BagWindow.Open() end
end

-- ---------------------------------------------------------------- the HUD button

function BagWindow.BuildHud()
    if Alive(BagWindow.hud) then return BagWindow.hud end
    local atlas = LuaComponents.LoadAtlas("main/ui_loading")
    local hud = Global.NewUIObject("BagHud", MapControls.HudParent())
    Panel(hud, 20)
    local go = Widgets.Button("BagButton", hud, atlas, "btn_blue", "", 440, -298, 96, function() BagWindow.Toggle() end)
    UISprite2Lua.SetWidget(LuaComponents.Get(go, "Quennbrook.UI.Sprite"), 96, 96)
    LuaComponents.FitCollider(LuaComponents.Get(go, "Quennbrook.UI.Sprite"))
    local caption = go:Find("Caption")
    LuaComponents.Place(caption, 0, -30)
    UILabel2Lua.SetText(LuaComponents.Get(caption, "Quennbrook.UI.Label"), BagWindow.captions.button)
    Widgets.Sprite("Icon", go, BagWindow.ItemAtlas(), "shield", 56, 56, 0, 8, 3)
    BagWindow.hud = hud
    return hud
end

Events.On("MapEntered", function()
    -- The bag is filled once a game; later maps keep what the player did with it.
    if not BagWindow.filled then
        Bag.Reset(require("Map.Hero").parts)
        BagWindow.filled = true
    end
    BagWindow.BuildHud()
    if BagWindow.IsOpen() then BagWindow.Refresh() end
end)

Events.On("MapLeaving", function() BagWindow.Close() end)

-- The button and the window outlive map changes but not the scripts that drive them.
Events.On("Restart", function()
    BagWindow.Close()
    if Alive(BagWindow.hud) then Resourcer.Recycle(BagWindow.hud, false) end
    if Alive(BagWindow.window) then Resourcer.Recycle(BagWindow.window, false) end
    BagWindow.hud, BagWindow.window = nil, nil
end)

return BagWindow
