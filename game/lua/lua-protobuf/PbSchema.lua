-- Loads the game's message descriptions into pb once.
local pb = require("pb")

local PbSchema = { loaded = false }

function PbSchema.Load(descriptorBytes)
    if PbSchema.loaded then return true end
    local ok = pb.load(descriptorBytes)
    PbSchema.loaded = ok and true or false
    return PbSchema.loaded
end

return PbSchema
