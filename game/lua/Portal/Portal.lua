-- The portal between the meadow and the crystal cave: a turning rune circle with a column of
-- flowing light. The cave's resources come as a pack fetched once the hero's level reaches the
-- gate; until then the portal stays dark and says which level it needs. Walking into an open
-- portal blurs the view, fades to black and switches the map at the darkest point.

local LoadingScreen = require("Portal.LoadingScreen")
local SplitDownload = require("Portal.SplitDownload")
local Widgets = require("Common.Widgets")
local Hero = require("Map.Hero")

local Portal = {}

-- The level the cave's pack is published for (its "minLevel" in game/split_plan.json).
Portal.gateLevel = 2
-- A resource of the cave's pack: here means the pack is in place.
Portal.gatedResource = "scenes/cave_01"
-- How close (metres) the hero must come to the portal's centre to step through.
Portal.radius = 1.5

-- One portal per map: where it stands, where it leads, where the hero arrives there.
Portal.places = {
    field_01 = { x = 16, z = 18, to = "cave_01", arriveX = 8, arriveZ = 8, gated = true },
    cave_01 = { x = 14, z = 8, to = "field_01", arriveX = 13, arriveZ = 15 },
}

Portal.level = 1

TestState.portalGate = Portal.gateLevel
TestState.portalOpen = false
TestState.splitLoaded = false
TestState.splitProgress = 0
TestState.splitReports = 0
TestState.splitMilestones = ""

local TEXT_NEED_LEVEL = "Cần đạt cấp %d để vào Hang Pha Lê · 需要达到%d级才能进入水晶洞窟"
local TEXT_OPENED = "Cổng dịch chuyển đã mở · 传送门已开启"
local TEXT_DOWNLOADING = "Đang tải tài nguyên Hang Pha Lê · 正在下载水晶洞窟资源"
local TEXT_FAILED = "Tải tài nguyên thất bại, hãy thử lại · 资源下载失败，请重试"

-- ---------------------------------------------------------------- the notice over the map

local function Notice(text)
    local n = Portal.notice
    if not n then
        local root = UI.UIRoot.Create(1280, 720, "PortalRoot")
        root.Camera.Depth = 25
        LuaComponents.KeepAcrossLoads(root.Owner)
        local panelObj = Widgets.Object("PortalPanel", root.Owner)
        Global.AddWidget(panelObj, "Panel").Depth = 60
        local atlas = LuaComponents.LoadAtlas("main/ui_loading")
        local plate = Widgets.Sprite("PortalNoticePlate", panelObj, atlas, "caption_plate", 760, 52, 0, 200, 1)
        plate.Type = 1
        local label = Widgets.Label("PortalNotice", plate.Owner, "", 24, 0, 0, 740)
        label.Depth = 2
        n = { plate = plate, label = label }
        Portal.notice = n
    end
    n.label.Text = text
    n.plate.Owner:SetActive(true)
    if Portal.noticeTimer then Portal.noticeTimer:Kill(false) end
    Portal.noticeTimer = LuaVirelon.DOFloat(function() end, 0, 1, 3)
    LuaVirelon.OnComplete(Portal.noticeTimer, function()
        Portal.noticeTimer = nil
        n.plate.Owner:SetActive(false)
    end)
end

-- ---------------------------------------------------------------- the portal object

local function Textured(go, shape, material, texture)
    local r = LuaComponents.Add(go, "Quennbrook.Engine.MeshRenderer")
    r.Shape = shape
    r.SharedMaterial = Resourcer.GetMaterial(material)
    local own = r.Material
    if own then own.MainTexture = Resourcer.GetTexture("texture", texture) end
    return r
end

local function Build(place)
    local go = SceneObject.New("Portal")
    SceneLib.MapTerrain.GetInstance():SampleTerrainPositionAndSetPos(go, place.x, 0, place.z)

    -- A 3 m rune circle just above the ground, turning slowly.
    local circle = SceneObject.New("Circle", go)
    circle.LocalPosition = Vector3.New(0, 0.05, 0)
    circle.LocalScale = Vector3.New(0.3, 1, 0.3)
    Textured(circle, "plane", "effect/portal_circle", "portal_circle")
    local turn = LuaComponents.Add(circle, "RotateAnimation")
    turn.X = false
    turn.Y = true
    turn.speed = 40

    -- The column of light: its texture flows upwards while it turns the other way.
    local column = SceneObject.New("Column", go)
    column.LocalPosition = Vector3.New(0, 1.5, 0)
    column.LocalScale = Vector3.New(1.8, 3.2, 1.8)
    Textured(column, "sphere", "effect/portal_flow", "portal_flow")
    local flow = LuaComponents.Add(column, "UvAnimation")
    flow.yspeed = 0.6
    local spin = LuaComponents.Add(column, "RotateAnimation")
    spin.X = false
    spin.Y = true
    spin.speed = -70

    return go, column
end

local function Open(isOpen)
    Portal.open = isOpen
    TestState.portalOpen = isOpen
    if Portal.column then Portal.column:SetActive(isOpen) end
end

-- ---------------------------------------------------------------- the gate

local function Gated(place)
    return place.gated and not SplitDownload.HasLoaded(Portal.gatedResource)
end

local function AddMilestone(name)
    local list = TestState.splitMilestones
    TestState.splitMilestones = list == "" and name or list .. "," .. name
end

-- Starts the cave's download when the level has reached the gate; the loading screen shows its progress.
function Portal.CheckGate()
    local place = Portal.place
    if not place then return end
    if not Gated(place) then
        TestState.splitLoaded = place.gated or TestState.splitLoaded
        Open(true)
        return
    end
    Open(false)
    if Portal.level < Portal.gateLevel or not SplitDownload.Due(Portal.level) then return end
    local started = SplitDownload.Start({
        progress = function(share, detail)
            TestState.splitProgress = math.max(TestState.splitProgress, share)
            TestState.splitReports = TestState.splitReports + 1
            LoadingScreen.SetProgress(share, detail)
        end,
        milestone = AddMilestone,
        done = function()
            if SplitDownload.HasLoaded(Portal.gatedResource) then
                LoadingScreen.Hide()
                TestState.splitLoaded = true
                TestState.splitError = nil
                Global.Note("SplitLoaded")
                Open(true)
                Notice(TEXT_OPENED)
            end
        end,
        failed = function(text)
            LoadingScreen.Hide()
            TestState.splitError = text
            Notice(TEXT_FAILED)
        end,
    })
    if started then
        TestState.splitError = nil
        LoadingScreen.Show(TEXT_DOWNLOADING)
    end
end

-- ---------------------------------------------------------------- stepping through

local function Camera()
    local scene = Scene.instance
    return scene and scene.mainCamera
end

-- Blur, fade, and the switch at the darkest point.
function Portal.Go(place)
    Portal.busy = true
    TestState.portalFade = "blur"
    if MapScreen.walk then MapScreen.walk:Kill(false) end
    MapScreen.walk = nil
    TestState.walking = false
    Hero.Play("stand")
    Global.Note("Portal:" .. place.to)

    local blur
    local function Fade()
        Core.ScreenEffect.instance:Fade(
            function()
                Portal.busy = false
                TestState.portalFade = "done"
            end,
            function()
                if blur then blur:SetEnable(false, nil) end
                TestState.portalFade = "dark"
                MapScreen.EnterMap(place.to, place.arriveX, place.arriveZ)
            end,
            Color.New(0, 0, 0, 1), 0.4, 0.6, 0.2)
    end
    local cam = Camera()
    if not cam then
        Fade()
        return
    end
    blur = LuaComponents.Get(cam.Owner, "RadialBlurEffect") or LuaComponents.Add(cam.Owner, "RadialBlurEffect")
    blur.totleTime = 1
    blur.blurFactor = 1
    blur.factorSpeed = 1.2
    -- Called a little before the blur's end: the fade takes over from there.
    blur:SetEnable(true, Fade)
end

function Portal.Touch()
    local place = Portal.place
    if not place or Portal.busy then return end
    if Portal.open then
        Portal.Go(place)
        return
    end
    if SplitDownload.running then
        Notice(TEXT_DOWNLOADING)
        return
    end
    if Portal.level >= Portal.gateLevel then
        -- At the gate but not open: a failed download is tried again.
        Portal.CheckGate()
        return
    end
    local text = string.format(TEXT_NEED_LEVEL, Portal.gateLevel, Portal.gateLevel)
    TestState.portalRefused = text
    Global.Note("PortalRefused:" .. Portal.level)
    Notice(text)
end

local function Near(x, z)
    local place = Portal.place
    if not place then return false end
    local dx, dz = x - place.x, z - place.z
    return dx * dx + dz * dz <= Portal.radius * Portal.radius
end

-- Steps through once per entry: the hero has to leave the circle before it counts again.
local function Moved(x, z)
    local near = Near(x, z)
    if near and not Portal.inside then
        Portal.inside = true
        Portal.Touch()
    elseif not near then
        Portal.inside = false
    end
end

Events.On("HeroMoved", Moved)
Events.On("HeroArrived", Moved)

Events.On("LevelChanged", function(level)
    Portal.level = level
    Portal.CheckGate()
end)

Events.On("MapEntered", function(mapName, hero)
    local place = Portal.places[mapName]
    Portal.place = place
    Portal.inside = false
    if not place then return end
    Portal.go, Portal.column = Build(place)
    local p = hero.Position
    Portal.inside = Near(p.x, p.z)
    Portal.CheckGate()
end)

Events.On("MapLeaving", function()
    -- The portal's objects go with the map.
    Portal.place = nil
    Portal.go = nil
    Portal.column = nil
end)

return Portal
