-- The first-entry guide: the map darkens except the bag button and a hint beside it; tapping the
-- button ends the guide for good (the "seen" flag is in the preferences).

local Widgets = require("Common.Widgets")

local GuideMask = {}

GuideMask.seenKey = "guide_bag_seen"
GuideMask.targetName = "BagButton"
-- How long to wait for the bag button before pointing at the place it will have.
GuideMask.wait = 4
GuideMask.fallback = { x = 440, y = -298 }

function GuideMask.Seen()
    return Util.GetInt(GuideMask.seenKey, 0) == 1
end

-- The bag button under the HUD's root or the main UI camera's, wherever its feature put it.
local function FindTarget()
    local roots = {}
    local hud = Widgets.hud
    if hud and not hud.IsDestroyed then roots[1] = hud.Parent end
    local camera = Core.Utilities.UIUtil.GetMainUICamera()
    if camera then roots[#roots + 1] = camera.Owner.Parent end
    for _, root in ipairs(roots) do
        local go = Core.Utilities.UIUtil.GetChildByName(root, "Transform", GuideMask.targetName, true)
        if go and go.ActiveInHierarchy then return go end
    end
    return nil
end

-- Where the bag button will be: a marked spot of the same size that takes the tap.
local function Placeholder()
    local back = Widgets.Sprite("GuideTarget", Widgets.Hud(), Widgets.Atlas(), "btn_yellow", 96, 96,
        GuideMask.fallback.x, GuideMask.fallback.y, 6)
    back.Type = 1
    LuaComponents.FitCollider(back)
    Widgets.Label("Caption", back.Owner, "Túi 背包", 22, 0, 0, 90).Depth = 7
    return back.Owner
end

-- The hint rides on the target (it moves in front of the mask with it), above or below it.
local function Hint(target)
    local go = Widgets.Object("GuideHint", target)
    local below = target.Position.y > 0
    local y = below and -90 or 90
    local plate = Widgets.Sprite("Plate", go, Widgets.Atlas(), "caption_plate", 360, 56, -120, y, 20)
    plate.Type = 1
    Widgets.Label("Text", go, "Túi đồ ở đây · 点这里打开背包", 22, -120, y, 340).Depth = 21
    Widgets.Label("Arrow", go, below and "▲" or "▼", 30, 0, below and -48 or 48, 40).Depth = 21
    return go
end

function GuideMask.Show(target, what)
    GuideMask.target = target
    GuideMask.hint = Hint(target)
    GuideMaskEffect.ApplyGuideMaskEffect({ target, GuideMask.hint }, true)
    Util.AddClick(target, GuideMask.Dismiss)
    TestState.guideShown = true
    TestState.guideTarget = what
    Global.Note("GuideShown:" .. what)
end

function GuideMask.Dismiss()
    if not GuideMask.target then return end
    GuideMask.Stop()
    Util.SetInt(GuideMask.seenKey, 1)
    TestState.guideSeen = true
    Global.Note("GuideDismissed")
end

-- Takes the mask and the hint away (the seen flag stays as it is).
function GuideMask.Stop()
    if GuideMask.poll then
        GuideMask.poll:Kill(false)
        GuideMask.poll = nil
    end
    if GuideMask.target then
        GuideMaskEffect.StopGuideMaskEffect()
        if GuideMask.hint then Resourcer.Recycle(GuideMask.hint, false, true) end
        if GuideMask.target.Name == "GuideTarget" then Resourcer.Recycle(GuideMask.target, false, true) end
    end
    GuideMask.target, GuideMask.hint = nil, nil
    TestState.guideShown = false
end

-- On entering the map: wait a few frames for the bag button, then point at it (or its place).
function GuideMask.Begin()
    TestState.guideSeen = GuideMask.Seen()
    if TestState.guideSeen or GuideMask.target or GuideMask.poll then return end
    local poll
    poll = LuaVirelon.DOFloat(function()
        if GuideMask.poll ~= poll then return end
        local target = FindTarget()
        if target then
            GuideMask.poll = nil
            poll:Kill(false)
            GuideMask.Show(target, GuideMask.targetName)
        end
    end, 0, 1, GuideMask.wait)
    LuaVirelon.OnComplete(poll, function()
        if GuideMask.poll ~= poll then return end
        GuideMask.poll = nil
        GuideMask.Show(Placeholder(), "placeholder")
    end)
    GuideMask.poll = poll
end

Events.On("MapEntered", GuideMask.Begin)
Events.On("MapLeaving", GuideMask.Stop)

return GuideMask
