-- Command numbers of the sample game's protocol (the game server speaks the same).
local NetCmd = {
    LOGIN = 0x1001,
    ECHO = 0x1002,
    CHAT = 0x1003,
    MOVE = 0x1004,
    JOIN_MAP = 0x1007,
    LEAVE_MAP = 0x1008,
    -- Empty: one action counted towards the level; the one byte 0: only asks.
    ACTION = 0x1009,
    CHAT_NOTICE = 0x2003,
    POSITION_NOTICE = 0x2004,
    ENTITY_JOINED_NOTICE = 0x2007,
    ENTITY_LEFT_NOTICE = 0x2008,
    LEVEL_NOTICE = 0x2009,
}

-- Error codes the server answers with.
NetCmd.Errors = {
    [0] = "ok",
    [1] = "bad name",
    [2] = "already logged in",
    [3] = "not logged in",
    [4] = "bad payload",
    [5] = "unknown command",
    [6] = "chat line too long",
    [7] = "unknown map",
    [8] = "not walkable",
    [9] = "not on a map",
}

return NetCmd
