-- The server list of the name screen: a clipped, scrolling column of servers that always comes to
-- rest with one server in the middle (MyUICenterOnChild). The server in the middle is the chosen
-- one, drawn gold; a click on another server brings it to the middle.

local Widgets = require("Common.Widgets")

local ServerList = {}

ServerList.ROW_HEIGHT = 64
ServerList.ROW_WIDTH = 360
-- Three rows show: the chosen one and one on either side.
ServerList.VISIBLE_ROWS = 3

local Rows = {}
Rows.__index = Rows

local function RowName(i) return "Server" .. i end

local function IndexOf(rowName)
    return tonumber(rowName:match("^Server(%d+)$"))
end

-- Builds the list under parent at (x, y) for servers; onPick(index) when a server becomes the chosen
-- one (clicked, or left in the middle after a drag). Returns the list and the y of its lower edge.
function ServerList.Build(parent, atlas, servers, x, y, onPick, depth)
    local self = setmetatable({ servers = servers, rows = {}, onPick = onPick }, Rows)
    local w = ServerList.ROW_WIDTH + 40
    local h = ServerList.ROW_HEIGHT * ServerList.VISIBLE_ROWS
    local go = Widgets.Object("ServerList", parent)
    LuaComponents.Place(go, x, y)
    self.object = go
    Widgets.Sprite("Frame", go, atlas, "dlg_window", w + 24, h + 24, 0, 0, 1)

    -- The clipped view: a panel of its own above the screen's, scrolled by drags anywhere over it.
    local view = Widgets.Object("ServerView", go)
    local panel = Global.AddWidget(view, "Panel")
    panel.Depth = (depth or 0) + 1
    panel.Clipping = "Clip"
    panel.BaseClipRegion = Vector4.New(0, 0, w, h)
    local scroll = Global.AddWidget(view, "ScrollView")
    scroll.Movement = "Vertical"
    scroll.DragEffect = "MomentumAndSpring"
    LuaComponents.Add(view, "Quennbrook.Engine.BoxCollider").Size = Vector3.New(w, h, 1)
    self.view = view

    -- The rows, first at the centre; the centring component sits on their parent.
    local items = Widgets.Object("ServerItems", view)
    for i, server in ipairs(servers) do
        local row, caption = Widgets.Button(RowName(i), items, atlas, "btn_blue", server.name,
            0, -(i - 1) * ServerList.ROW_HEIGHT, ServerList.ROW_WIDTH, function() self:Pick(i) end)
        -- Drags that start on a row scroll the list.
        LuaComponents.Add(row, "Quennbrook.UI.DragScrollView")
        self.rows[i] = { object = row, caption = caption, back = LuaComponents.Get(row, "Quennbrook.UI.Sprite") }
    end
    local centre = LuaComponents.Add(items, "MyUICenterOnChild")
    centre.onFinishedHandler = function(name) self:Centred(name) end
    self.centre = centre
    return self, y - h / 2 - 12
end

-- Makes server index the chosen one and brings it to the middle.
function Rows:Pick(index)
    local row = self.rows[index]
    if not row then return end
    self:Highlight(index)
    self.centre:CenterOn(row.object)
end

-- The spring came to rest: the server in the middle is the chosen one.
function Rows:Centred(rowName)
    local index = IndexOf(rowName)
    if not index or not self.servers[index] then return end
    TestState.serverCentred = self.servers[index].name
    if index ~= self.selected then self:Highlight(index) end
end

-- Draws the chosen server gold and tells the screen.
function Rows:Highlight(index)
    if self.selected == index then return end
    self.selected = index
    for i, row in ipairs(self.rows) do
        local chosen = i == index
        if row.back then row.back.SpriteName = chosen and "btn_yellow" or "btn_blue" end
        row.caption.Color = chosen and Color.New(0.23, 0.14, 0.03, 1) or Color.New(1, 1, 1, 1)
    end
    if self.onPick then self.onPick(index) end
end

return ServerList
