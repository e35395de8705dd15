-- The game server's payloads and bodies in and out of Lua strings (little-endian, floats 32-bit).

local struct = require("struct")

local WireFormat = {}

function WireFormat.Move(x, y, z)
    return struct.pack("<fff", x, y, z)
end

-- int32 id, then the name.
function WireFormat.LoginReply(body)
    local id = struct.unpack("<i", body)
    return id, body:sub(5)
end

-- int32 sender id, uint8 name length, the name, the line.
function WireFormat.ChatNotice(body)
    local id, n = struct.unpack("<iB", body)
    return id, body:sub(6, 5 + n), body:sub(6 + n)
end

-- int32 id, float x, y, z.
function WireFormat.PositionNotice(body)
    return struct.unpack("<ifff", body)
end

-- One entity record at pos (1-based); the record as a table and the position after it.
function WireFormat.Entity(body, pos)
    local id, kind, level, x, y, z, n, after = struct.unpack("<iBifffB", body, pos or 1)
    return { id = id, kind = kind, level = level, x = x, y = y, z = z, name = body:sub(after, after + n - 1) }, after + n
end

-- float x, y, z, int32 level, int32 count, count entity records.
function WireFormat.JoinReply(body)
    local x, y, z, level, count, pos = struct.unpack("<fffii", body)
    local others = {}
    for i = 1, count do others[i], pos = WireFormat.Entity(body, pos) end
    return { x = x, y = y, z = z, level = level, others = others }
end

function WireFormat.Int(body)
    return (struct.unpack("<i", body))
end

-- int32 player id, int32 level.
function WireFormat.LevelNotice(body)
    return struct.unpack("<ii", body)
end

-- int32 level, int32 actions into it, int32 actions a level takes.
function WireFormat.ActionReply(body)
    return struct.unpack("<iii", body)
end

return WireFormat
