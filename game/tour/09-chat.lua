-- Chat: open the panel, send a line with an emoticon and a word the filter masks, see it come back
-- from the server with the emoticon drawn and the word masked; then a line over the server's limit
-- is refused with the reason shown and nothing sent.
local typed = "Xin chào #02# no cheat here"
local masked = "Xin chào #02# no ***** here"
local tooLong = string.rep("long ", 110) -- 550 bytes

local sendsBefore

return {
    limit = 40,
    run = function(t)
        if not TestState.chatOpen then t.Click("ChatButton") end
        t.WaitUntil(function() return (TestState.chatRows or 0) > 0 end, 5)
        t.Click("ChatInput")
        t.Type(typed)
        t.Click("ChatSendButton")
        t.WaitUntil(function() return TestState.chatMine == masked and (TestState.chatMineSymbols or 0) > 0 end, 15)
        sendsBefore = TestState.chatSends
        t.Click("ChatInput")
        t.Type(tooLong)
        t.Key("Enter")
        t.WaitUntil(function() return TestState.chatRefused ~= nil end, 5)
    end,
    check = function()
        if TestState.chatMine ~= masked then return false, "own line back: " .. tostring(TestState.chatMine) end
        if (TestState.chatMineSymbols or 0) < 1 then return false, "the emoticon was not drawn as a symbol" end
        if not TestState.chatRefused or not TestState.chatRefused:find("too long", 1, true) then
            return false, "the long line was not refused: " .. tostring(TestState.chatRefused)
        end
        if TestState.chatNotice ~= TestState.chatRefused then return false, "the reason is not shown" end
        if TestState.chatSends ~= sendsBefore then return false, "the long line was sent" end
        return true, "sent: " .. TestState.chatSent .. "; refused: " .. TestState.chatRefused
    end,
}
