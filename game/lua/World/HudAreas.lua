-- Where the HUD is on screen (its buttons, the experience bar, an open chat window...), as boxes in
-- the UI root's space, so that what floats over the world (chat bubbles) keeps out of it instead
-- of being hidden under a button. A HUD layer is a child of the UI root with a panel of its own;
-- each shown child of it is one box.

local HudAreas = {}

-- Children of the UI root that float over the world with the bubbles rather than make up the HUD.
HudAreas.worldLayers = {
    NamePanel = true, BubblePanel = true, HurtNumPanel = true, HurtNumPanelHD = true, DropPanel = true,
}
-- A piece covering more of the screen than this is a window over the map (the bag, the settings):
-- bubbles go under it with the map, as there is no room beside it.
HudAreas.windowShare = 0.5

local UIUtil = Core.Utilities.UIUtil

-- Whether a child of the UI root is a HUD layer, decided once an object: names and look-ups by
-- type name make garbage, and this runs every frame a bubble shows.
local hudLayer = setmetatable({}, { __mode = "k" })
local function IsHudLayer(layer)
    local known = hudLayer[layer]
    if known == nil then
        known = not HudAreas.worldLayers[layer.Name] and LuaComponents.Get(layer, "Quennbrook.UI.Panel") ~= nil
        hudLayer[layer] = known
    end
    return known
end

-- Fills boxes (a reused list of {x0, y0, x1, y1}) for the UI root ui; returns how many there are.
function HudAreas.Gather(ui, boxes)
    local root = ui.Owner
    local size = ui.ActiveSize
    local most = HudAreas.windowShare * size.x * size.y
    local n = 0
    for i = 0, root.ChildCount - 1 do
        local layer = root:GetChild(i)
        if layer.ActiveSelf and IsHudLayer(layer) then
            for j = 0, layer.ChildCount - 1 do
                local piece = layer:GetChild(j)
                local r = piece.ActiveSelf and UIUtil.WidgetBounds(root, piece)
                if r and r.z >= r.x and (r.z - r.x) * (r.w - r.y) <= most then
                    n = n + 1
                    local box = boxes[n]
                    if not box then
                        box = {}
                        boxes[n] = box
                    end
                    box[1], box[2], box[3], box[4] = r.x, r.y, r.z, r.w
                end
            end
        end
    end
    return n
end

local function Hits(b, margin, x, y, halfWidth, bottom, top)
    return x + halfWidth > b[1] - margin and x - halfWidth < b[3] + margin
        and y + top > b[2] - margin and y + bottom < b[4] + margin
end

local function Clear(boxes, n, margin, x, y, halfWidth, bottom, top)
    for i = 1, n do
        if Hits(boxes[i], margin, x, y, halfWidth, bottom, top) then return false end
    end
    return true
end

-- Moves a box centred at x, y (reaching halfWidth to each side, bottom..top above y) as little as
-- takes it margin clear of the n boxes, staying inside minX..maxX, minY..maxY; returns x, y. Out of
-- each box it hits it goes to the nearest side, one clear of the others first; where nothing
-- fits, it stays.
function HudAreas.KeepClear(boxes, n, x, y, halfWidth, bottom, top, margin, minX, maxX, minY, maxY)
    for _ = 1, 3 do
        local moved = false
        for i = 1, n do
            local b = boxes[i]
            if Hits(b, margin, x, y, halfWidth, bottom, top) then
                local bestX, bestY, best, bestClear = x, y, math.huge, false
                for side = 1, 4 do
                    local cx, cy = x, y
                    if side == 1 then cx = b[1] - margin - halfWidth
                    elseif side == 2 then cx = b[3] + margin + halfWidth
                    elseif side == 3 then cy = b[2] - margin - top
                    else cy = b[4] + margin - bottom end
                    if cx >= minX and cx <= maxX and cy >= minY and cy <= maxY then
                        local clear = Clear(boxes, n, margin, cx, cy, halfWidth, bottom, top)
                        local d = math.abs(cx - x) + math.abs(cy - y)
                        if (clear and not bestClear) or (clear == bestClear and d < best) then
                            bestX, bestY, best, bestClear = cx, cy, d, clear
                        end
                    end
                end
                if best < math.huge then
                    x, y, moved = bestX, bestY, true
                end
            end
        end
        if not moved then break end
    end
    return x, y
end

return HudAreas
