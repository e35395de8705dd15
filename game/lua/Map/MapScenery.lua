-- How the map looks and what it costs: its props gathered into cells of the map, each combined into
-- one mesh and switched off while the camera cannot see it; characters' shadows thrown on the
-- ground around the hero; the view kept inside the allowed aspect ratios (black bars beyond).

local MapScenery = {}

-- Side of a cell of props, in metres.
MapScenery.cellSize = 16
-- The culling group of the props' cells.
MapScenery.PROPS = 1
-- The shadow: half the side of the ground it covers around the hero, its texture's side, its darkness,
-- and the way the light falls (the maps' sun, pitch and yaw in degrees).
MapScenery.shadow = { size = 16, texture = 1024, alpha = 0.5, angleX = 58.6, angleY = -55 }

local ticker

-- Gathers the children of props into cells and combines each; returns the cells.
function MapScenery.BuildCells(props)
    local size = MapScenery.cellSize
    local children = {}
    for i = 0, props.ChildCount - 1 do children[#children + 1] = props:GetChild(i) end
    local cells, list = {}, {}
    for _, child in ipairs(children) do
        local p = child.Position
        local key = math.floor(p.x / size) .. "_" .. math.floor(p.z / size)
        local cell = cells[key]
        if not cell then
            cell = SceneObject.New("Cell_" .. key, props)
            cells[key] = cell
            list[#list + 1] = cell
        end
        child:SetParent(cell, true)
    end
    local loader = ResourceLib.SceneLoadMgr.instance
    for _, cell in ipairs(list) do loader:CombineGO(cell) end
    TestState.propCells = #list
    return list
end

-- Tiled ground: its texture repeats across the map instead of stretching its edge.
local REPEAT = 1

local function Tile(go)
    local r = go and LuaComponents.Get(go, "Quennbrook.Engine.MeshRenderer")
    local m = r and r.SharedMaterial
    local tex = m and m.MainTexture
    if tex then tex.Wrap = REPEAT end
end

function MapScenery.TileGround(scene)
    local terrain = scene:Find("Scene/Terrain")
    if terrain then
        for i = 0, terrain.ChildCount - 1 do Tile(terrain:GetChild(i)) end
    end
    Tile(scene:Find("Scene/Backdrop"))
end

-- A shadow projector following the hero; everything on the characters' layer casts into it.
function MapScenery.Shadow(hero)
    local s = MapScenery.shadow
    local rig = SceneObject.New("HeroShadow")
    local role = Layers.NameToLayer("Role")
    local projector = LuaComponents.Add(rig, "Quennbrook.Engine.Projector")
    projector.Orthographic = true
    projector.OrthographicSize = s.size
    projector.AspectRatio = 1
    projector.NearClipPlane = 0.1
    projector.FarClipPlane = 40
    -- Characters do not darken themselves.
    projector.IgnoreLayers = bit.lshift(1, role)
    local material = Quennbrook.Engine.Material.New(Quennbrook.Engine.Shader.Find("Projector/Shadow"), "HeroShadow")
    material.Color = Color.New(0, 0, 0, s.alpha)
    projector.Material = material
    local shadow = LuaComponents.Add(rig, "SimpleShadowProjector")
    shadow.projectorWidth = s.texture
    shadow.projectorHeight = s.texture
    shadow.projectorAngle = Vector3.New(s.angleX, s.angleY, 0)
    shadow.trfTarget = hero
    shadow:SetCullingMask(bit.lshift(1, role))
    MapScenery.shadowRig = rig
    TestState.shadows = true
    return shadow
end

-- The one ratio keeper of the game (it outlives the maps).
function MapScenery.Aspect()
    local a = AspectUtility.instance
    if not a then a = LuaComponents.Add(SceneObject.New("AspectUtility"), "AspectUtility") end
    a:UpdateLayout()
    return a
end

-- The interface spans the whole window; over the bars it is covered too, so nothing of the map's
-- (a plate or a bubble of someone just outside the view) shows there.
local covers, lastBars

local function Cover(name, parent)
    local sprite = require("Common.Widgets").Sprite(name, parent, nil, nil, 2, 2, 0, 0, 1)
    sprite.Color = Color.black
    return sprite
end

local function CoverBars(bars)
    local parent = require("Map.MapControls").HudParent()
    if not covers or covers.root.IsDestroyed or covers.root.Parent ~= parent then
        local root = Global.NewUIObject("ViewBars", parent)
        -- Above every panel of the map.
        Global.AddWidget(root, "Panel").Depth = 1000
        covers = { root = root, a = Cover("BarA", root), b = Cover("BarB", root) }
    end
    covers.root:SetActive(bars)
    if not bars then return end
    local ui = LuaComponents.Get(parent, "Quennbrook.UI.UIRoot")
    local size = ui and ui.ActiveSize or Vector2.New(1280, 720)
    local upp = ui and ui.UnitsPerPixel or 1
    local x, y = AspectUtility.xOffset * upp, AspectUtility.yOffset * upp
    -- Bars left and right, or above and below.
    local w, h = x > 0 and x or size.x, x > 0 and size.y or y
    local dx, dy = x > 0 and (size.x - w) / 2 or 0, x > 0 and 0 or (size.y - h) / 2
    for i, sprite in ipairs({ covers.a, covers.b }) do
        sprite.Width, sprite.Height = math.ceil(w) + 2, math.ceil(h) + 2
        local sign = i == 1 and -1 or 1
        LuaComponents.Place(sprite.Owner, sign * dx, sign * dy)
    end
end

local function Report()
    local a = AspectUtility.instance
    if not a then return end
    local r = AspectUtility.screenRect
    TestState.viewWidth = AspectUtility.screenWidth
    TestState.viewHeight = AspectUtility.screenHeight
    TestState.viewX = AspectUtility.xOffset
    local bars = r.x > 0.5 or r.y > 0.5
    local key = bars and (AspectUtility.xOffset * 100000 + AspectUtility.yOffset) or -1
    if key ~= lastBars then
        lastBars = key
        CoverBars(bars)
    end
    TestState.bars = bars
end

-- Once a frame while a map is shown: the ratio (the window may have been resized) and the culling.
local function Tick()
    local a = AspectUtility.instance
    if a then
        a:UpdateLayout()
        Report()
    end
    Core.CameraActiveMgr.Update(MapScenery.PROPS)
    local hidden = 0
    for _, cell in ipairs(MapScenery.cells or {}) do
        if not cell.IsDestroyed and not cell.ActiveSelf then hidden = hidden + 1 end
    end
    TestState.propCellsHidden = hidden
end

Events.On("MapEntered", function(_, hero)
    local scene = Quennbrook.Engine.Scenes.Active
    local props = scene:Find("Scene/Props")
    MapScenery.TileGround(scene)
    Core.CameraActiveMgr.Clear()
    Core.CameraActiveMgr.InitScene()
    if props then
        MapScenery.cells = MapScenery.BuildCells(props)
        Core.CameraActiveMgr.AddActives(MapScenery.cells, MapScenery.PROPS, false)
    end
    MapScenery.Shadow(hero)
    MapScenery.Aspect()
    if ticker then ticker:Kill(false) end
    ticker = LuaVirelon.Loops(LuaVirelon.DOFloat(Tick, 0, 1, 1), -1, 0)
    Tick()
end)

-- The ticker is a tween, which outlives this VM: it goes with the map, and before a restart.
local function Stop()
    if ticker then ticker:Kill(false) end
    ticker = nil
    Core.CameraActiveMgr.Clear()
    MapScenery.cells = nil
end

Events.On("MapLeaving", Stop)
Events.On("Restart", Stop)

return MapScenery
