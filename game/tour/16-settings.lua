-- The settings window: both switches and both volumes changed by hand reach the sound manager and
-- the user settings file; the developer switch shows the frame-rate display and hides it again.
-- Everything is put back as it was, so the player's own choices stay.
local Widgets = require("Common.Widgets")
local seen = {}

local function Panel()
    local hud = Widgets.hud
    return hud and not hud.IsDestroyed and hud:Find("SettingsPanel") or nil
end

-- A press at fraction f along a volume bar.
local function PressAlong(t, name, f)
    local bar = Panel():Find(name)
    local root = UI.UIRoot.FindFor(bar)
    if not TourInput.Locate("SettingsPanel/" .. name) then error(TourInput.Problem) end
    local pixels = LuaComponents.Get(bar, "Quennbrook.UI.Sprite").Width / root.UnitsPerPixel
    t.ClickAt(TourInput.X + (f - 0.5) * pixels, TourInput.Y)
end

local function Stored(key) return UserConfig.GetInstance():GetValue(key) end

return {
    limit = 60,
    run = function(t)
        local sound = SoundManager.instance
        local was = { music = sound.isMusicOpen, sound = sound.isAudioOpen, mv = sound.musicVolume, sv = sound.soundVolume }
        t.Click("SettingsButton")
        if not t.WaitUntil(function() return TestState.settingsOpen == true end, 5) then error("the settings window did not open") end

        t.Click("MusicToggle")
        t.Click("SoundToggle")
        seen.switches = sound.isMusicOpen == not was.music and sound.isAudioOpen == not was.sound
            and Stored("musicOn") == (was.music and "0" or "1") and Stored("soundOn") == (was.sound and "0" or "1")
        PressAlong(t, "MusicSlider", 0.2)
        PressAlong(t, "SoundSlider", 0.8)
        seen.volumes = math.abs(sound.musicVolume - 0.2) < 0.05 and math.abs(sound.soundVolume - 0.8) < 0.05
            and math.abs(tonumber(Stored("musicVolume")) - 0.2) < 0.05 and math.abs(tonumber(Stored("soundVolume")) - 0.8) < 0.05
        t.Log(string.format("music %s at %.2f, sound %s at %.2f; stored %s", tostring(sound.isMusicOpen), sound.musicVolume,
            tostring(sound.isAudioOpen), sound.soundVolume, Stored("musicVolume")))

        t.Click("FpsToggle")
        local fps = LuaComponents.Get(Widgets.hud, "MyShowFps")
        seen.fpsOn = t.WaitUntil(function() return fps ~= nil and fps.shownText ~= nil and fps.shownText:find("FPS") ~= nil end, 5)
        if seen.fpsOn then t.Log("frame-rate display: " .. fps.shownText) end
        t.Click("FpsToggle")
        seen.fpsOff = fps ~= nil and not fps.Enabled and fps.shownText == nil and Stored("showFps") == "0"

        -- The player's own settings back.
        t.Click("MusicToggle")
        t.Click("SoundToggle")
        PressAlong(t, "MusicSlider", was.mv)
        PressAlong(t, "SoundSlider", was.sv)
        t.Click("SettingsClose")
    end,
    check = function()
        local detail = string.format("switches %s, volumes %s, fps on %s, fps off %s, window open %s",
            tostring(seen.switches), tostring(seen.volumes), tostring(seen.fpsOn), tostring(seen.fpsOff), tostring(TestState.settingsOpen))
        return seen.switches and seen.volumes and seen.fpsOn and seen.fpsOff and TestState.settingsOpen == false, detail
    end,
}
