-- Playing on the map: a press on the ground walks the hero there, the camera follows it at the
-- player's zoom and rotation (wheel and right-drag, CameraZoom), and the map-view button switches
-- to an overview of the map and back.

local Widgets = require("Common.Widgets")

local MapControls = {}

-- Height above the hero's feet the camera looks at.
MapControls.lookHeight = 1.5
-- The overview: pitch and yaw, and how far back from the point it looks at.
MapControls.overview = { angleX = 64, angleY = -45, distance = 40 }

local function Clamp(v, lo, hi)
    if v < lo then return lo elseif v > hi then return hi end
    return v
end

local function Config()
    return GameConfig.instance
end

local function Report()
    local c = Config()
    if not c then return end
    TestState.cameraDistance = c.cameraDistance
    TestState.cameraAngle = c.cameraAngle
    TestState.cameraRotation = c.cameraLensRotation
end

-- Puts the main camera behind the hero at the configuration's distance, pitch and rotation.
function MapControls.Follow()
    local hero = MapScreen.hero
    local c = Config()
    if MapControls.mapView or not hero or hero.IsDestroyed or not c then return end
    Scene.SetMainCameraLookatTarget(hero, MapControls.lookHeight, c.cameraAngle, c.cameraLensRotation, c.cameraDistance)
end

-- CameraZoom calls this after a pinch, wheel or swipe changed the configuration's camera values.
function UpdateCameraConfig()
    Report()
    MapControls.Follow()
end

-- The interface the map's widgets hang under: the boot's kept UI root, else one of the map's own.
function MapControls.HudParent()
    local scene = Scene.instance
    local root = scene and scene.uiLayer2D
    if root and not root.IsDestroyed then return root end
    if not MapControls.ownRoot or MapControls.ownRoot.IsDestroyed then
        MapControls.ownRoot = UI.UIRoot.Create(1280, 720, "MapUI").Owner
    end
    return MapControls.ownRoot
end

function MapControls.SetMapView(on)
    if on == MapControls.mapView then return end
    local cam = Scene.instance and Scene.instance.mainCamera
    local hero = MapScreen.hero
    if not cam or (on and (not hero or hero.IsDestroyed)) then return end
    MapControls.mapView = on
    TestState.mapView = on
    CameraZoom.Enable(not on)
    if MapControls.picker then MapControls.picker.Enabled = not on end
    if on then
        -- The overview starts over the hero; a press on the ground moves the point it looks at.
        local target = MapControls.viewTarget
        if not target or target.IsDestroyed then
            target = SceneObject.New("MapViewTarget")
            MapControls.viewTarget = target
        end
        target.Position = hero.Position
        local ctl = LuaComponents.Get(cam.Owner, "SceneCameraController") or LuaComponents.Add(cam.Owner, "SceneCameraController")
        local o = MapControls.overview
        ctl._vecAngle = Vector3.New(o.angleX, o.angleY, 0)
        ctl._offsetPos = Vector3.New(0, 0, -o.distance)
        ctl._tranTarget = target
        ctl.Enabled = true
        MapControls.viewController = ctl
    else
        if MapControls.viewController and not MapControls.viewController.IsDestroyed then
            MapControls.viewController.Enabled = false
        end
        MapControls.Follow()
    end
    if MapControls.viewCaption then
        MapControls.viewCaption.Text = on and MapControls.captions.back or MapControls.captions.map
    end
end

MapControls.captions = { map = "Bản đồ", back = "Trở về" }

local function BuildHud()
    local parent = MapControls.HudParent()
    local hud = MapControls.hud
    if hud and not hud.IsDestroyed then return end
    hud = Widgets.Object("MapHud", parent)
    -- Over the name plates and bubbles, as the rest of the HUD.
    Global.AddWidget(hud, "Panel").Depth = 15
    MapControls.hud = hud
    local atlas = LuaComponents.LoadAtlas("main/ui_loading")
    local go, caption = Widgets.Button("MapViewButton", hud, atlas, "btn_blue", MapControls.captions.map, 540, 310, 180,
        function() MapControls.SetMapView(not MapControls.mapView) end)
    MapControls.viewButton = go
    MapControls.viewCaption = caption
end

Events.On("MapEntered", function(_, hero)
    local c = Config()
    if c then
        -- The player's values stay from map to map; the configuration's first ones are brought inside the limits.
        c.cameraDistance = Clamp(c.cameraDistance, 11, 17)
        c.cameraAngle = Clamp(c.cameraAngle, 32, 38)
    end
    MapControls.mapView = false
    TestState.mapView = false
    local go = SceneObject.New("MapControls")
    LuaComponents.Add(go, "CameraZoom")
    local picker = LuaComponents.Add(go, "GroundPicker")
    picker.onClick = function(p)
        TestState.groundClicks = (TestState.groundClicks or 0) + 1
        MapScreen.WalkTo(p.x, p.z)
    end
    MapControls.picker = picker
    BuildHud()
    Report()
    MapControls.Follow()
end)

Events.On("HeroMoved", function() MapControls.Follow() end)

Events.On("MapLeaving", function()
    MapControls.SetMapView(false)
    if MapControls.hud and not MapControls.hud.IsDestroyed then Resourcer.Recycle(MapControls.hud) end
    MapControls.hud = nil
    MapControls.picker = nil
end)

return MapControls
