-- The server list and the character name: pick a server, type a name, Enter.

local Login = require("Common.Login")
local Widgets = require("Common.Widgets")
local ServerList = require("Account.ServerList")
local HeroPreview = require("Account.HeroPreview")

local ServerScreen = {}

local Label = Widgets.Label
local Button = Widgets.Button

function ServerScreen.Select(index)
    ServerScreen.list:Pick(index)
end

-- The list chose a server (clicked, or left in the middle after a drag).
function ServerScreen.OnPicked(index)
    ServerScreen.selected = index
    TestState.server = Login.servers[index].name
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

-- Builds the screen under parent (the start screen's panel object) for the servers Login fetched:
-- the server list and the name on the left, the hero's preview on the right.
function ServerScreen.Build(parent, atlas, onEnter)
    ServerScreen.onEnter = onEnter
    Global.screen = ServerScreen
    local go = Global.NewUIObject("ServerPanel", parent)
    ServerScreen.object = go

    if atlas then
        local win = Global.AddWidget(Global.NewUIObject("Window", go), "Sprite")
        win.Atlas = atlas
        win.SpriteName = "dlg_window"
        win.Width = 980
        win.Height = 500
        win.Depth = 1
        LuaComponents.Place(win.Owner, 0, -40)
    end
    local left = -210
    Label("Heading", go, "Choose a server", 32, left, 170, 420).Depth = 3

    local list, y = ServerList.Build(go, atlas, Login.servers, left, 50, ServerScreen.OnPicked)
    ServerScreen.list = list

    Label("NameCaption", go, "Character name", 22, left, y - 22, 420).Depth = 3
    local input = Widgets.Input("NameInput", go, atlas, left, y - 64, 360, 24, "Type a name")
    input.CharacterLimit = 24
    ServerScreen.input = input

    Button("EnterButton", go, atlas, "btn_yellow", "Enter", left, y - 130, 240, ServerScreen.Enter)
    ServerScreen.status = Label("Status", go, "", 20, left, y - 180, 440)
    ServerScreen.status.Depth = 3

    HeroPreview.Build(go, atlas, 250, -30)

    ServerScreen.Select(1)
    TestState.screen = "servers"
    Global.Note("Servers:" .. #Login.servers)
    return go
end

return ServerScreen
