-- Entry script: builds the start screen and loads the game's features.

Events = require("Common.Events")
local Screen = require("Common.Screen")
MapScreen = require("Common.MapScreen")

-- The game's features; each hangs itself off the screens' events (Common/Events.lua).
local FEATURES = {
    "Map.Hero",
    "Map.MapControls",
    "Map.MapScenery",
    "World.Characters",
    "World.WorldNet",
    "Portal.LoadingScreen",
    "Portal.Portal",
    "Chat.ChatPanel",
    "Bag.BagWindow",
    "Skill.SkillBar",
    "Account.Account",
    "Settings.SettingsPanel",
    "Settings.GuideMask",
}

function Main(debug)
    Global.Note("Main:" .. tostring(debug))
    for _, name in ipairs(FEATURES) do require(name) end
    Screen.Build(MapScreen.Enter)
end
