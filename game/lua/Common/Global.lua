-- Loaded first at every VM start: shared helpers and the framework's lifecycle callbacks.

Global = Global or {}

-- Names the framework classes go by in the game's scripts.
UI = Quennbrook.UI
SceneObject = Quennbrook.Engine.SceneObject
Layers = Quennbrook.Engine.Layers
UIEventListener = Core.Common.LuaUIEventListener

-- What the framework called, in order; the host's tests read it.
Global.calls = {}

function Global.Note(what)
    Global.calls[#Global.calls + 1] = what
end

-- The game's progress as tests read it: the screen shown and what each step reached.
TestState = TestState or {
    screen = "none",
    loggedIn = false,
    hasToken = false,
    servers = 0,
    mapEntered = false,
    pathLength = 0,
    messagesSeen = 0,
    -- Map: the hero's clip now ("stand", "run", "attack") and how many parts were swapped on it;
    -- presses on the ground that walked the hero; the camera's distance, pitch and rotation; the map
    -- view; the props' cells and how many are out of view; the view's size and place in the window.
    heroClip = "none",
    heroParts = 0,
    groundClicks = 0,
    mapView = false,
    bars = false,
    -- portal: the map shown, the loading screen, the cave's gate and pack, the switch
    mapName = nil,
    loadingShown = false,
    loadingCount = 0,
    loadingPercent = 0,
    portalGate = 0,
    portalLevel = 1,
    portalOpen = false,
    portalRefused = nil,
    portalFade = nil,
    splitLoaded = false,
    splitProgress = 0,
    splitReports = 0,
    splitMilestones = "",
    splitError = nil,
    -- World: the game server connection ("offline", "connecting", "connected", "reconnecting",
    -- "refused"), joins made, others on the map, their moves received, bubbles shown, the level,
    -- hits on others heard where they stand.
    netStatus = "offline",
    netJoins = 0,
    others = 0,
    othersMoved = 0,
    bubblesShown = 0,
    botBubbles = 0,
    level = 1,
    hitSounds = 0,
    -- chat: the panel (chatOpen), the history (chatLines, chatRows of row objects, chatLast received
    -- text, chatLastRow as its newest row shows it, chatLastSymbols emoticons on that row, chatMine the
    -- player's own last line back from the server, chatMineSymbols emoticons drawn on it), sending
    -- (chatSent masked line, chatSends, chatRefused reason, chatNotice shown), voice messages
    -- (voiceState, voiceLength, voiceSent, voiceFailed, voicePlays started, voicePlayed finished)
    chatOpen = false,
    chatLines = 0,
    chatSends = 0,
    voiceState = "idle",
    voiceSent = 0,
    voiceFailed = 0,
    voicePlays = 0,
    voicePlayed = 0,
    -- Bag: open (over the blurred map), cells built, the item whose details show, moves made, the
    -- last refusal, the last mesh equipped from it.
    bagOpen = false,
    bagCells = 0,
    bagMoves = 0,
    -- Skill: uses, uses refused while cooling down, hits on a character, damage numbers shown,
    -- ready again; the experience bar's level, target share and what it shows now (0..1).
    skillUses = 0,
    skillRefused = 0,
    hurtShown = 0,
    skillReady = true,
    expFill = 0,
    -- account: serverCentred (the server the list came to rest on), previewShown, exitRequests,
    -- exitDialogOpen, exitConfirmed, shopOpen, payResult ("pending", "success", "failed"),
    -- payMessage, diamonds, purchases, accountMenuOpen, restartReason ("switch", "logout").
    exitRequests = 0,
    diamonds = 0,
    purchases = 0,
    -- settings: the stored choices as applied (musicVolume, soundVolume, musicOn, soundOn, fpsShown),
    -- settingsOpen, settingsSaves (times the user settings file was written), the first-entry guide
    -- (guideShown, guideTarget "BagButton" or "placeholder", guideSeen), scriptReloads.
    settingsSaves = 0,
    scriptReloads = 0,
}

-- Whether a scene object is there and not destroyed.
function Global.Alive(go)
    return go ~= nil and not go.IsDestroyed
end

-- A UI child of parent on the UI layer.
function Global.NewUIObject(name, parent)
    local go = SceneObject.New(name, parent)
    go.Layer = Layers.UI
    return go
end

function Global.AddWidget(go, typeName)
    return LuaComponents.Add(go, "Quennbrook.UI." .. typeName)
end

function DisposeGame()
    Global.Note("DisposeGame")
    -- The VM goes (a restart): the game lets go of what it made under the lasting UI layer.
    if Global.onDispose then Global.onDispose() end
end

function OnApplicationQuit()
    Global.Note("OnApplicationQuit")
end

function OnApplicationPause(paused)
    Global.Note("OnApplicationPause:" .. tostring(paused))
end

function OnApplicationFocus(focused)
    Global.Note("OnApplicationFocus:" .. tostring(focused))
end

-- Live reload (desktop, local scripts). Before a changed module runs again: the event handlers its
-- old code added are noted.
function OnScriptReloading(moduleName, fileName)
    Global.reloading = { source = "@" .. fileName, old = Events and Events.FromSource("@" .. fileName) or {} }
end

-- After it ran: the old code's handlers go (or, when the new code failed, what it added goes), then
-- the module's own OnReload and the current screen's, so what shows follows the new code.
function OnScriptReloaded(moduleName, ok)
    local r = Global.reloading or { old = {} }
    Global.reloading = nil
    if Events then
        Events.OffWhere(function(fn)
            if ok then return r.old[fn] end
            return not r.old[fn] and debug.getinfo(fn, "S").source == r.source
        end)
    end
    if not ok then return end
    TestState.scriptReloads = (TestState.scriptReloads or 0) + 1
    Global.Note("Reloaded:" .. moduleName)
    local m = package.loaded[moduleName]
    if type(m) == "table" and type(m.OnReload) == "function" then m.OnReload() end
    local screen = Global.screen
    -- A screen reloaded itself is one call (its old table now reads through to the new one).
    if screen and type(screen.OnReload) == "function" and (type(m) ~= "table" or screen.OnReload ~= m.OnReload) then
        screen.OnReload(moduleName)
    end
end

-- The connection's callbacks; the game's own network scripts replace these.
SocketClientLua = SocketClientLua or {}

function SocketClientLua.OnReceiveMessage(cmd, errorCode, body)
    Global.Note("OnReceiveMessage:" .. tostring(cmd) .. ":" .. tostring(errorCode) .. ":" .. tostring(body))
end

function SocketClientLua.NetStatuHandler(status, err)
    Global.Note("NetStatuHandler:" .. tostring(status) .. ":" .. tostring(err))
end
