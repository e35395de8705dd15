-- The connection to the game server while a map is shown: login with the hero's name, join the
-- map, the hero's moves out (a few a second), the others' joins, moves, chat and levels in. A
-- lost connection shows a line to the player and is tried again with a growing pause until the
-- server is back; then login and join run again.

-- The command table comes from the network pack, read on the first connection.
local NetCmd
local BuildHandlers
local Wire = require("World.WireFormat")
local Characters = require("World.Characters")
require("World.HitSound")
local Plates = require("World.Plates")
local Widgets = require("Common.Widgets")
local Login = require("Common.Login")
local ServerScreen = require("Common.ServerScreen")

local WorldNet = {
    status = "offline",   -- "connecting", "connected", "reconnecting", "refused"
    playerId = nil,
    level = 1, into = 0, perLevel = 0,
}

-- Seconds between two moves sent while the hero walks.
WorldNet.moveInterval = 0.2
-- Pauses before the next connection attempt: the first, then doubled up to the last.
WorldNet.retryFirst = 0.5
WorldNet.retryMax = 8

WorldNet.captions = {
    connecting = "Đang kết nối máy chủ…",
    reconnecting = "Mất kết nối — đang kết nối lại…",
    refused = "Máy chủ từ chối: ",
}

local function SetStatus(status, detail)
    WorldNet.status = status
    TestState.netStatus = status
    local line = WorldNet.statusLabel
    if not line or line.Owner.IsDestroyed then return end
    local caption = WorldNet.captions[status]
    if caption then
        line.Text = caption .. (detail or "")
        line.Owner.Parent:SetActive(true)
    else
        line.Owner.Parent:SetActive(false)
    end
end

-- The status strip at the top of the screen, on the scene controller's UI layer.
local function BuildStatusLine()
    if WorldNet.statusLabel and not WorldNet.statusLabel.Owner.IsDestroyed then return end
    local scene = Scene.instance
    local parent = scene and scene.uiLayer2D
    if not parent then return end
    local go = Widgets.Object("NetStatus", parent)
    Global.AddWidget(go, "Panel").Depth = 40
    local atlas = Plates.Atlas()
    local back = Widgets.Sprite("Back", go, atlas, "white", 520, 40, 0, 300, 1)
    back.Color = Color.New(0.08, 0.05, 0.02, 0.72)
    local label = Widgets.Label("Text", go, "", 22, 0, 300, 500)
    label.Color = Color.New(1, 0.86, 0.5)
    label.Depth = 2
    WorldNet.statusLabel = label
    go:SetActive(false)
end

local function Send(cmd, payload)
    if not WorldNet.net then return -1 end
    return WorldNet.net:SendMessage(cmd, payload or "")
end

local function Server()
    local list = Login.servers
    return list and list[ServerScreen.selected or 1]
end

function WorldNet.Connect()
    local server = Server()
    if not server or server.port <= 0 then return SetStatus("refused", "no game server in the list") end
    if not NetCmd then
        NetCmd = require("net.NetCmd")
        BuildHandlers()
    end
    WorldNet.net = WorldNet.net or NetworkManager2Lua.New()
    SocketClientLua.OnReceiveMessage = WorldNet.OnReceive
    SocketClientLua.NetStatuHandler = WorldNet.OnStatus
    WorldNet.loggedIn = false
    WorldNet.joined = false
    WorldNet.retryIn = nil
    -- Blocks until the attempt ends; the outcome arrives as a status on a later frame.
    WorldNet.net:Connect(server.ip, server.port)
end

local function ScheduleRetry()
    local pause = WorldNet.nextPause or WorldNet.retryFirst
    WorldNet.retryIn = pause
    WorldNet.nextPause = math.min(pause * 2, WorldNet.retryMax)
end

function WorldNet.OnStatus(status, err)
    if status == "event_connection_succeed" or status == "event_reconnection_succeed" then
        Send(NetCmd.LOGIN, WorldNet.heroName)
    else
        WorldNet.loggedIn = false
        WorldNet.joined = false
        if WorldNet.status == "refused" then return end
        -- Between maps nothing is tried; the next map's entry connects again.
        if not WorldNet.map then return SetStatus("offline") end
        SetStatus("reconnecting")
        ScheduleRetry()
    end
end

local function Join()
    if WorldNet.loggedIn and WorldNet.map then Send(NetCmd.JOIN_MAP, WorldNet.map) end
end

local function OnJoined(reply)
    WorldNet.joined = true
    WorldNet.nextPause = nil
    TestState.netJoins = TestState.netJoins + 1
    -- The join's list is the whole map: whoever is not in it has gone meanwhile.
    local present = {}
    for _, e in ipairs(reply.others) do
        present[e.id] = true
        if Characters.byId[e.id] then
            Characters.MoveTo(e.id, e.x, e.z)
            Characters.SetLevel(e.id, e.level)
        else
            Characters.Add(e)
        end
    end
    for id in pairs(Characters.byId) do
        if not present[id] then Characters.Remove(id) end
    end
    TestState.others = Characters.count
    -- A new login starts the level again: whoever shows it hears of the change.
    local changed = reply.level ~= WorldNet.level
    WorldNet.level = reply.level
    TestState.level = reply.level
    Plates.SetLevel("hero", reply.level)
    if changed then Events.Fire("LevelChanged", reply.level) end
    -- Where the hero stands now, then the level bar's start (asking counts nothing).
    local hero = WorldNet.hero
    if hero and not hero.IsDestroyed then
        local p = hero.Position
        Send(NetCmd.MOVE, Wire.Move(p.x, p.y, p.z))
    end
    Send(NetCmd.ACTION, "\0")
    SetStatus("connected")
end

local function FireExp()
    Events.Fire("ExpChanged", WorldNet.level, WorldNet.into, WorldNet.perLevel)
end

-- An accepted move or chat line counted one action on the server.
local function CountedOne()
    if WorldNet.perLevel <= 0 then return end
    WorldNet.into = WorldNet.into + 1
    if WorldNet.into >= WorldNet.perLevel then
        WorldNet.into = 0
        WorldNet.level = WorldNet.level + 1
    end
    FireExp()
end

local replies, pushes

-- Replies by their request, pushes by their notice.
function BuildHandlers()
    replies = {}

    replies[NetCmd.LOGIN] = function(err, body)
        if err ~= 0 then return SetStatus("refused", NetCmd.Errors[err] or tostring(err)) end
        WorldNet.playerId = Wire.LoginReply(body)
        WorldNet.loggedIn = true
        Join()
    end

    replies[NetCmd.JOIN_MAP] = function(err, body)
        if err ~= 0 then return SetStatus("refused", NetCmd.Errors[err] or tostring(err)) end
        OnJoined(Wire.JoinReply(body))
    end

    replies[NetCmd.MOVE] = function(err)
        if err == 0 then CountedOne() end
    end

    replies[NetCmd.CHAT] = function(err)
        if err == 0 then CountedOne() end
    end

    replies[NetCmd.ACTION] = function(err, body)
        if err ~= 0 then return end
        WorldNet.level, WorldNet.into, WorldNet.perLevel = Wire.ActionReply(body)
        TestState.level = WorldNet.level
        FireExp()
    end

    pushes = {}

    pushes[NetCmd.ENTITY_JOINED_NOTICE] = function(body)
        local e = Wire.Entity(body)
        if e.id == WorldNet.playerId then return end
        Characters.Add(e)
        TestState.others = Characters.count
    end

    pushes[NetCmd.ENTITY_LEFT_NOTICE] = function(body)
        Characters.Remove(Wire.Int(body))
        TestState.others = Characters.count
    end

    pushes[NetCmd.POSITION_NOTICE] = function(body)
        local id, x, _, z = Wire.PositionNotice(body)
        if id == WorldNet.playerId or not Characters.byId[id] then return end
        Characters.MoveTo(id, x, z)
        TestState.othersMoved = TestState.othersMoved + 1
    end

    pushes[NetCmd.CHAT_NOTICE] = function(body)
        local id, name, text = Wire.ChatNotice(body)
        -- The chat feature, when loaded, says how a line reads in a bubble (a voice message, emoticons).
        local chatText = package.loaded["Chat.ChatText"]
        Plates.Say(id == WorldNet.playerId and "hero" or id, chatText and chatText.Readable(text) or text)
        Events.Fire("ChatReceived", id, name, text)
    end

    pushes[NetCmd.LEVEL_NOTICE] = function(body)
        local id, level = Wire.LevelNotice(body)
        if id ~= WorldNet.playerId then return Characters.SetLevel(id, level) end
        WorldNet.level = level
        TestState.level = level
        Plates.SetLevel("hero", level)
        Events.Fire("LevelChanged", level)
    end
end

function WorldNet.OnReceive(cmd, err, body)
    local handle = pushes[cmd]
    if handle then
        if body then handle(body) end
        return
    end
    handle = replies[cmd]
    if handle then handle(err, body) end
end

-- Once a frame: retries, the hero's moves, characters and plates.
function WorldNet.Update(dt)
    if WorldNet.retryIn then
        WorldNet.retryIn = WorldNet.retryIn - dt
        if WorldNet.retryIn <= 0 then WorldNet.Connect() end
    end
    WorldNet.sinceMove = (WorldNet.sinceMove or 0) + dt
    local m = WorldNet.pendingMove
    if m and WorldNet.joined and (m.now or WorldNet.sinceMove >= WorldNet.moveInterval) then
        WorldNet.pendingMove = nil
        WorldNet.sinceMove = 0
        Send(NetCmd.MOVE, Wire.Move(m.x, m.y, m.z))
    end
    Characters.Update(dt)
    Plates.Update(dt)
end

local function StartTicking()
    if WorldNet.ticker and WorldNet.ticker.IsActive then return end
    -- A linear tween whose value is the time since it began: dt is the difference.
    local last = 0
    local forever = 1e7
    WorldNet.ticker = LuaVirelon.DOFloat(function(t)
        local dt = t - last
        last = t
        WorldNet.Update(dt)
    end, 0, forever, forever)
    LuaVirelon.SetEase(WorldNet.ticker, 0)
end

local function HeroAt(x, z, now)
    local hero = WorldNet.hero
    local y = (hero and not hero.IsDestroyed) and hero.Position.y or 0
    WorldNet.pendingMove = { x = x, y = y, z = z, now = now }
end

Events.On("MapEntered", function(mapName, hero)
    WorldNet.map = mapName
    WorldNet.hero = hero
    WorldNet.heroName = MapScreen and MapScreen.heroName or TestState.heroName or "Hero"
    BuildStatusLine()
    Plates.Attach("hero", hero, WorldNet.heroName, WorldNet.level, "hero")
    StartTicking()
    -- Another map on the same connection (a portal) only joins; the level lives with the connection.
    if WorldNet.loggedIn then
        Join()
    elseif WorldNet.status ~= "connecting" and not WorldNet.retryIn then
        SetStatus("connecting")
        WorldNet.Connect()
    end
end)

Events.On("MapLeaving", function()
    if WorldNet.joined then Send(NetCmd.LEAVE_MAP) end
    WorldNet.joined = false
    WorldNet.map = nil
    WorldNet.pendingMove = nil
    Characters.RemoveAll()
    Plates.DetachAll()
end)

Events.On("Restart", function()
    WorldNet.map = nil
    WorldNet.retryIn = nil
    if WorldNet.net then WorldNet.net:Close() end
    WorldNet.loggedIn = false
    WorldNet.joined = false
    Characters.RemoveAll()
    Plates.DetachAll()
    SetStatus("offline")
end)

Events.On("HeroMoved", function(x, z) HeroAt(x, z, false) end)
Events.On("HeroArrived", function(x, z) HeroAt(x, z, true) end)

Events.On("ChatSend", function(text)
    if WorldNet.loggedIn then Send(NetCmd.CHAT, text) end
end)

Events.On("HeroAction", function()
    if WorldNet.loggedIn then Send(NetCmd.ACTION, "") end
end)

return WorldNet
