-- Other characters: the game server's world is joined, at least one other character stands in
-- view with its plate, a bot says a line in a bubble, and the connection is up.
local Plates = require("World.Plates")
local Characters = require("World.Characters")

local function Detail()
    return string.format("net %s, %d others, %d plates on screen, %d bot lines so far",
        tostring(TestState.netStatus), TestState.others or 0, Plates.VisibleCount("hero"), TestState.botBubbles or 0)
end

return {
    limit = 75,
    run = function(t)
        if not t.WaitUntil(function() return TestState.netStatus == "connected" and TestState.others >= 1 end, 20) then
            t.Log("not joined: " .. Detail())
            return
        end
        t.Log("joined: " .. Detail())
        -- The hero walks up to the nearest one, as a player would, so its bubbles show whole; a
        -- walk that ends in a portal's circle would step in, so such an end is moved aside.
        local p = MapScreen.hero.Position
        local other = Characters.Nearest(p.x, p.z, 1000)
        if other then
            local q = other.go.Position
            local x, z = q.x + 1.5, q.z + 1.5
            local portal = package.loaded["Portal.Portal"]
            local place = type(portal) == "table" and portal.places and portal.places[MapScreen.map]
            if place and (x - place.x) ^ 2 + (z - place.z) ^ 2 < 9 then x, z = q.x - 1.5, q.z - 1.5 end
            if MapScreen.WalkTo(x, z) then t.WaitUntil(function() return not TestState.walking end, 20) end
        end
        -- The bots speak now and then; the picture is taken while a bubble is on screen.
        if not t.WaitUntil(function() return Plates.AnySpeaking("bot") end, 30) then t.Log("no bubble in view: " .. Detail()) end
    end,
    check = function()
        local ok = TestState.netStatus == "connected" and TestState.others >= 1
            and Plates.VisibleCount("hero") >= 1 and TestState.botBubbles >= 1
        return ok, Detail()
    end,
}
