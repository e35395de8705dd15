-- Walking: a press on the ground walks the hero along its path to the point; once there it stands.
-- A point a few metres ahead of the spawn (10, 10), in the follow camera's view, reached by a known path.
local goal = { x = 6, z = 14 }
local clicks

return {
    limit = 25,
    run = function(t)
        clicks = TestState.groundClicks or 0
        t.ClickGround(goal.x, goal.z)
        t.WaitUntil(function() return (TestState.groundClicks or 0) > clicks and not TestState.walking end, 20)
    end,
    check = function()
        local dx, dz = (TestState.heroX or 0) - goal.x, (TestState.heroZ or 0) - goal.z
        local near = dx * dx + dz * dz < 0.5 * 0.5
        local ok = near and (TestState.groundClicks or 0) > clicks and (TestState.pathLength or 0) > 0
            and not TestState.walking and TestState.heroClip == "stand"
        return ok, string.format("hero at (%.2f, %.2f), path of %d legs, clip %s, presses %d",
            TestState.heroX or -1, TestState.heroZ or -1, TestState.pathLength or 0, tostring(TestState.heroClip), TestState.groundClicks or 0)
    end,
}
