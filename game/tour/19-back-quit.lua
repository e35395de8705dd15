-- The back key opens the exit dialog; OK quits the game (the tour's last step: the program ends
-- with exit code 0 once every step has passed).
return {
    limit = 20,
    run = function(t)
        t.Key("Escape")
        if not t.WaitUntil(function() return TestState.exitDialogOpen == true end, 5) then return end
        t.Click("trsContent/btn_ok")
    end,
    check = function()
        return TestState.exitConfirmed == true, string.format("dialog open %s, OK pressed %s",
            tostring(TestState.exitDialogOpen), tostring(TestState.exitConfirmed))
    end,
}
