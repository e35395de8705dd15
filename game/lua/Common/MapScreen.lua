-- The first map: loads through the loading scene, then the ground, the sky, the hero and the follow camera.

local MapScreen = {}

MapScreen.map = "field_01"
MapScreen.sky = "skybox/sky_field"
MapScreen.heroTemplate = "male_01"
MapScreen.spawnX = 10
MapScreen.spawnZ = 10
-- Camera behind the hero: height of the look-at point, pitch, yaw and distance.
MapScreen.camera = { offsetY = 1.5, angleX = 35, angleY = -45, distance = 12 }

function MapScreen.Enter(server, heroName)
    MapScreen.heroName = heroName
    TestState.screen = "loading"
    TestState.loadProgress = 0
    Global.Note("EnterMap:" .. MapScreen.map)
    SceneLib.SceneManager.GetIns():InitScene(MapScreen.map, MapScreen.map, MapScreen.OnLoaded, function(p)
        TestState.loadProgress = p
    end)
end

function MapScreen.OnLoaded()
    SceneLib.SceneManager.GetIns():InitTerrainGo(MapScreen.map)
    if Scene.instance then Scene.instance:SetSkyBox(MapScreen.sky) end

    local hero = Resourcer.Get("roles", MapScreen.heroTemplate)
    if not hero then
        TestState.error = "The hero's model is missing"
        return
    end
    hero.Name = "Hero"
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
    Global.Note("MapEntered:" .. MapScreen.map)
end

return MapScreen
