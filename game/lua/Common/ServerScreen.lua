-- The server list and the character name: pick a server, type a name, Enter.

local Login = require("Common.Login")
local Widgets = require("Common.Widgets")

local ServerScreen = {}

local Label = Widgets.Label
local Button = Widgets.Button

function ServerScreen.Select(index)
    local server = Login.servers[index]
    if not server then return end
    ServerScreen.selected = index
    TestState.server = server.name
    for i, row in ipairs(ServerScreen.rows) do
        row.caption.Text = (i == index and "> " or "") .. Login.servers[i].name
    end
end

function ServerScreen.Enter()
    local reason, name = Login.CheckName(ServerScreen.input.Value)
    if reason then
        ServerScreen.status.Text = reason
        TestState.nameRefused = reason
        return
    end
    TestState.heroName = name
    TestState.nameRefused = nil
    ServerScreen.status.Text = "Entering " .. TestState.server .. "..."
    TestState.screen = "entering"
    Global.Note("Enter:" .. name)
    if ServerScreen.onEnter then ServerScreen.onEnter(Login.servers[ServerScreen.selected], name) end
end

-- Builds the screen under parent (the start screen's panel object) for the servers Login fetched.
function ServerScreen.Build(parent, atlas, onEnter)
    ServerScreen.onEnter = onEnter
    local go = Global.NewUIObject("ServerPanel", parent)
    ServerScreen.object = go

    if atlas then
        local win = Global.AddWidget(Global.NewUIObject("Window", go), "Sprite")
        win.Atlas = atlas
        win.SpriteName = "dlg_window"
        win.Width = 640
        win.Height = 460
        win.Depth = 1
        LuaComponents.Place(win.Owner, 0, -40)
    end
    Label("Heading", go, "Choose a server", 32, 0, 130).Depth = 3

    ServerScreen.rows = {}
    for i, server in ipairs(Login.servers) do
        local row, caption = Button("Server" .. i, go, atlas, "btn_blue", server.name, 0, 70 - (i - 1) * 64, 360,
            function() ServerScreen.Select(i) end)
        ServerScreen.rows[i] = { object = row, caption = caption }
    end

    local y = 70 - #Login.servers * 64 - 10
    Label("NameCaption", go, "Character name", 22, 0, y).Depth = 3
    local inputGo = Global.NewUIObject("NameInput", go)
    local field = Global.AddWidget(inputGo, "Sprite")
    field.Width = 360
    field.Height = 48
    field.Depth = 2
    if atlas then
        field.Atlas = atlas
        field.SpriteName = "caption_plate"
    end
    LuaComponents.Place(inputGo, 0, y - 48)
    local text = Label("Text", inputGo, "", 24, 0, 0, 340)
    text.Depth = 3
    local input = Global.AddWidget(inputGo, "TextInput")
    input.Label = text
    input.DefaultText = "Type a name"
    input.CharacterLimit = 24
    LuaComponents.FitCollider(field)
    ServerScreen.input = input

    Button("EnterButton", go, atlas, "btn_yellow", "Enter", 0, y - 116, 240, ServerScreen.Enter)
    ServerScreen.status = Label("Status", go, "", 20, 0, y - 168)
    ServerScreen.status.Depth = 3

    ServerScreen.Select(1)
    TestState.screen = "servers"
    Global.Note("Servers:" .. #Login.servers)
    return go
end

return ServerScreen
