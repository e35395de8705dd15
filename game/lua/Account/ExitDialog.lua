-- The back key (Escape on the desktop) on every screen: the framework's exit dialog, whose OK
-- quits the game and whose Cancel closes it. The key comes here first so the game knows the
-- dialog's state.

local ExitDialog = {}

local function OnClick(button, fn)
    if button then UIEventListener.RegisterDelegate(button, "OnClick", false, fn) end
end

-- The dialog the framework made just now under the UI layer (none when the platform shows its own).
local function FindPanel()
    local layer = Scene.instance and Scene.instance.uiLayer2D
    local panel = layer and layer:Find("UI_ExitPanel")
    if panel and not panel.IsDestroyed then return panel end
    return nil
end

function ExitDialog.OnBack()
    TestState.exitRequests = (TestState.exitRequests or 0) + 1
    local sdk = SDKHelper.instance
    if not sdk then return end
    local wasOpen = SDKHelper.showExitPanel
    sdk:GetExitPanel(false)
    local panel = not wasOpen and FindPanel()
    if not panel then return end
    TestState.exitDialogOpen = true
    OnClick(panel:Find("trsContent/btn_ok"), function()
        TestState.exitConfirmed = true
        Global.Note("ExitConfirmed")
    end)
    OnClick(panel:Find("trsContent/btn_cancel"), function() TestState.exitDialogOpen = false end)
end

-- Every VM start: the handler of the VM before has gone with it.
if SDKHelper.instance then SDKHelper.instance:SetRollbackHandler(ExitDialog.OnBack) end

return ExitDialog
