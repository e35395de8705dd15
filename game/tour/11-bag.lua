-- The bag: opened over the blurred map, an item's details, an item dragged to another slot, the
-- staff equipped from it (the hero's weapon swapped), closed again.
local before = {}

return {
    limit = 45,
    run = function(t)
        -- The chat window of the steps before is put away, as a player would before opening the bag.
        if TestState.chatOpen then
            t.Click("ChatButton")
            t.WaitUntil(function() return not TestState.chatOpen end, 5)
        end
        before.moves = TestState.bagMoves or 0
        before.parts = TestState.heroParts or 0
        t.Click("BagButton")
        if not t.WaitUntil(function() return TestState.bagOpen and (TestState.bagCells or 0) >= 24 end, 10) then
            error("the bag did not open with its 24 slots: open " .. tostring(TestState.bagOpen) .. ", cells " .. tostring(TestState.bagCells))
        end
        -- The staff's details.
        t.Click("Slot_0_1/Icon")
        t.WaitUntil(function() return TestState.bagSelected == "Sapphire Staff" end, 5)
        before.details = TestState.bagSelected
        -- The shield to an empty slot of the second row.
        t.Drag("Slot_0_3/Icon", "Slot_1_5")
        t.WaitUntil(function() return (TestState.bagMoves or 0) > before.moves end, 5)
        -- Wear the staff, then close.
        t.Click("Slot_0_1/Icon")
        t.Click("EquipButton")
        t.WaitUntil(function() return TestState.bagEquipped == "equip/staff_00" end, 5)
        t.Click("BagClose")
    end,
    check = function()
        local detail = string.format("details %s, moves %s (from %s), equipped %s, hero parts %s (from %s), open %s",
            tostring(before.details), tostring(TestState.bagMoves), tostring(before.moves), tostring(TestState.bagEquipped),
            tostring(TestState.heroParts), tostring(before.parts), tostring(TestState.bagOpen))
        local ok = before.details == "Sapphire Staff"
            and (TestState.bagMoves or 0) > before.moves
            and TestState.bagEquipped == "equip/staff_00"
            and (TestState.heroParts or 0) > before.parts
            and TestState.bagOpen == false
        return ok, detail
    end,
}
