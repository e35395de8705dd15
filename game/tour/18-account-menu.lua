-- The account menu on the map's HUD opens with switch account and log out.
return {
    limit = 20,
    run = function(t)
        if TestState.shopOpen then t.Click("ShopClose") end
        t.Click("AccountButton")
    end,
    check = function()
        return TestState.accountMenuOpen == true and TestState.shopOpen == false,
            string.format("menu open %s, shop open %s", tostring(TestState.accountMenuOpen), tostring(TestState.shopOpen))
    end,
}
