-- The game's event hub: features (chat, bag, skills, other players...) hang off the screens'
-- events without the screens knowing them. Handlers run in the order they were added.
--
-- Events the game fires (arguments after the name):
--   "MapEntered"  mapName, hero        the map is loaded and the hero stands on it
--   "MapLoadProgress" mapName, progress   while a map loads (0..1)
--   "MapLeaving"  mapName              before the map's objects go (portal, logout, switch account)
--   "HeroMoved"   x, z                 the hero's position changed this frame
--   "HeroArrived" x, z                 a walk ended
--   "LevelChanged" level               the server raised the hero's level
--   "ExpChanged"  level, into, per     actions done into the level, and actions a level takes
--   "ChatReceived" senderId, senderName, text   a chat line from the server (own lines included)
--   "ChatSend"    text                 the chat panel asks the connection to send a line
--   "HeroAction"  name                 the hero did something the server counts (a skill...)
--   "EquipPart"   partName, meshPath   swap one avatar part of the hero
--   "Restart"     reason               switch account / log out is about to restart the game

-- A live reload of this file keeps the handlers already added.
local Events = { handlers = Events and Events.handlers or {} }

function Events.On(name, fn)
    local list = Events.handlers[name]
    if not list then
        list = {}
        Events.handlers[name] = list
    end
    list[#list + 1] = fn
    return fn
end

function Events.Off(name, fn)
    local list = Events.handlers[name]
    if not list then return end
    for i = #list, 1, -1 do
        if list[i] == fn then table.remove(list, i) end
    end
end

-- The handlers defined in the chunk named source ("@Chat/ChatPanel.lua"), as a set.
function Events.FromSource(source)
    local set = {}
    for _, list in pairs(Events.handlers) do
        for i = 1, #list do
            if debug.getinfo(list[i], "S").source == source then set[list[i]] = true end
        end
    end
    return set
end

-- Removes the handlers for which drop(fn) is true.
function Events.OffWhere(drop)
    for _, list in pairs(Events.handlers) do
        for i = #list, 1, -1 do
            if drop(list[i]) then table.remove(list, i) end
        end
    end
end

function Events.Fire(name, ...)
    local list = Events.handlers[name]
    if not list then return end
    -- A copy: a handler may add or remove handlers while the event runs.
    local copy = { unpack(list) }
    for i = 1, #copy do copy[i](...) end
end

return Events
