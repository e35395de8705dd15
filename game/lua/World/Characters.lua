-- The other characters on the map (players and the server's bots), by server id.

local Characters = { byId = {} }

function Characters.All()
    return Characters.byId
end

-- The nearest character to (x, z) within maxDistance, or nil.
function Characters.Nearest(x, z, maxDistance)
    local best, bestD = nil, maxDistance * maxDistance
    for _, c in pairs(Characters.byId) do
        local p = c.go.Position
        local dx, dz = p.x - x, p.z - z
        local d = dx * dx + dz * dz
        if d <= bestD then best, bestD = c, d end
    end
    return best
end

return Characters
