-- Command numbers of the sample game's protocol (the game server speaks the same).
local NetCmd = {
    LOGIN = 0x1001,
    ECHO = 0x1002,
    CHAT = 0x1003,
    MOVE = 0x1004,
    CHAT_NOTICE = 0x2003,
    POSITION_NOTICE = 0x2004,
}

-- Error codes the server answers with.
NetCmd.Errors = {
    [0] = "ok",
    [1] = "bad name",
    [2] = "already logged in",
    [3] = "not logged in",
    [4] = "bad payload",
    [5] = "unknown command",
}

return NetCmd
