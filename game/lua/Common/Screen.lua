-- The start screen: the title and Start, which signs in and opens the server list.

local Login = require("Common.Login")
local ServerScreen = require("Common.ServerScreen")

local Screen = {}

Screen.clicks = 0

function Screen.OnServers(servers)
    Screen.button:SetActive(false)
    Screen.status.Text = ""
    LuaComponents.Place(Screen.title.Owner, 0, 250)
    ServerScreen.Build(Screen.panel.Owner, Screen.atlas, Screen.onEnter)
end

function Screen.OnButtonClick(go)
    Screen.clicks = Screen.clicks + 1
    Global.Note("OnClick:" .. go.Name)
    Login.Begin(function(text) Screen.status.Text = text end, Screen.OnServers)
end

function Screen.Close()
    local go = Screen.panel and Screen.panel.Owner
    if go and not go.IsDestroyed then
        -- Hidden at once: the destruction waits for the frame's end, after it was drawn.
        go:SetActive(false)
        Resourcer.Recycle(go, false)
    end
end

-- onEnter(server, name) is called when the player enters the game.
function Screen.Build(onEnter)
    Screen.onEnter = onEnter
    -- The boot's UI layer, where the framework's own dialogs go too, so they take the pointer
    -- from the screen beneath them; a bare world gets a root of its own.
    local layer = Scene.instance and Scene.instance.uiLayer2D
    local root = (layer and not layer.IsDestroyed) and layer or UI.UIRoot.Create(1280, 720, "UIRoot").Owner
    -- A game before this one may have gone without closing its screen.
    local left = root:Find("StartPanel")
    if left then Resourcer.Recycle(left, false) end
    local panelObj = Global.NewUIObject("StartPanel", root)
    local panel = Global.AddWidget(panelObj, "Panel")

    -- The loading screen's art, when the package has it: the backdrop and a gold button.
    local atlas = LuaComponents.LoadAtlas("main/ui_loading")
    if atlas then
        local bgObj = Global.NewUIObject("Background", panelObj)
        local bg = Global.AddWidget(bgObj, "Sprite")
        bg.Atlas = atlas
        bg.SpriteName = "bg"
        bg.Width = 1280
        bg.Height = 720
        bg.Depth = -10
    end

    local titleObj = Global.NewUIObject("Title", panelObj)
    local title = Global.AddWidget(titleObj, "Label")
    title.Text = "Quennbrook"
    title.FontSize = 48
    title.Width = 600
    title.Height = 64
    LuaComponents.Place(titleObj, 0, 120)

    local buttonObj = Global.NewUIObject("StartButton", panelObj)
    local back = Global.AddWidget(buttonObj, "Sprite")
    back.Width = 240
    back.Height = 64
    if atlas then
        back.Atlas = atlas
        back.SpriteName = "btn_yellow"
    end
    LuaComponents.Place(buttonObj, 0, -40)
    Global.AddWidget(buttonObj, "Button")
    LuaComponents.FitCollider(back)
    local captionObj = Global.NewUIObject("Caption", buttonObj)
    local caption = Global.AddWidget(captionObj, "Label")
    caption.Text = "Start"
    caption.FontSize = 28

    local statusObj = Global.NewUIObject("Status", panelObj)
    local status = Global.AddWidget(statusObj, "Label")
    status.Text = ""
    status.FontSize = 22
    status.Width = 900
    status.Height = 32
    LuaComponents.Place(statusObj, 0, -120)

    UIEventListener.RegisterDelegate(buttonObj, "OnClick", true, Screen.OnButtonClick)
    UIEventListener.SetClickIntervalTime(back, 0.3)

    -- The UI layer outlives scene switches: the start screen goes once the map is there.
    Events.On("MapEntered", Screen.Close)
    Events.On("Restart", Screen.Close)

    Screen.root = root
    Screen.panel = panel
    Screen.title = title
    Screen.button = buttonObj
    Screen.status = status
    Screen.atlas = atlas
    TestState.screen = "start"
    Global.screen = Screen
end

return Screen
