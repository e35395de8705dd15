-- Settings of the sample game that are not the framework's.
local GameSettings = {
    -- Shown in the window title of the start screen.
    title = "Quennbrook",
    -- The first map a new character enters.
    firstMap = "field_01",
    -- Longest chat line the client lets a player send (the server's limit is the same).
    maxChatBytes = 512,
    -- Seconds between position reports while walking.
    moveReportInterval = 0.2,
}

return GameSettings
