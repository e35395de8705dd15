-- The tour's side in the game's VM: loads one step, resumes its run(t) once a frame and asks its
-- check. Every t function acts the way a player's hand would, one frame at a time, through
-- TourInput (the simulated device the window host reads instead of the real one).

local Hand = TourInput
local yield = coroutine.yield

Tour = {}

-- How long t.Click and friends wait for their target to be shown and clickable.
Tour.findSeconds = 10

local t = {}
Tour.t = t

local function fail(fmt, ...)
    error(string.format(fmt, ...), 0)
end

local function frames(n)
    for _ = 1, n do yield() end
end

local function checkButton(what, button)
    button = button or "left"
    if button ~= "left" and button ~= "right" and button ~= "middle" then
        fail("%s: the button is \"left\" or \"right\", not %q", what, tostring(button))
    end
    return button
end

local function number(what, value, name)
    if type(value) ~= "number" then fail("%s: %s must be a number, not %s", what, name, type(value)) end
    return value
end

function t.Wait(seconds)
    local untilTime = Hand.Seconds + number("t.Wait", seconds, "the time")
    repeat yield() until Hand.Seconds >= untilTime
end

function t.WaitUntil(fn, seconds)
    if type(fn) ~= "function" then fail("t.WaitUntil: the condition must be a function") end
    local deadline = Hand.Seconds + (seconds or Tour.findSeconds)
    while true do
        if fn() then return true end
        if Hand.Seconds >= deadline then return false end
        yield()
    end
end

-- Waits until look(...) aims somewhere (TourInput.X, Y), failing with what stood in the way.
local function aim(what, look, ...)
    local args = { ... }
    Tour.waiting = what
    local found = t.WaitUntil(function() return look(unpack(args)) end, Tour.findSeconds)
    Tour.waiting = nil
    if not found then fail("%s: %s", what, Hand.Problem) end
    return Hand.X, Hand.Y
end

-- What run is waiting for when its time runs out, or nil.
function Tour.Waiting()
    return Tour.waiting and (Tour.waiting .. ": " .. Hand.Problem) or nil
end

-- reaim (optional) aims again after the pointer arrived: a widget still sliding into place is
-- pressed where it is now, not where it was.
local function click(x, y, button, reaim)
    Hand.MoveTo(x, y)
    yield()
    if reaim then
        local nx, ny = reaim()
        if nx and (math.abs(nx - x) > 1 or math.abs(ny - y) > 1) then
            Hand.MoveTo(nx, ny)
            yield()
        end
    end
    Hand.Press(button)
    yield()
    Hand.Release(button)
    -- The release is seen and the click delivered before the step goes on.
    frames(2)
end

local function drag(x1, y1, x2, y2, button)
    Hand.MoveTo(x1, y1)
    yield()
    Hand.Press(button)
    yield()
    -- Small moves, one a frame, as a hand makes them.
    local moves = 12
    for i = 1, moves do
        Hand.MoveTo(x1 + (x2 - x1) * i / moves, y1 + (y2 - y1) * i / moves)
        yield()
    end
    yield()
    Hand.Release(button)
    frames(2)
end

function t.Click(name)
    name = tostring(name)
    local x, y = aim(string.format("t.Click(%q)", name), Hand.Locate, name)
    click(x, y, "left", function()
        if Hand.Locate(name) then return Hand.X, Hand.Y end
    end)
end

function t.ClickAt(x, y)
    click(number("t.ClickAt", x, "x"), number("t.ClickAt", y, "y"), "left")
end

function t.ClickGround(x, z)
    local what = string.format("t.ClickGround(%s, %s)", tostring(x), tostring(z))
    local sx, sy = aim(what, Hand.LocateGround, number(what, x, "x"), number(what, z, "z"))
    click(sx, sy, "left")
end

function t.Drag(fromName, toName)
    local what = string.format("t.Drag(%q, %q)", tostring(fromName), tostring(toName))
    local x1, y1 = aim(what, Hand.Locate, tostring(fromName))
    local x2, y2 = aim(what, Hand.Locate, tostring(toName))
    drag(x1, y1, x2, y2, "left")
end

function t.DragAt(x1, y1, x2, y2, button)
    local what = "t.DragAt"
    drag(number(what, x1, "x1"), number(what, y1, "y1"), number(what, x2, "x2"), number(what, y2, "y2"),
        checkButton(what, button))
end

function t.Wheel(delta)
    Hand.Scroll(number("t.Wheel", delta, "the delta"))
    frames(2)
end

function t.Key(name)
    if not Hand.PressKey(tostring(name)) then fail("t.Key: no key is named %q", tostring(name)) end
    yield()
    Hand.ReleaseKey(tostring(name))
    frames(2)
end

function t.Type(text)
    if not Hand.TextFocused() then fail("t.Type(%q): no text input has the focus (click the field first)", tostring(text)) end
    Hand.Type(tostring(text))
    frames(2)
end

function t.Resize(w, h)
    number("t.Resize", w, "the width")
    number("t.Resize", h, "the height")
    Hand.Resize(w, h)
    local done = t.WaitUntil(function() return Hand.ScreenWidth == w and Hand.ScreenHeight == h end, 5)
    if not done then fail("t.Resize(%d, %d): the window stayed %d x %d", w, h, Hand.ScreenWidth, Hand.ScreenHeight) end
    -- One more frame so the game has laid itself out for the new size.
    yield()
end

function t.Log(text)
    Hand.Log(tostring(text))
end

-- Loads a step file's text; nil and the step's time limit, or the reason it is no step.
function Tour.Load(source, chunkName)
    Tour.step, Tour.co, Tour.waiting = nil, nil, nil
    local chunk, err = loadstring(source, chunkName)
    if not chunk then return err end
    local ok, step = pcall(chunk)
    if not ok then return tostring(step) end
    if type(step) ~= "table" then return "the file returns " .. type(step) .. ", not a step table" end
    if type(step.limit) ~= "number" or step.limit <= 0 then return "the step has no limit in seconds" end
    if step.run ~= nil and type(step.run) ~= "function" then return "the step's run is not a function" end
    if type(step.check) ~= "function" then return "the step has no check function" end
    Tour.step = step
    return nil, step.limit
end

-- One frame of run(t): "running", "done", or "error" and the message.
function Tour.Resume()
    local step = Tour.step
    if not step.run then return "done" end
    if not Tour.co then Tour.co = coroutine.create(step.run) end
    local ok, err = coroutine.resume(Tour.co, t)
    if not ok then return "error", tostring(err) end
    if coroutine.status(Tour.co) == "dead" then return "done" end
    return "running"
end

-- The step's check: passed, its detail, and whether it raised an error instead.
function Tour.Check()
    local ok, passed, detail = pcall(Tour.step.check)
    if not ok then return false, tostring(passed), true end
    return passed and true or false, detail ~= nil and tostring(detail) or "", false
end
