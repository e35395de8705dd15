-- Switch account from the account menu: the game restarts (a new VM) and is back on the start
-- screen, nobody logged in. The check runs in the new game.
local seenAt

return {
    limit = 30,
    run = function(t)
        if not TestState.accountMenuOpen then t.Click("AccountButton") end
        t.Click("SwitchAccountButton")
    end,
    check = function()
        local detail = string.format("screen %s, logged in %s", tostring(TestState.screen), tostring(TestState.loggedIn))
        if not (TestState.screen == "start" and TestState.loggedIn == false) then return false, detail end
        -- A moment for the restart's loading screen to give way to the start screen in the picture.
        seenAt = seenAt or Util.GetTime()
        return Util.GetTime() - seenAt >= 300, detail
    end,
}
