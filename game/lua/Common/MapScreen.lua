-- The maps: each loads through the loading scene, then its ground, its sky, the hero (Map/Hero.lua) and the follow camera.

local MapScreen = {}

-- The maps the game knows: sky and where the hero stands on arrival.
MapScreen.maps = {
    field_01 = { sky = "skybox/sky_field", spawnX = 10, spawnZ = 10 },
    cave_01 = { sky = "skybox/sky_cave", spawnX = 8, spawnZ = 8 },
}
MapScreen.first = "field_01"
-- The map shown now (nil before the first one is entered).
MapScreen.map = nil
-- Camera behind the hero: height of the look-at point, pitch, yaw and distance.
MapScreen.camera = { offsetY = 1.5, angleX = 35, angleY = -45, distance = 12 }

function MapScreen.Enter(server, heroName)
    MapScreen.heroName = heroName
    MapScreen.EnterMap(MapScreen.first)
end

-- Leaves the map shown (if any) and loads mapName through the loading scene; the hero stands at
-- (spawnX, spawnZ) when given, else at the map's own arrival point.
function MapScreen.EnterMap(mapName, spawnX, spawnZ)
    local info = MapScreen.maps[mapName]
    if not info then
        TestState.error = "No map " .. tostring(mapName)
        return false
    end
    if MapScreen.map then Events.Fire("MapLeaving", MapScreen.map) end
    -- The walk and the hero belong to the map that goes.
    if MapScreen.walk then MapScreen.walk:Kill(false) end
    MapScreen.walk = nil
    MapScreen.hero = nil
    TestState.walking = false
    MapScreen.map = mapName
    MapScreen.spawnX = spawnX or info.spawnX
    MapScreen.spawnZ = spawnZ or info.spawnZ
    TestState.screen = "loading"
    TestState.loadProgress = 0
    TestState.mapEntered = false
    TestState.mapName = mapName
    Global.Note("EnterMap:" .. mapName)
    SceneLib.SceneManager.GetIns():InitScene(mapName, mapName, MapScreen.OnLoaded, function(p)
        TestState.loadProgress = p
        Events.Fire("MapLoadProgress", mapName, p)
    end)
    return true
end

function MapScreen.OnLoaded()
    local map = MapScreen.map
    SceneLib.SceneManager.GetIns():InitTerrainGo(map)
    if Scene.instance then Scene.instance:SetSkyBox(MapScreen.maps[map].sky) end

    local hero = require("Map.Hero").Create()
    if not hero then
        TestState.error = "The hero's model is missing"
        return
    end
    SceneLib.MapTerrain.GetInstance():SampleTerrainPositionAndSetPos(hero, MapScreen.spawnX, 0, MapScreen.spawnZ)
    MapScreen.hero = hero
    local c = MapScreen.camera
    Scene.SetMainCameraLookatTarget(hero, c.offsetY, c.angleX, c.angleY, c.distance)
    SceneFogSetting.UpdateRegionFog(hero)

    local p = hero.Position
    TestState.heroX = p.x
    TestState.heroZ = p.z
    TestState.mapEntered = true
    TestState.screen = "map"
    Global.screen = MapScreen
    Global.Note("MapEntered:" .. map)
    Events.Fire("MapEntered", map, hero)
end

-- Live reload: the camera and the sky as the new code sets them.
function MapScreen.OnReload()
    local hero = MapScreen.hero
    if not hero or hero.IsDestroyed then return end
    local c = MapScreen.camera
    Scene.SetMainCameraLookatTarget(hero, c.offsetY, c.angleX, c.angleY, c.distance)
    local info = MapScreen.maps[MapScreen.map]
    if Scene.instance and info then Scene.instance:SetSkyBox(info.sky) end
end

-- Walking speed in metres a second.
MapScreen.speed = 6

local function ParsePath(text)
    local numbers = {}
    for n in text:gmatch("[^,]+") do numbers[#numbers + 1] = tonumber(n) / 100 end
    local points = {}
    for i = 1, #numbers - 2, 3 do points[#points + 1] = { x = numbers[i], z = numbers[i + 2] } end
    return points
end

-- Walks the hero to (x, z) along the grid's shortest path; false when there is none.
function MapScreen.WalkTo(x, z)
    local hero = MapScreen.hero
    if not hero then return false end
    local from = hero.Position
    local text = SceneLib.MapTerrain.GetInstance():FindPath(from, Vector3.New(x, 0, z))
    if text == "" then
        TestState.pathLength = 0
        return false
    end
    local points = ParsePath(text)
    table.insert(points, 1, { x = from.x, z = from.z })
    -- Distance along the path at the start of each leg.
    local starts, total = { 0 }, 0
    for i = 2, #points do
        local dx, dz = points[i].x - points[i - 1].x, points[i].z - points[i - 1].z
        total = total + math.sqrt(dx * dx + dz * dz)
        starts[i] = total
    end
    TestState.pathLength = #points - 1
    TestState.walking = true
    if MapScreen.walk then MapScreen.walk:Kill(false) end
    local terrain = SceneLib.MapTerrain.GetInstance()
    local leg = 2
    local walk
    walk = LuaVirelon.DOFloat(function(d)
        while leg < #points and starts[leg] < d do leg = leg + 1 end
        local a, b = points[leg - 1], points[leg]
        local span = starts[leg] - starts[leg - 1]
        local t = span > 0 and math.min(1, math.max(0, (d - starts[leg - 1]) / span)) or 1
        local x, z = a.x + (b.x - a.x) * t, a.z + (b.z - a.z) * t
        terrain:SampleTerrainPositionAndSetPos(hero, x, 0, z)
        SceneFogSetting.UpdateRegionFog(hero)
        Events.Fire("HeroMoved", x, z)
    end, 0, total, total / MapScreen.speed)
    LuaVirelon.SetEase(walk, 0)
    LuaVirelon.OnComplete(walk, function()
        local p = hero.Position
        TestState.heroX = p.x
        TestState.heroZ = p.z
        TestState.walking = false
        local fog = SceneFogSetting.instance
        TestState.fogRegion = fog and fog.iCurRegionIndex or -1
        Global.Note("Arrived")
        Events.Fire("HeroArrived", p.x, p.z)
    end)
    MapScreen.walk = walk
    return true
end

return MapScreen
