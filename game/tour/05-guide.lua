-- The first entry's guide: the map darkens but for the bag button (or, while the bag has no button,
-- a marked spot where it will be) with a hint; a tap on it ends the guide and keeps it ended.
local seenBefore

return {
    limit = 40,
    run = function(t)
        seenBefore = TestState.guideSeen == true
        if seenBefore then
            t.Log("the guide was seen on an earlier start of this data folder; it does not show again")
            return
        end
        if not t.WaitUntil(function() return TestState.guideShown == true end, 15) then return end
        t.Log("the guide points at " .. tostring(TestState.guideTarget))
        t.Wait(0.5)
        local onBag = TestState.guideTarget == "BagButton"
        t.Click(onBag and "BagButton" or "GuideTarget")
        -- The tap also opened the bag: the player closes it again, as the bag's own step expects.
        if onBag and t.WaitUntil(function() return TestState.bagOpen == true end, 3) then t.Click("BagClose") end
    end,
    check = function()
        local flag = Util.GetInt("guide_bag_seen", 0)
        local detail = string.format("target %s, shown %s, seen %s, stored flag %d, mask %s",
            tostring(TestState.guideTarget), tostring(TestState.guideShown), tostring(TestState.guideSeen), flag,
            tostring(GuideMaskEffect.instance ~= nil))
        if seenBefore then return TestState.guideShown ~= true and flag == 1, detail end
        return TestState.guideTarget ~= nil and TestState.guideShown == false and TestState.guideSeen == true
            and flag == 1 and GuideMaskEffect.instance == nil and TestState.bagOpen ~= true, detail
    end,
}
