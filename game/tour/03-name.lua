-- The character name: a name the word filter refuses shows its reason, then a good name is typed
-- into the field (04-map enters with it).
local ServerScreen = require("Common.ServerScreen")
local refused

return {
    limit = 30,
    run = function(t)
        t.Click("NameInput")
        t.Type("Cheat Master")
        t.Click("EnterButton")
        if not t.WaitUntil(function() return TestState.nameRefused ~= nil end, 5) then return end
        refused = TestState.nameRefused
        t.Log("refused: " .. refused)
        -- Back into the field, cleared as a player would, then the good name.
        t.Click("NameInput")
        for _ = 1, #"Cheat Master" do t.Key("Backspace") end
        t.Type("Aria")
    end,
    check = function()
        if not refused then return false, "the name with a filtered word was not refused" end
        if TestState.screen ~= "servers" then return false, "the refused name left the server screen: " .. tostring(TestState.screen) end
        local field = ServerScreen.input.Value
        if field ~= "Aria" then return false, "the name field holds \"" .. tostring(field) .. "\"" end
        return true, "refused first with \"" .. refused .. "\", then typed " .. field
    end,
}
