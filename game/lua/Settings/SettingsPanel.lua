-- The settings window: music and sound volumes and switches (through the sound manager) and the
-- developer's frame-rate display, kept in the user settings file so they come back after a restart.

local Widgets = require("Common.Widgets")

local SettingsPanel = {}

-- UserConfig keys and the values a first start uses.
SettingsPanel.defaults = { musicVolume = 0.5, soundVolume = 0.5, musicOn = true, soundOn = true, showFps = false }
SettingsPanel.music = "field"

local function Config() return UserConfig.GetInstance() end

-- Frames and buttons keep their borders when sized (SpriteType.Sliced).
local function Sliced(sprite)
    sprite.Type = 1
    return sprite
end

local function ReadNumber(key)
    local v = tonumber(Config():GetValue(key))
    if v == nil then return SettingsPanel.defaults[key] end
    return math.min(1, math.max(0, v))
end

local function ReadSwitch(key)
    local v = Config():GetValue(key)
    if v == "1" then return true elseif v == "0" then return false end
    return SettingsPanel.defaults[key]
end

-- The stored settings (defaults where nothing is stored yet).
function SettingsPanel.Read()
    return {
        musicVolume = ReadNumber("musicVolume"),
        soundVolume = ReadNumber("soundVolume"),
        musicOn = ReadSwitch("musicOn"),
        soundOn = ReadSwitch("soundOn"),
        showFps = ReadSwitch("showFps"),
    }
end

local function Publish(s)
    TestState.musicVolume = s.musicVolume
    TestState.soundVolume = s.soundVolume
    TestState.musicOn = s.musicOn
    TestState.soundOn = s.soundOn
    TestState.fpsShown = s.showFps
end

-- The frame-rate display lives on the HUD's object: a new HUD after a map switch gets a new one.
local function ApplyFps(on)
    local hud = Widgets.hud
    if not hud or hud.IsDestroyed then return end
    local fps = LuaComponents.Get(hud, "MyShowFps")
    if on and not fps then fps = LuaComponents.Add(hud, "MyShowFps") end
    if fps then fps.Enabled = on end
    SettingsPanel.fps = fps
end

-- Hands the settings to the sound manager and the frame-rate display.
function SettingsPanel.Apply(s)
    local sound = SoundManager.instance
    sound.musicVolume = s.musicVolume
    sound.soundVolume = s.soundVolume
    sound.isAudioOpen = s.soundOn
    sound.isMusicOpen = s.musicOn
    ApplyFps(s.showFps)
    SettingsPanel.current = s
    Publish(s)
end

local function Format(key, value)
    if type(value) == "boolean" then return value and "1" or "0" end
    return string.format("%.2f", value)
end

-- Changes one setting now; the file is written by Save.
function SettingsPanel.Set(key, value)
    local s = SettingsPanel.current
    if s[key] == value then return end
    s[key] = value
    Config():SetConfig(key, Format(key, value))
    SettingsPanel.dirty = true
    SettingsPanel.Apply(s)
end

function SettingsPanel.Save()
    if not SettingsPanel.dirty then return end
    Config():Save()
    SettingsPanel.dirty = false
    TestState.settingsSaves = (TestState.settingsSaves or 0) + 1
end

-- ---------------------------------------------------------------- the window

local ON, OFF = "Bật", "Tắt"

-- An on/off switch: the toggle flips on click (it handles the click before the listener added after it).
local function Switch(name, parent, x, y, key)
    local atlas = Widgets.Atlas()
    local back = Sliced(Widgets.Sprite(name, parent, atlas, "btn_blue", 120, 48, x, y, 3))
    local go = back.Owner
    local toggle = Global.AddWidget(go, "Toggle")
    local mark = Sliced(Widgets.Sprite("On", go, atlas, "btn_yellow", 120, 48, 0, 0, 4))
    toggle.Checkmark = mark
    LuaComponents.FitCollider(back)
    local caption = Widgets.Label("Caption", go, "", 22, 0, 0, 110)
    caption.Depth = 5
    local function Show()
        caption.Text = UIToggle2Lua.GetToggleValue(toggle) and ON or OFF
    end
    toggle:Set(SettingsPanel.current[key], false)
    Show()
    UIEventListener.RegisterDelegate(go, "OnClick", true, function()
        SettingsPanel.Set(key, UIToggle2Lua.GetToggleValue(toggle))
        SettingsPanel.Save()
        Show()
    end)
    return toggle
end

-- A volume slider: a frame with a fill that grows from the left; the file is written on release.
local function Volume(name, parent, x, y, key)
    local atlas = Widgets.Atlas()
    local width = 220
    local back = Sliced(Widgets.Sprite(name, parent, atlas, "bar_frame", width, 34, x, y, 3))
    local go = back.Owner
    local fill = Sliced(Widgets.Sprite("Fill", go, atlas, "bar_fill", width - 12, 22, -(width - 12) / 2, 0, 4))
    UIWidget2Lua.SetPivot(fill, 3)
    local slider = Global.AddWidget(go, "Slider")
    slider.Foreground = fill
    LuaComponents.FitCollider(back)
    slider.Value = SettingsPanel.current[key]
    UISlider2Lua.SetOnChange(slider, function()
        SettingsPanel.Set(key, UISlider2Lua.GetSliderValue(slider))
    end)
    UIEventListener.RegisterDelegate(go, "OnPress", function(_, pressed)
        if not pressed then SettingsPanel.Save() end
    end)
    return slider
end

local function RowLabel(name, parent, text, y)
    local label = Widgets.Label(name, parent, text, 24, -190, y, 220)
    label.Depth = 3
    return label
end

function SettingsPanel.Open()
    if SettingsPanel.window and not SettingsPanel.window.IsDestroyed then return end
    local atlas = Widgets.Atlas()
    local go = Widgets.Object("SettingsPanel", Widgets.Hud())
    local panel = Global.AddWidget(go, "Panel")
    panel.Depth = 20
    SettingsPanel.window = go

    -- A shade over the map; its collider keeps clicks from reaching the HUD below.
    local shade = Widgets.Sprite("Shade", go, atlas, "white", 1600, 1000, 0, 0, 0)
    shade.Color = Color.New(0, 0, 0, 0.55)
    LuaComponents.FitCollider(shade)
    Sliced(Widgets.Sprite("Window", go, atlas, "dlg_window", 660, 470, 0, 0, 1))
    Sliced(Widgets.Sprite("TitlePlate", go, atlas, "dlg_title", 320, 64, 0, 200, 2))
    Widgets.Label("Title", go, "Cài đặt · 设置", 30, 0, 200, 300).Depth = 3

    RowLabel("MusicLabel", go, "Nhạc nền 音乐", 100)
    SettingsPanel.musicToggle = Switch("MusicToggle", go, -10, 100, "musicOn")
    SettingsPanel.musicSlider = Volume("MusicSlider", go, 180, 100, "musicVolume")
    RowLabel("SoundLabel", go, "Âm thanh 音效", 10)
    SettingsPanel.soundToggle = Switch("SoundToggle", go, -10, 10, "soundOn")
    SettingsPanel.soundSlider = Volume("SoundSlider", go, 180, 10, "soundVolume")
    RowLabel("FpsLabel", go, "FPS (nhà phát triển)", -80)
    SettingsPanel.fpsToggle = Switch("FpsToggle", go, -10, -80, "showFps")

    Widgets.Button("SettingsClose", go, atlas, "btn_yellow", "Đóng · 关闭", 0, -175, 220, SettingsPanel.Close)
    TestState.settingsOpen = true
end

function SettingsPanel.Close()
    SettingsPanel.Save()
    local go = SettingsPanel.window
    SettingsPanel.window = nil
    if go then Resourcer.Recycle(go, false, true) end
    TestState.settingsOpen = false
end

-- The HUD button; built on every map entry, with the stored settings applied again.
function SettingsPanel.Build()
    local hud = Widgets.Hud()
    if hud:Find("SettingsButton") then return end
    Widgets.Button("SettingsButton", hud, Widgets.Atlas(), "btn_blue", "Cài đặt", 540, 240, 180, SettingsPanel.Open)
end

-- Live reload: an open window is built again from the new code.
function SettingsPanel.OnReload()
    if SettingsPanel.window then
        SettingsPanel.Close()
        SettingsPanel.Open()
    end
end

function SettingsPanel.OnMapEntered()
    SettingsPanel.Build()
    SettingsPanel.Apply(SettingsPanel.current)
    SoundManager.instance:PlayMusic(SettingsPanel.music)
end

Events.On("MapEntered", function() SettingsPanel.OnMapEntered() end)

Events.On("MapLeaving", function()
    if SettingsPanel.window then SettingsPanel.Close() end
end)

-- At start: what the player chose last time.
SettingsPanel.Apply(SettingsPanel.Read())

return SettingsPanel
