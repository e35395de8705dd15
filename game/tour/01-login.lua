-- Start signs in: the platform login, the account server's token, then the server list.
return {
    limit = 30,
    run = function(t)
        t.WaitUntil(function() return TestState.screen == "start" end, 20)
        t.Click("StartButton")
    end,
    check = function()
        if TestState.error then return false, "login failed: " .. tostring(TestState.error) end
        local ok = TestState.loggedIn and TestState.hasToken and TestState.servers > 0 and TestState.screen == "servers"
        return ok, string.format("screen %s, logged in %s, token %s, %d servers, server %s",
            tostring(TestState.screen), tostring(TestState.loggedIn), tostring(TestState.hasToken),
            TestState.servers or 0, tostring(TestState.server))
    end,
}
