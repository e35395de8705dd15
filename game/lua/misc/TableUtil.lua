-- Table helpers the screens share.
local TableUtil = {}

function TableUtil.Count(t)
    local n = 0
    for _ in pairs(t) do n = n + 1 end
    return n
end

function TableUtil.Keys(t)
    local keys = {}
    for k in pairs(t) do keys[#keys + 1] = k end
    table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
    return keys
end

return TableUtil
