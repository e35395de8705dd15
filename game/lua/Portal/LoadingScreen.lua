-- The loading screen: backdrop, the map's title, a bar with its percentage and a tip. It shows while a
-- map loads (and while a resource pack downloads) and goes when the map is entered. Its UI root is
-- kept across scene switches, so one screen covers the whole switch.

local Widgets = require("Common.Widgets")

local LoadingScreen = {}

LoadingScreen.titles = {
    field_01 = "Thảo Nguyên Xanh · 青青草原",
    cave_01 = "Hang Pha Lê · 水晶洞窟",
}

LoadingScreen.tips = {
    "Mẹo: nhấp vào mặt đất để di chuyển · 点击地面即可移动",
    "Mẹo: đạt cấp 2 để mở cổng dịch chuyển · 达到2级即可开启传送门",
    "Mẹo: lăn chuột để phóng to, kéo chuột phải để xoay · 滚轮缩放，右键拖动旋转",
    "Mẹo: trò chuyện cùng mọi người trong kênh thế giới · 在世界频道与大家聊天",
}

-- The bar's inner width in UI units, and the fill's smallest width (its two rounded ends).
local BAR_WIDTH = 790
local FILL_MIN = 22
local PIVOT_LEFT = 3
local SLICED = 1

LoadingScreen.shown = 0

local function Build()
    local root = UI.UIRoot.Create(1280, 720, "LoadingRoot")
    -- Over every other screen, whatever order the roots were made in.
    root.Camera.Depth = 30
    LuaComponents.KeepAcrossLoads(root.Owner)
    local panelObj = Widgets.Object("LoadingPanel", root.Owner)
    Global.AddWidget(panelObj, "Panel").Depth = 100
    local atlas = LuaComponents.LoadAtlas("main/ui_loading")

    local s = { root = root }
    -- The backdrop takes the pointer: clicks during a load reach nothing behind it.
    LuaComponents.FitCollider(Widgets.Sprite("Backdrop", panelObj, atlas, "bg", 1280, 720, 0, 0, 0))
    Widgets.Sprite("Crest", panelObj, atlas, "logo_crest", 300, 200, 0, 150, 1)
    local plate = Widgets.Sprite("TitlePlate", panelObj, atlas, "caption_plate", 560, 56, 0, 10, 1)
    plate.Type = SLICED
    s.title = Widgets.Label("Title", panelObj, "", 30, 0, 10, 540)
    s.title.Depth = 3

    local frame = Widgets.Sprite("BarFrame", panelObj, atlas, "bar_frame", BAR_WIDTH + 16, 36, 0, -250, 2)
    frame.Type = SLICED
    local fill = Widgets.Sprite("BarFill", panelObj, atlas, "bar_fill_gold", FILL_MIN, 22, -BAR_WIDTH / 2, -250, 3)
    fill.Type = SLICED
    fill.Pivot = PIVOT_LEFT
    s.fill = fill
    s.percent = Widgets.Label("Percent", panelObj, "0%", 24, 0, -212, 200)
    s.percent.Depth = 4
    s.detail = Widgets.Label("Detail", panelObj, "", 20, 0, -284, 900)
    s.detail.Depth = 4
    s.tip = Widgets.Label("Tip", panelObj, "", 22, 0, -320, 1100)
    s.tip.Depth = 4
    return s
end

local function Screen()
    if not LoadingScreen.screen then LoadingScreen.screen = Build() end
    return LoadingScreen.screen
end

-- Shows the screen with title (a map name from the titles, or any caption); a new showing takes the next tip.
function LoadingScreen.Show(title)
    local s = Screen()
    local visible = LoadingScreen.visible
    s.title.Text = LoadingScreen.titles[title] or title or ""
    if not visible then
        LoadingScreen.shown = LoadingScreen.shown + 1
        s.tip.Text = LoadingScreen.tips[(LoadingScreen.shown - 1) % #LoadingScreen.tips + 1]
        s.detail.Text = ""
        LoadingScreen.SetProgress(0)
        s.root.Owner:SetActive(true)
        LoadingScreen.visible = true
    end
    TestState.loadingShown = true
    TestState.loadingCount = LoadingScreen.shown
end

-- progress in 0..1; detail is an optional line under the bar ("1.2 MB / 3.4 MB").
function LoadingScreen.SetProgress(progress, detail)
    local s = LoadingScreen.screen
    if not s then return end
    local p = math.max(0, math.min(1, progress or 0))
    -- Whole percents, rounded down: 100% only when it is all there.
    local percent = math.floor(p * 100 + 1e-6)
    s.percent.Text = percent .. "%"
    s.fill.Width = math.max(FILL_MIN, math.floor(BAR_WIDTH * p))
    s.fill.Owner:SetActive(p > 0)
    if detail then s.detail.Text = detail end
    TestState.loadingPercent = percent
end

function LoadingScreen.Hide()
    local s = LoadingScreen.screen
    if s then s.root.Owner:SetActive(false) end
    LoadingScreen.visible = false
    TestState.loadingShown = false
end

Events.On("MapLoadProgress", function(mapName, progress)
    LoadingScreen.Show(mapName)
    LoadingScreen.SetProgress(progress)
end)

Events.On("MapEntered", function()
    LoadingScreen.Hide()
end)

-- The root outlives scene switches, so it would outlive the game's scripts too.
Events.On("Restart", function()
    local s = LoadingScreen.screen
    if s then LuaComponents.Destroy(s.root.Owner) end
    LoadingScreen.screen = nil
    LoadingScreen.visible = false
end)

return LoadingScreen
