-- The portal between the meadow and the crystal cave: a turning rune circle with a column of
-- flowing light. The cave's resources come as a pack: walking into the portal below the gate's
-- level says which level it needs; at the gate it fetches the pack, and the portal opens. Walking
-- into an open portal blurs the view, fades to black and switches the map at the darkest point.
-- The pack is fetched on the hero's step, not on the level's rise, so a download never covers
-- whatever the player is doing elsewhere.

local LoadingScreen = require("Portal.LoadingScreen")
local SplitDownload = require("Portal.SplitDownload")
local Widgets = require("Common.Widgets")
local Hero = require("Map.Hero")

local Portal = {}

-- The level the cave's pack is published for (its "minLevel" in game/split_plan.json).
Portal.gateLevel = 2
-- A resource of the cave's pack: here means the pack is in place.
Portal.gatedResource = "scenes/cave_01"
-- How close (metres) to the portal's centre a walk must end to step through.
Portal.radius = 1.5

-- One portal per map: where it stands, where it leads, where the hero arrives there.
-- Each stands a few metres ahead of the map's arrival point, in the follow camera's view.
Portal.places = {
    field_01 = { x = 8, z = 15, to = "cave_01", arriveX = 8, arriveZ = 8, gated = true },
    cave_01 = { x = 7, z = 11.5, to = "field_01", arriveX = 10, arriveZ = 11 },
}

Portal.level = 1

TestState.portalGate = Portal.gateLevel
TestState.portalLevel = Portal.level
TestState.portalOpen = false
TestState.splitLoaded = false
TestState.splitProgress = 0
TestState.splitReports = 0
TestState.splitMilestones = ""

local TEXT_NEED_LEVEL = "Cần đạt cấp %d để vào Hang Pha Lê · 需要达到%d级才能进入水晶洞窟"
local TEXT_REACHED = "Đã đạt cấp %d: hãy bước vào cổng dịch chuyển · 已达到%d级，请走进传送门"
local TEXT_OPENED = "Cổng dịch chuyển đã mở, bước vào để đi tiếp · 传送门已开启，走进即可传送"
local TEXT_DOWNLOADING = "Đang tải tài nguyên Hang Pha Lê · 正在下载水晶洞窟资源"
local TEXT_UNPACKING = "Đang giải nén tài nguyên · 正在解压资源"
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
        n = { root = root.Owner, plate = plate, label = label }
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
    column.LocalPosition = Vector3.New(0, 1.8, 0)
    column.LocalScale = Vector3.New(1.4, 4, 1.4)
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

-- Opens the portal when what lies behind it is here.
function Portal.Refresh()
    local place = Portal.place
    if not place then return end
    local open = not Gated(place)
    if open and place.gated then TestState.splitLoaded = true end
    Open(open)
end

-- Fetches the cave's pack with the loading screen showing its progress; the portal opens when it is in place.
function Portal.Download()
    local started = SplitDownload.Start({
        progress = function(share, detail)
            TestState.splitProgress = math.max(TestState.splitProgress, share)
            TestState.splitReports = TestState.splitReports + 1
            LoadingScreen.SetProgress(share, detail)
        end,
        milestone = function(name)
            AddMilestone(name)
            if name == "unpack_start" then LoadingScreen.SetProgress(0.8, TEXT_UNPACKING) end
        end,
        done = function()
            if not SplitDownload.HasLoaded(Portal.gatedResource) then return end
            LoadingScreen.Hide()
            TestState.splitError = nil
            Global.Note("SplitLoaded")
            Portal.Refresh()
            Notice(TEXT_OPENED)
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
    if Portal.notice then Portal.notice.plate.Owner:SetActive(false) end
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
    if Portal.level >= Portal.gateLevel and SplitDownload.Due(Portal.level) then
        -- At the gate: the pack comes now (again, after a failed try).
        Portal.Download()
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

-- A walk that ends in the circle steps in; walking across it on the way elsewhere does not.
Events.On("HeroArrived", function(x, z)
    if Near(x, z) then Portal.Touch() end
end)

local function SetLevel(level)
    if level == Portal.level then return end
    local reached = Portal.level < Portal.gateLevel and level >= Portal.gateLevel
    Portal.level = level
    TestState.portalLevel = level
    if reached and Portal.place and Portal.place.gated and not Portal.open then Notice(string.format(TEXT_REACHED, level, level)) end
end

Events.On("LevelChanged", SetLevel)
-- The experience report carries the level too (the server's answer after a join, say).
Events.On("ExpChanged", function(level) SetLevel(level) end)

Events.On("MapEntered", function(mapName)
    local place = Portal.places[mapName]
    Portal.place = place
    if not place then return end
    Portal.go, Portal.column = Build(place)
    Portal.Refresh()
end)

Events.On("MapLeaving", function()
    -- The portal's objects go with the map.
    Portal.place = nil
    Portal.go = nil
    Portal.column = nil
end)

-- The notice's root outlives scene switches, so it would outlive the game's scripts too.
Events.On("Restart", function()
    if Portal.noticeTimer then Portal.noticeTimer:Kill(false) end
    Portal.noticeTimer = nil
    if Portal.notice then LuaComponents.Destroy(Portal.notice.root) end
    Portal.notice = nil
end)

return Portal
