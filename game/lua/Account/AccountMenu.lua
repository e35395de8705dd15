-- The account menu on the map's HUD: switch account and log out. Both leave the map and restart
-- the game through the framework (a new VM, the avatars and resources cleared), which comes back
-- on the start screen for a new login.

local Widgets = require("Common.Widgets")
local AccountHud = require("Account.AccountHud")

local AccountMenu = {}

local Alive = Global.Alive

-- Once per game: the map (when entered) and the game are going.
function AccountMenu.Leave(reason)
    if AccountMenu.restarting then return end
    AccountMenu.restarting = true
    TestState.restartReason = reason
    Global.Note("Restart:" .. reason)
    if MapScreen and MapScreen.hero then Events.Fire("MapLeaving", MapScreen.map) end
    Events.Fire("Restart", reason)
end

-- A restart the platform made (a new login in its own screens) told nobody first; a VM that goes
-- because the game quits is no restart.
Global.onDispose = function()
    local main = GameMain.instance
    if main and main.flgSwitch == FlgSwitch.Clear then AccountMenu.Leave("platform") end
end

-- Tells the features the map and the game are going (they let go of what they made), then asks
-- for the restart; false when there is no game to restart.
function AccountMenu.Restart(reason)
    if AccountMenu.restarting then return true end
    local main = GameMain.instance
    if not main then
        TestState.error = "The game cannot restart"
        return false
    end
    AccountMenu.Leave(reason)
    local sdk = SDKHelper.instance
    local cfg = GameConfig.instance
    local useSdk = sdk ~= nil and cfg ~= nil and cfg.useSdk
    if reason == "switch" and sdk then
        -- The platform's own switch: it answers "OnSwitchAccount", on which the bridge restarts.
        sdk:SwitchLogin(nil)
        return true
    end
    if useSdk then sdk:LogOut() end
    main:ReStartGame()
    return true
end

function AccountMenu.SetOpen(open)
    if not Alive(AccountMenu.window) then return end
    AccountMenu.window:SetActive(open)
    TestState.accountMenuOpen = open
end

local function BuildWindow(hud, atlas)
    local window = Widgets.Object("AccountMenu", hud)
    Global.AddWidget(window, "Panel").Depth = 41
    Widgets.Sprite("Frame", window, atlas, "dlg_window", 300, 296, -485, 168, 1)
    Widgets.Label("Title", window, "Tài khoản", 24, -485, 272, 260).Depth = 3
    Widgets.Button("SwitchAccountButton", window, atlas, "btn_blue", "Đổi tài khoản", -485, 210, 240,
        function() AccountMenu.Restart("switch") end)
    Widgets.Button("LogoutButton", window, atlas, "btn_yellow", "Đăng xuất", -485, 145, 240,
        function() AccountMenu.Restart("logout") end)
    Widgets.Button("AccountClose", window, atlas, "btn_blue", "Đóng", -485, 80, 160,
        function() AccountMenu.SetOpen(false) end)
    window:SetActive(false)
    return window
end

function AccountMenu.Build()
    local hud, atlas = AccountHud.Get()
    Widgets.Button("AccountButton", hud, atlas, "btn_blue", "Tài khoản", -410, 320, 150, function()
        AccountMenu.SetOpen(not TestState.accountMenuOpen)
    end)
    AccountMenu.window = BuildWindow(hud, atlas)
    TestState.accountMenuOpen = false
end

Events.On("MapEntered", function()
    if not Alive(AccountMenu.window) then AccountMenu.Build() end
end)

return AccountMenu
