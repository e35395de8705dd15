-- Small class helper: Class(base) gives a table whose New(...) calls its Init.
local function Class(base)
    local cls = {}
    cls.__index = cls
    if base then setmetatable(cls, { __index = base }) end
    function cls.New(...)
        local o = setmetatable({}, cls)
        if o.Init then o:Init(...) end
        return o
    end
    return cls
end

return Class
