-- The shop: a button on the map's HUD opens a window of diamond packs; buying one pays through the
-- platform SDK (SDKHelper.Pay) and the window says whether the payment went through.

local Widgets = require("Common.Widgets")
local Login = require("Common.Login")
local JsonUtil = require("cjson.JsonUtil")
local AccountHud = require("Account.AccountHud")

local Shop = {}

Shop.items = {
    { id = "diamond_60", name = "60 Kim cương", price = 22000, diamonds = 60 },
    { id = "diamond_300", name = "300 Kim cương", price = 109000, diamonds = 300 },
    { id = "diamond_980", name = "980 Kim cương", price = 349000, diamonds = 980 },
}

Shop.diamonds = 0
Shop.orders = 0

local GOOD = Color.New(0.55, 1, 0.55, 1)
local BAD = Color.New(1, 0.55, 0.45, 1)
local PLAIN = Color.New(1, 0.95, 0.85, 1)

-- "22.000đ": the price the way the store shows it.
function Shop.Price(amount)
    local text = tostring(math.floor(amount))
    local grouped = text:reverse():gsub("(%d%d%d)", "%1."):reverse()
    return (grouped:gsub("^%.", "")) .. "đ"
end

local function SetStatus(text, color)
    TestState.payMessage = text
    if Shop.status then
        Shop.status.Text = text
        Shop.status.Color = color or PLAIN
    end
end

local function ShowBalance()
    TestState.diamonds = Shop.diamonds
    if Shop.balance then Shop.balance.Text = "Kim cương: " .. Shop.diamonds end
end

-- The order the SDK is asked to pay: what, how much and for whom; the SDK passes it on unread.
local function OrderText(item, orderId)
    return JsonUtil.Encode({
        orderId = orderId,
        productId = item.id,
        productName = item.name,
        price = item.price,
        count = 1,
        roleName = TestState.heroName or "",
        serverId = Shop.ServerId(),
        serverName = TestState.server or "",
        account = Login.account,
    })
end

-- The id of the server the hero plays on.
function Shop.ServerId()
    for _, s in ipairs(Login.servers or {}) do
        if s.name == TestState.server then return s.id end
    end
    return 0
end

-- The SDK answered for the order in hand; later or repeated answers for it change nothing.
local function Finish(orderId, ok, item)
    if Shop.pending ~= orderId then return end
    Shop.pending = nil
    TestState.payResult = ok and "success" or "failed"
    if ok then
        Shop.diamonds = Shop.diamonds + item.diamonds
        TestState.purchases = (TestState.purchases or 0) + 1
        ShowBalance()
        SetStatus("Thanh toán thành công: +" .. item.diamonds .. " Kim cương", GOOD)
    else
        SetStatus("Thanh toán thất bại: " .. item.name .. " chưa được mua", BAD)
    end
    Global.Note("Pay:" .. TestState.payResult)
end

-- Buys item index; one payment at a time.
function Shop.Buy(index)
    local item = Shop.items[index]
    if not item then return false end
    if Shop.pending then
        SetStatus("Đang chờ thanh toán...")
        return false
    end
    local sdk = SDKHelper.instance
    if not sdk then
        TestState.payResult = "failed"
        SetStatus("Không thể thanh toán lúc này", BAD)
        return false
    end
    Shop.orders = Shop.orders + 1
    local orderId = string.format("%s-%d-%d", Login.account, os.time(), Shop.orders)
    Shop.pending = orderId
    TestState.payResult = "pending"
    SetStatus("Đang thanh toán " .. item.name .. "...")
    -- The SDK may answer at once (inside Pay) or frames later.
    local ok, err = pcall(sdk.Pay, sdk, OrderText(item, orderId),
        function() Finish(orderId, true, item) end,
        function() Finish(orderId, false, item) end)
    if not ok then
        Finish(orderId, false, item)
        Global.Note("PayError:" .. tostring(err))
    end
    return true
end

local function BuildWindow(hud, atlas)
    local window = Widgets.Object("ShopWindow", hud)
    Global.AddWidget(window, "Panel").Depth = 40
    -- Shade over the map; it also keeps clicks off the HUD beneath.
    local shade = Widgets.Sprite("Shade", window, atlas, "white", 1600, 900, 0, 0, 0)
    shade.Color = Color.New(0, 0, 0, 0.55)
    LuaComponents.FitCollider(shade)
    Widgets.Sprite("Frame", window, atlas, "dlg_window", 620, 460, 0, 0, 1)
    Widgets.Sprite("TitleBar", window, atlas, "dlg_title", 300, 52, 0, 206, 2)
    Widgets.Label("Title", window, "Cửa hàng", 30, 0, 206, 280).Depth = 3
    Shop.balance = Widgets.Label("Balance", window, "", 22, 0, 150, 560)
    Shop.balance.Depth = 3
    for i, item in ipairs(Shop.items) do
        local y = 80 - (i - 1) * 76
        Widgets.Sprite("Row" .. i, window, atlas, "caption_plate", 540, 64, 0, y, 2)
        local name = Widgets.Label("Item" .. i, window, item.name, 24, -100, y, 300)
        name.Depth = 3
        Widgets.Button("BuyButton" .. i, window, atlas, "btn_yellow", Shop.Price(item.price), 170, y, 170,
            function() Shop.Buy(i) end)
    end
    Shop.status = Widgets.Label("PayStatus", window, "", 22, 0, -160, 580)
    Shop.status.Depth = 3
    Widgets.Button("ShopClose", window, atlas, "btn_blue", "Đóng", 0, -205, 160, function() Shop.SetOpen(false) end)
    window:SetActive(false)
    return window
end

function Shop.SetOpen(open)
    if not Global.Alive(Shop.window) then return end
    Shop.window:SetActive(open)
    TestState.shopOpen = open
    if open then
        ShowBalance()
        if not Shop.pending then SetStatus("Chọn gói muốn mua") end
    end
end

function Shop.Build()
    local hud, atlas = AccountHud.Get()
    Widgets.Button("ShopButton", hud, atlas, "btn_yellow", "Cửa hàng", -560, 320, 140, function()
        Shop.SetOpen(not TestState.shopOpen)
    end)
    Shop.window = BuildWindow(hud, atlas)
    TestState.shopOpen = false
end

Events.On("MapEntered", function()
    if not Global.Alive(Shop.window) then Shop.Build() end
end)

return Shop
