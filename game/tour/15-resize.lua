-- A 21:9 window: the game view keeps 20:9 between black bars left and right.
return {
    limit = 10,
    run = function(t)
        t.Resize(1680, 720)
        t.WaitUntil(function() return TestState.bars and TestState.viewHeight == 720 end, 5)
        t.Wait(0.3)
    end,
    check = function()
        local w, h, x = TestState.viewWidth or 0, TestState.viewHeight or 0, TestState.viewX or 0
        local ratio = h > 0 and w / h or 0
        local ok = TestState.bars and h == 720 and math.abs(ratio - 20 / 9) < 0.01 and math.abs(x - (1680 - w) / 2) <= 1
        return ok, string.format("view %dx%d at x %d (ratio %.3f), bars %s", w, h, x, ratio, tostring(TestState.bars))
    end,
}
