-- The server list: a click on the server below the middle one brings it to the middle, drawn gold,
-- and makes it the chosen one; the hero's preview stands beside the list.
local Login = require("Common.Login")

local function Second() return Login.servers and Login.servers[2] end

return {
    limit = 20,
    run = function(t)
        if not Second() then return end
        t.Click("Server2")
        t.WaitUntil(function() return TestState.serverCentred == Second().name end, 5)
    end,
    check = function()
        local second = Second()
        if not second then return false, "the list has " .. tostring(TestState.servers) .. " servers, not two or more" end
        local detail = string.format("chosen %s, in the middle %s, preview %s", tostring(TestState.server),
            tostring(TestState.serverCentred), tostring(TestState.previewShown))
        return TestState.server == second.name and TestState.serverCentred == second.name and TestState.previewShown == true, detail
    end,
}
