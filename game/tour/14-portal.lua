-- Through the open portal: blur, fade to black, the cave loads behind the loading screen and the
-- hero stands in it beside the way back.
local PORTAL = { x = 8, z = 15 }
local ASIDE = { x = 11, z = 12 }

return {
    limit = 60,
    run = function(t)
        MapScreen.WalkTo(ASIDE.x, ASIDE.z)
        t.WaitUntil(function() return not TestState.walking end, 15)
        MapScreen.WalkTo(PORTAL.x, PORTAL.z)
        t.WaitUntil(function() return TestState.portalFade == "dark" end, 20)
        t.Log("dark; loading " .. tostring(TestState.mapName))
        t.WaitUntil(function() return TestState.mapName == "cave_01" and TestState.screen == "map" end, 30)
    end,
    check = function()
        local ok = TestState.mapName == "cave_01" and TestState.mapEntered and TestState.portalFade == "done"
        return ok, string.format("map %s, entered %s, fade %s", tostring(TestState.mapName), tostring(TestState.mapEntered), tostring(TestState.portalFade))
    end,
}
