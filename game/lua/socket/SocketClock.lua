-- Wall-clock seconds with sub-second precision, from LuaSocket's core.
local core = require("socket.core")

local SocketClock = {}

function SocketClock.Now()
    return core.gettime()
end

return SocketClock
