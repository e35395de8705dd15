-- The cave's gate: below its level the portal says which level it needs; walks the server counts
-- raise the level; at the gate stepping in fetches the cave's pack behind the loading screen.
local PORTAL = { x = 8, z = 15 }
-- Two points beside the portal, outside its circle, to walk between.
local ASIDE = { { x = 11, z = 12 }, { x = 5, z = 12 } }

local function Walk(t, p)
    if not MapScreen.WalkTo(p.x, p.z) then
        t.Log("no path to " .. p.x .. "," .. p.z)
        return false
    end
    return t.WaitUntil(function() return not TestState.walking end, 15)
end

-- A play home that has played the tour before keeps the cave's pack: nothing to fetch then.
local alreadyHere = false

return {
    limit = 120,
    run = function(t)
        alreadyHere = TestState.splitLoaded
        if alreadyHere then t.Log("the cave's pack is here from an earlier run: nothing to fetch") end
        Walk(t, ASIDE[1])
        Walk(t, PORTAL)
        if TestState.portalRefused then t.Log("refused: " .. TestState.portalRefused) end
        -- Stepping in at the gate starts the download at once; below it, walks raise the level first.
        if TestState.splitMilestones == "" and not TestState.splitLoaded then
            local i = 0
            while TestState.portalLevel < TestState.portalGate and i < 40 do
                i = i + 1
                Walk(t, ASIDE[i % 2 + 1])
            end
            t.Log("level " .. TestState.portalLevel .. " after " .. i .. " walks")
            Walk(t, ASIDE[1])
            Walk(t, PORTAL)
        end
        t.WaitUntil(function() return TestState.splitLoaded or TestState.splitError ~= nil end, 60)
        t.Log("milestones: " .. TestState.splitMilestones .. "; progress reports " .. TestState.splitReports)
    end,
    check = function()
        local fetched = TestState.splitReports > 0
            and TestState.splitMilestones:find("download_success", 1, true) ~= nil
            and TestState.splitMilestones:find("unpack_success", 1, true) ~= nil
        local ok = TestState.splitLoaded and TestState.portalOpen and (fetched or alreadyHere)
        return ok, string.format("level %d of %d, loaded %s, open %s, reports %d, milestones %s, error %s",
            TestState.portalLevel, TestState.portalGate, tostring(TestState.splitLoaded), tostring(TestState.portalOpen),
            TestState.splitReports, TestState.splitMilestones, tostring(TestState.splitError))
    end,
}
