-- The start screen: a title and a button that counts its clicks.

local Screen = {}

Screen.clicks = 0

function Screen.OnButtonClick(go)
    Screen.clicks = Screen.clicks + 1
    Screen.title.Text = "Clicked " .. Screen.clicks .. " times"
    Global.Note("OnClick:" .. go.Name)
end

function Screen.Build()
    local root = UI.UIRoot.Create(1280, 720, "UIRoot")
    local panelObj = Global.NewUIObject("StartPanel", root.Owner)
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

    UIEventListener.RegisterDelegate(buttonObj, "OnClick", true, Screen.OnButtonClick)
    UIEventListener.SetClickIntervalTime(back, 0.3)

    Screen.root = root
    Screen.panel = panel
    Screen.title = title
    Screen.button = buttonObj
end

return Screen
