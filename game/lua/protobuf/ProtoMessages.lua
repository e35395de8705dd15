-- Message names of the game's descriptions, by the command that carries them.
local ProtoMessages = {
    [0x1001] = "game.LoginRequest",
    [0x1003] = "game.ChatRequest",
    [0x1004] = "game.MoveRequest",
    [0x2003] = "game.ChatNotice",
    [0x2004] = "game.PositionNotice",
}

return ProtoMessages
