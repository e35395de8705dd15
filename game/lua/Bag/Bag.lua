-- What the bag holds, slot by slot: moves between slots, locked slots, gear worn from it.

local BagItems = require("Bag.BagItems")

local Bag = { slots = {}, equipped = {} }

Bag.LOCKED = "That slot is locked"

function Bag.Size()
    return BagItems.rows * BagItems.columns
end

function Bag.IsLocked(slot)
    return slot > BagItems.unlocked
end

-- The item in a slot: { id, name, desc, icon, part, mesh, glow, count } or nil.
function Bag.Item(slot)
    local id = Bag.slots[slot]
    if not id then return nil end
    local kind = BagItems.kinds[id]
    local item = { id = id }
    for k, v in pairs(kind) do item[k] = v end
    return item
end

function Bag.IsEquipped(slot)
    local item = Bag.Item(slot)
    return item ~= nil and item.part ~= nil and Bag.equipped[item.part] == item.id
end

-- Back to the starting contents; the gear the hero already wears is marked worn.
function Bag.Reset(worn)
    Bag.slots = {}
    for slot, id in pairs(BagItems.start) do Bag.slots[slot] = id end
    Bag.equipped = {}
    for part, mesh in pairs(worn or {}) do
        for _, id in pairs(BagItems.start) do
            local kind = BagItems.kinds[id]
            if kind.part == part and kind.mesh == mesh then Bag.equipped[part] = id end
        end
    end
end

-- Moves the item in slot from to slot to, swapping with what lies there. false and why when refused;
-- a refused move leaves both slots as they were.
function Bag.Move(from, to)
    local size = Bag.Size()
    if type(from) ~= "number" or type(to) ~= "number" or from < 1 or to < 1 or from > size or to > size then
        return false, "No such slot"
    end
    if Bag.IsLocked(to) or Bag.IsLocked(from) then return false, Bag.LOCKED end
    if not Bag.slots[from] then return false, "Nothing to move" end
    if from == to then return false, nil end
    Bag.slots[from], Bag.slots[to] = Bag.slots[to], Bag.slots[from]
    return true
end

-- Wears the gear in slot: the hero's part changes ("EquipPart"). false and why when it is not gear.
function Bag.Equip(slot)
    local item = Bag.Item(slot)
    if not item then return false, "The slot is empty" end
    if not item.part then return false, item.name .. " cannot be worn" end
    if Bag.equipped[item.part] == item.id then return false, item.name .. " is already worn" end
    Bag.equipped[item.part] = item.id
    Events.Fire("EquipPart", item.part, item.mesh)
    return true
end

Bag.Reset()

return Bag
