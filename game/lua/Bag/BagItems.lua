-- The bag's contents: what the hero carries, slot by slot, and what each item is.

local BagItems = {}

-- Slots in the grid, and how many of them the hero has opened (the rest show a lock).
BagItems.rows = 4
BagItems.columns = 6
BagItems.unlocked = 18

-- Items by id: name, description, icon (comatlas/items), and for gear the avatar part and mesh it wears.
BagItems.kinds = {
    sword = { name = "Iron Sword", desc = "A soldier's blade, well balanced. Attack +12.", icon = "sword",
              part = "weapon", mesh = "equip/sword_00" },
    staff = { name = "Sapphire Staff", desc = "An oak staff crowned with a sapphire that hums with frost. Magic +18.",
              icon = "staff", part = "weapon", mesh = "equip/staff_00", glow = true },
    club = { name = "Ogre Club", desc = "Heavy, studded with iron. Slow but crushing. Attack +20.", icon = "club",
             part = "weapon", mesh = "equip/club_00" },
    shield = { name = "Brook Guard", desc = "The town watch's shield. Defence +8.", icon = "shield" },
    potion_red = { name = "Healing Draught", desc = "Restores 200 health.", icon = "potion_red", count = 5 },
    potion_blue = { name = "Mana Draught", desc = "Restores 120 mana.", icon = "potion_blue", count = 3 },
    gem = { name = "Verdant Gem", desc = "A rare stone from the meadow caves. Merchants pay well.", icon = "gem", glow = true },
    scroll = { name = "Return Scroll", desc = "Reading it carries you back to town.", icon = "scroll", count = 2 },
    bread = { name = "Farmhouse Bread", desc = "Still warm. Restores a little health over time.", icon = "bread", count = 8 },
    ring = { name = "Ruby Ring", desc = "A gold band with a ruby. Critical +3%.", icon = "ring" },
}

-- What lies in each slot at the start (slot number -> item id); empty slots are absent.
BagItems.start = {
    [1] = "sword", [2] = "staff", [3] = "club", [4] = "shield", [5] = "potion_red", [6] = "potion_blue",
    [7] = "gem", [8] = "scroll", [9] = "bread", [10] = "ring",
}

return BagItems
