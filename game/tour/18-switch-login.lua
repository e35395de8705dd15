-- After the switch a new login works: Start, the server list, the name, and the map again.
return {
    limit = 60,
    run = function(t)
        t.Click("StartButton")
        if not t.WaitUntil(function() return TestState.screen == "servers" end, 20) then return end
        t.Click("NameInput")
        t.Type("Aria")
        t.Click("EnterButton")
    end,
    check = function()
        if TestState.error then return false, "error: " .. tostring(TestState.error) end
        local detail = string.format("screen %s, hero %s, map entered %s, progress %s", tostring(TestState.screen),
            tostring(TestState.heroName), tostring(TestState.mapEntered), tostring(TestState.loadProgress))
        return TestState.screen == "map" and TestState.mapEntered == true and TestState.heroName == "Aria", detail
    end,
}
