-- The shop on the map's HUD: buying the first pack pays through the platform SDK, and the window
-- says the payment went through and shows the new diamonds.
local before

return {
    limit = 20,
    run = function(t)
        before = TestState.diamonds or 0
        t.Click("ShopButton")
        t.Click("BuyButton1")
        t.WaitUntil(function() return TestState.payResult ~= "pending" end, 5)
    end,
    check = function()
        local detail = string.format("payment %s (%s), diamonds %s, shop open %s", tostring(TestState.payResult),
            tostring(TestState.payMessage), tostring(TestState.diamonds), tostring(TestState.shopOpen))
        return TestState.payResult == "success" and TestState.diamonds == before + 60 and TestState.shopOpen == true, detail
    end,
}
