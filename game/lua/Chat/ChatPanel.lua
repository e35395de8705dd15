-- The chat panel on the map's HUD: a history that recycles a screenful of rows however long it
-- grows, lines stamped with the time and emoticons (#01#..#08#) drawn inline, a field to type in
-- (bad words masked, over-long lines refused before sending) and voice messages.

local Widgets = require("Common.Widgets")
local ChatText = require("Chat.ChatText")
local VoiceMessages = require("Chat.VoiceMessages")
local Login = require("Common.Login")
local MapControls = require("Map.MapControls")

local ChatPanel = {
    rows = {},      -- display rows, oldest first: { entry = ..., text = ... }
    items = {},     -- row object -> { label, symbols, collider, row }
    voiceIds = {},  -- file id -> own voice entry (the server echoes own lines back)
    open = false,
}

-- History limits and the row geometry (UI units).
ChatPanel.MAX_ROWS = 1000
ChatPanel.ROW_HEIGHT = 28
ChatPanel.VISIBLE_ROWS = 8
ChatPanel.ITEMS = 10
ChatPanel.ROW_WIDTH = 440
ChatPanel.FONT_SIZE = 20
ChatPanel.EMOTICONS = "comatlas/emoticons"

local COLOR_TIME, COLOR_OWN, COLOR_OTHER = "9aa4b0", "8fe388", "ffd37a"

local function Delay(seconds, fn)
    local tween = LuaVirelon.DOFloat(function() end, 0, 1, seconds)
    LuaVirelon.OnComplete(tween, fn)
end

local Alive = Global.Alive

function ChatPanel.Notice(text)
    TestState.chatNotice = text ~= "" and text or nil
    if ChatPanel.notice then ChatPanel.notice.Text = text end
end

-- The text a history row shows for an entry (before wrapping).
local function Compose(entry)
    local head = "[" .. COLOR_TIME .. "]" .. entry.time .. "[-] [" .. (entry.own and COLOR_OWN or COLOR_OTHER) .. "]"
        .. ChatText.Escape(entry.name or "?") .. "[-]: "
    if entry.kind ~= "voice" then return head .. ChatText.Escape(entry.text) end
    local status
    if entry.status == "sending" then status = " [c0c0c0](sending...)[-]"
    elseif entry.status == "failed" then status = " [ff6a5a](failed to send)[-]"
    elseif entry.status == "offline" then status = " [ff6a5a](not sent: offline)[-]"
    elseif entry.loading then status = " [c0c0c0](fetching...)[-]"
    elseif entry.playing then status = " [7fd0ff](playing)[-]"
    else status = " [c0c0c0](click to play)[-]" end
    return head .. "[7fd0ff]Voice " .. ChatText.Length(entry.seconds) .. "[-]" .. status
end

-- Cuts a composed line where the label would wrap it, so every history row is one line high.
local function Wrap(text)
    local measure = ChatPanel.measure
    if not measure then return { text } end
    measure.Text = text
    local wrapped = measure.ProcessedText
    if wrapped == text then return { text } end
    -- Wrapping only turns a space into a line break or inserts one, so the two texts run in step.
    local lines, start, i, j = {}, 1, 1, 1
    while j <= #wrapped do
        local w, s = wrapped:byte(j), text:byte(i)
        if w == 10 and s ~= 10 then
            if s == 32 then
                lines[#lines + 1] = text:sub(start, i - 1)
                i = i + 1
            else
                lines[#lines + 1] = text:sub(start, i - 1)
            end
            start = i
        else
            i = i + 1
        end
        j = j + 1
    end
    lines[#lines + 1] = text:sub(start)
    return lines
end

-- Whether the view shows the last rows; the panel's position is the scroll amount.
local function AtNewest()
    local view = ChatPanel.view
    if not Alive(view) then return true end
    return view.LocalPosition.y / ChatPanel.ROW_HEIGHT >= #ChatPanel.rows - ChatPanel.VISIBLE_ROWS - 1
end

function ChatPanel.Refresh(follow)
    local n = #ChatPanel.rows
    TestState.chatLines = n
    local list = ChatPanel.list
    if not list or not ChatPanel.listReady then return end
    -- UpdateItem would leave an item parked that was past the end before: place every item again.
    list._iMaxNums = n
    list:ResetPostion(list._iCurrentItemIdx)
    if follow then list:GotoIndex(math.max(0, n - ChatPanel.VISIBLE_ROWS)) end
end

-- Adds a message to the history; its rows keep a reference to it so its text can change later.
function ChatPanel.Add(entry)
    entry.rows = {}
    for _, line in ipairs(Wrap(Compose(entry))) do
        local row = { entry = entry, text = line }
        entry.rows[#entry.rows + 1] = row
        ChatPanel.rows[#ChatPanel.rows + 1] = row
    end
    local extra = #ChatPanel.rows - ChatPanel.MAX_ROWS
    if extra > 0 then
        for _ = 1, extra do table.remove(ChatPanel.rows, 1) end
    end
    ChatPanel.Refresh(ChatPanel.following)
    return entry
end

-- Redraws an entry whose state changed (a voice message sent, failed, playing).
function ChatPanel.Changed(entry)
    local lines = Wrap(Compose(entry))
    for k, row in ipairs(entry.rows or {}) do row.text = lines[k] or "" end
    ChatPanel.Refresh(false)
end

-- A line from the server: own lines come back this way too.
function ChatPanel.OnReceived(senderId, senderName, text)
    text = tostring(text or "")
    -- Own lines by the connection's player id once it has one, else by the hero's name.
    local net = package.loaded["World.WorldNet"]
    local own
    if type(net) == "table" and net.playerId then own = senderId == net.playerId else own = senderName == MapScreen.heroName end
    local fileId, seconds = ChatText.ParseVoice(text)
    if fileId then
        if own and ChatPanel.voiceIds[fileId] then return end -- shown since it was recorded
        ChatPanel.Add({ kind = "voice", own = own, name = senderName, time = ChatText.Stamp(), fileId = fileId,
            seconds = seconds, status = "received", senderId = senderId })
    else
        local entry = { kind = "text", own = own, name = senderName, time = ChatText.Stamp(), text = text, senderId = senderId }
        TestState.chatLast = text
        if own then
            ChatPanel.latestMine = entry
            TestState.chatMine = text
            TestState.chatMineSymbols = 0
        end
        ChatPanel.Add(entry)
    end
    TestState.chatReceived = (TestState.chatReceived or 0) + 1
end

-- Whether a line sent now reaches the game server: someone handles "ChatSend", and the
-- connection (when the world module is loaded) is logged in.
function ChatPanel.Connected()
    local handlers = Events.handlers["ChatSend"]
    if not handlers or #handlers == 0 then return false end
    local net = package.loaded["World.WorldNet"]
    return type(net) ~= "table" or net.loggedIn == true
end

-- Sends what the player typed; a refused line stays in the field with the reason shown.
function ChatPanel.Send()
    local input = ChatPanel.input
    if not input then return false end
    local text, why = ChatText.Prepare(input.Value)
    if not text then
        if why then
            TestState.chatRefused = why
            ChatPanel.Notice(why)
        end
        return false
    end
    if not ChatPanel.Connected() then
        ChatPanel.Notice("Not connected to the game server: the line was not sent")
        return false
    end
    TestState.chatRefused = nil
    TestState.chatSent = text
    TestState.chatSends = (TestState.chatSends or 0) + 1
    ChatPanel.Notice("")
    input.Value = ""
    Events.Fire("ChatSend", text)
    return true
end

-- ---------------------------------------------------------------- the history rows

local function SetUpItem(go)
    local textGo = go:Find("Text")
    local item = {
        label = LuaComponents.Get(textGo, "Quennbrook.UI.Label"),
        symbols = LuaComponents.Get(textGo, "SymbolLabel"),
        collider = LuaComponents.Get(go, "Quennbrook.Engine.BoxCollider"),
    }
    item.symbols.atlas = ChatPanel.emoticons
    item.symbols.label = item.label
    item.symbols.symbolSize = 24
    item.symbols:Init()
    UIEventListener.RegisterDelegate(go, "OnClick", false, function(clicked)
        local it = ChatPanel.items[clicked]
        local entry = it and it.row and it.row.entry
        if entry and entry.kind == "voice" then VoiceMessages.Play(entry) end
    end)
    ChatPanel.items[go] = item
    return item
end

local function Fill(go, dataIndex)
    local item = ChatPanel.items[go] or SetUpItem(go)
    local row = ChatPanel.rows[dataIndex + 1]
    item.row = row
    item.label.Text = row and row.text or ""
    item.symbols:UpdateLabel(nil)
    local entry = row and row.entry
    item.collider.Enabled = entry ~= nil and entry.kind == "voice" and entry.fileId ~= nil
    -- The newest voice message's row goes by a name of its own, so it can be found and clicked.
    go.Name = (entry ~= nil and entry == ChatPanel.latestVoice) and "LatestVoiceMessage" or "ChatRow"
    if not row then return end
    local symbols = item.symbols.symbols.Count
    if dataIndex == #ChatPanel.rows - 1 then
        TestState.chatLastSymbols = symbols
        TestState.chatLastRow = row.text
    end
    if entry == ChatPanel.latestMine then
        row.symbols = symbols
        local total = 0
        for _, r in ipairs(entry.rows) do total = total + (r.symbols or 0) end
        TestState.chatMineSymbols = total
    end
end

local function RowTemplate(parent)
    local go = Global.NewUIObject("ChatRow", parent)
    local box = LuaComponents.Add(go, "Quennbrook.Engine.BoxCollider")
    local text = Widgets.Label("Text", go, "", ChatPanel.FONT_SIZE, -ChatPanel.ROW_WIDTH / 2, 0, ChatPanel.ROW_WIDTH)
    text.Pivot = "Left"
    text.Overflow = "ClampContent"
    text.Height = ChatPanel.ROW_HEIGHT
    text.SupportMarkup = true
    text.Depth = 5
    text.Effect = "Shadow"
    LuaComponents.Add(text.Owner, "SymbolLabel")
    box.Size = Vector3.New(ChatPanel.ROW_WIDTH, ChatPanel.ROW_HEIGHT, 1)
    go:SetActive(false)
    return go
end

local function BuildHistory(window)
    local holder = Global.NewUIObject("History", window)
    LuaComponents.Place(holder, 0, 45)
    local viewGo = Global.NewUIObject("HistoryView", holder)
    local panel = Global.AddWidget(viewGo, "Panel")
    panel.Depth = 32
    panel.Clipping = "Clip"
    local w, h = ChatPanel.ROW_WIDTH + 10, ChatPanel.ROW_HEIGHT * ChatPanel.VISIBLE_ROWS
    panel.BaseClipRegion = Vector4.New(0, 0, w, h)
    local scroll = Global.AddWidget(viewGo, "ScrollView")
    scroll.Movement = "Vertical"
    scroll.DragEffect = "MomentumAndSpring"
    -- Drags and the wheel anywhere over the history scroll it.
    LuaComponents.Add(viewGo, "Quennbrook.Engine.BoxCollider").Size = Vector3.New(w, h, 1)
    local list = LuaComponents.Add(viewGo, "UIScrollViewEx")
    list._itemSize = Vector2.New(ChatPanel.ROW_WIDTH, ChatPanel.ROW_HEIGHT)
    -- New lines scroll into view unless the player scrolled back to read.
    ChatPanel.following = true
    scroll.DragStarted:Add(function() ChatPanel.following = false end)
    scroll.StoppedMoving:Add(function() ChatPanel.following = AtNewest() end)
    UIEventListener.RegisterDelegate(viewGo, "OnScroll", function() ChatPanel.following = AtNewest() end)
    ChatPanel.template = RowTemplate(window)
    ChatPanel.list = list
    ChatPanel.view = viewGo
end

-- The rows are made when the panel first opens (they are made over a few frames).
local function StartList()
    if ChatPanel.listStarted then return end
    ChatPanel.listStarted = true
    ChatPanel.list:SetData(ChatPanel.template, ChatPanel.ITEMS, ChatPanel.ITEMS, Fill, function(items)
        TestState.chatRows = ChatPanel.list._itemList.Count
        -- The list resets its scroll position the frame after; follow the newest line after that.
        Delay(0.1, function()
            ChatPanel.listReady = true
            ChatPanel.Refresh(true)
        end)
    end)
end

-- ---------------------------------------------------------------- the HUD

function ChatPanel.SetOpen(open)
    if not Alive(ChatPanel.window) then return end
    ChatPanel.open = open
    ChatPanel.window:SetActive(open)
    TestState.chatOpen = open
    if open then StartList() end
end

local function VoiceButtonPressed(_, down)
    if down then
        if VoiceMessages.state == "recording" then
            -- A second tap ends a tap-started recording.
            ChatPanel.ignoreRelease = true
            ChatPanel.StopVoice()
        elseif VoiceMessages.Start() then
            ChatPanel.pressedAt = Util.GetTime()
            ChatPanel.voiceCaption.Text = "Send"
        end
        return
    end
    if ChatPanel.ignoreRelease then
        ChatPanel.ignoreRelease = false
        return
    end
    -- Held down: letting go sends. A quick tap leaves it recording until the next tap.
    if VoiceMessages.state == "recording" and Util.GetTime() - (ChatPanel.pressedAt or 0) >= 500 then
        ChatPanel.StopVoice()
    end
end

function ChatPanel.StopVoice()
    ChatPanel.voiceCaption.Text = "Voice"
    VoiceMessages.Stop(MapScreen.heroName, ChatText.Stamp())
end

function ChatPanel.Build()
    if Alive(ChatPanel.hud) then return ChatPanel.hud end
    ChatPanel.items = {}
    ChatPanel.listStarted = false
    ChatPanel.listReady = false
    local atlas = LuaComponents.LoadAtlas("main/ui_loading")
    ChatPanel.emoticons = LuaComponents.LoadAtlas(ChatPanel.EMOTICONS)

    local hud = Global.NewUIObject("ChatHud", MapControls.HudParent())
    Global.AddWidget(hud, "Panel").Depth = 30
    Widgets.Button("ChatButton", hud, atlas, "btn_blue", "Chat", -560, -320, 140, function()
        ChatPanel.SetOpen(not ChatPanel.open)
    end)

    local window = Global.NewUIObject("ChatPanel", hud)
    Global.AddWidget(window, "Panel").Depth = 31
    LuaComponents.Place(window, -360, -80)
    -- The window takes the presses over it, so they do not walk the hero.
    LuaComponents.FitCollider(Widgets.Sprite("Back", window, atlas, "dlg_window", 520, 380, 0, 0, 0))
    Widgets.Sprite("TitlePlate", window, atlas, "dlg_title", 180, 40, 0, 190, 2)
    Widgets.Label("Title", window, "Chat", 24, 0, 190, 160).Depth = 3
    Widgets.Sprite("Divider", window, atlas, "divider", 440, 8, 0, -80, 1)
    BuildHistory(window)

    -- The measuring label: the width and font of a row, never shown.
    local measure = Widgets.Label("Measure", window, "", ChatPanel.FONT_SIZE, 0, 0, ChatPanel.ROW_WIDTH)
    measure.Overflow = "ResizeHeight"
    measure.SupportMarkup = true
    measure.Owner:SetActive(false)
    ChatPanel.measure = measure

    ChatPanel.notice = Widgets.Label("ChatNotice", window, "", 18, 0, -98, 440)
    ChatPanel.notice.Color = Color.New(1, 0.62, 0.5, 1)
    ChatPanel.notice.Overflow = "ShrinkContent"
    ChatPanel.notice.Depth = 3

    local input, typed = Widgets.Input("ChatInput", window, atlas, -95, -145, 250, 20, "Say something...")
    -- A line longer than the field shows its start at full size, not shrunk to nothing.
    typed.Overflow = "ClampContent"
    typed.Height = 28
    local inputGo = input.Owner
    UIEventListener.RegisterDelegate(inputGo, "OnSubmit", function() ChatPanel.Send() end)
    ChatPanel.input = input

    local voiceGo, voiceCaption = Widgets.Button("VoiceButton", window, atlas, "btn_yellow", "Voice", 80, -145, 90, function() end)
    UIEventListener.RegisterDelegate(voiceGo, "OnPress", VoiceButtonPressed)
    ChatPanel.voiceCaption = voiceCaption
    Widgets.Button("ChatSendButton", window, atlas, "btn_blue", "Send", 180, -145, 90, function() ChatPanel.Send() end)

    ChatPanel.hud = hud
    ChatPanel.window = window
    ChatPanel.SetOpen(false)
    ChatPanel.Refresh(false)
    return hud
end

VoiceMessages.hooks = {
    notice = ChatPanel.Notice,
    added = function(entry)
        ChatPanel.latestVoice = entry
        ChatPanel.Add(entry)
    end,
    changed = function(entry)
        if entry.fileId and entry.own then ChatPanel.voiceIds[entry.fileId] = entry end
        ChatPanel.Changed(entry)
    end,
    sendLine = function(line)
        if not ChatPanel.Connected() then return false end
        Events.Fire("ChatSend", line)
        return true
    end,
}

Events.On("MapEntered", function()
    ChatPanel.Build()
    VoiceMessages.Init(Login.voice)
end)
Events.On("ChatReceived", ChatPanel.OnReceived)
-- The HUD outlives map changes but not the scripts that drive it.
Events.On("Restart", function()
    if Alive(ChatPanel.hud) then Resourcer.Recycle(ChatPanel.hud, false) end
end)

return ChatPanel
