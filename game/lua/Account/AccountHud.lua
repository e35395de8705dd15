-- The account features' corner of the map's HUD (shop, account menu): made when the map is
-- entered, taken down when it is left.

local Widgets = require("Common.Widgets")

local AccountHud = {}

local Alive = Global.Alive

-- The HUD object (under the boot's UI layer, above the map's name plates) and the UI atlas.
function AccountHud.Get()
    if not Alive(AccountHud.object) then
        local layer = Scene.instance and Scene.instance.uiLayer2D
        -- Without the boot's UI layer (a bare test world) the HUD brings its own root.
        local parent = Alive(layer) and layer or UI.UIRoot.Create(1280, 720, "AccountRoot").Owner
        AccountHud.object = Widgets.Object("AccountHud", parent)
        Global.AddWidget(AccountHud.object, "Panel").Depth = 30
        AccountHud.atlas = LuaComponents.LoadAtlas("main/ui_loading")
    end
    return AccountHud.object, AccountHud.atlas
end

function AccountHud.Close()
    if Alive(AccountHud.object) then Resourcer.Recycle(AccountHud.object, false) end
    AccountHud.object = nil
end

Events.On("MapLeaving", AccountHud.Close)
Events.On("Restart", AccountHud.Close)

return AccountHud
