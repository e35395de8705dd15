-- Web requests for the scripts: a GET whose answer comes back as decoded JSON, polled every frame.

local JsonUtil = require("cjson.JsonUtil")

local Http = {}

-- Seconds before an unanswered request is given up.
Http.timeout = 15

-- Percent-encodes a query value.
function Http.Escape(text)
    return (tostring(text):gsub("[^%w%-_%.~]", function(c) return string.format("%%%02X", string.byte(c)) end))
end

-- A query string from a list of { name, value } pairs, in order.
function Http.Query(pairsList)
    local parts = {}
    for i, p in ipairs(pairsList) do parts[i] = p[1] .. "=" .. Http.Escape(p[2]) end
    return table.concat(parts, "&")
end

-- Calls onDone(data) with the answer's table, or onDone(nil, reason) when it failed.
function Http.GetJson(url, onDone)
    local www = Quennbrook.Engine.WebRequest.Get(url)
    www:Send()
    local finished = false
    local tween
    local function finish(data, reason)
        if finished then return end
        finished = true
        if tween then tween:Kill(false) end
        www:Dispose()
        onDone(data, reason)
    end
    tween = LuaVirelon.DOFloat(function(elapsed)
        if finished then return end
        if not www.IsDone then
            if elapsed >= Http.timeout then finish(nil, "the server did not answer") end
            return
        end
        if www.IsNetworkError then return finish(nil, "the server cannot be reached") end
        local data = JsonUtil.Decode(www.Text)
        if www.IsHttpError then
            return finish(nil, (data and data.codemsg) or ("the server refused the request (" .. tostring(www.ResponseCode) .. ")"))
        end
        if type(data) ~= "table" then return finish(nil, "the server's answer is unreadable") end
        finish(data)
    end, 0, Http.timeout + 1, Http.timeout + 1)
    LuaVirelon.SetEase(tween, 0) -- linear: the value is the time waited
end

return Http
