-- Entering the first map with the good name: the loading progress reaches 1, the map is entered,
-- the hero stands on its ground in the camera's view, the loading screen gone.
return {
    limit = 60,
    run = function(t)
        t.Click("EnterButton")
    end,
    check = function()
        if TestState.error then return false, "error: " .. tostring(TestState.error) end
        if TestState.nameRefused then return false, "the name was refused: " .. TestState.nameRefused end
        local detail = string.format("hero %s, screen %s, progress %s, map entered %s, hero at (%s, %s)",
            tostring(TestState.heroName), tostring(TestState.screen), tostring(TestState.loadProgress),
            tostring(TestState.mapEntered), tostring(TestState.heroX), tostring(TestState.heroZ))
        if not (TestState.mapEntered and TestState.loadProgress == 1 and TestState.screen == "map") then return false, detail end
        local terrain = SceneLib.MapTerrain.GetInstance()
        local hero = MapScreen.hero
        if not hero then return false, detail .. ", no hero object" end
        local p = hero.Position
        if not terrain:IsWalkable(p.x, p.z) then return false, detail .. ", not on walkable ground" end
        local ground = terrain:SampleTerrainPosition(p.x, p.z)
        if math.abs(ground.y - p.y) > 0.05 then
            return false, string.format("%s, the hero floats at y %.2f over ground at %.2f", detail, p.y, ground.y)
        end
        if not TourInput.InView(hero) then return false, detail .. ", the camera does not show the hero yet" end
        if TestState.loadingShown then return false, detail .. ", the loading screen is still up" end
        if TestState.netStatus == "connecting" then return false, detail .. ", still connecting to the game server" end
        return true, detail
    end,
}
