-- The other characters on the map (players and the server's bots), by server id: built when they
-- come, walked smoothly over the ground towards the last position the server sent, gone when
-- they leave.

local Plates = require("World.Plates")
local Avatars = require("Map.Avatars")

local Characters = { byId = {}, count = 0 }

-- Players look like the hero; bots take turns between the two looks.
Characters.looks = { player = "male_00", bots = { "female_00", "male_00" } }
-- The role template used when a look cannot be assembled.
Characters.fallbackTemplate = "npc_01"
-- A position this far from the shown one is a jump (a rejoin, a portal), not a walk.
Characters.snapDistance = 8
-- A character with no new position for this long stands.
Characters.standAfter = 0.3

local KIND_BOT = 1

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

local function Build(e)
    local template = e.kind == KIND_BOT and Characters.looks.bots[(-e.id) % #Characters.looks.bots + 1] or Characters.looks.player
    local built = Avatars.Build(template)
    if built then return built.go, built end
    return Resourcer.Get("roles", Characters.fallbackTemplate), nil
end

local function Play(c, clip)
    if c.clip == clip then return end
    c.clip = clip
    if c.avatar then c.avatar:Play(clip) end
end

-- One for the process; kept so a walking character's frame costs one call into the engine.
local terrain = SceneLib.MapTerrain.GetInstance()

local function PutOnGround(c, x, z)
    terrain:SampleTerrainPositionAndSetPos(c.go, x, 0, z)
    c.x, c.z = x, z
end

-- Someone on the map (an entity record); replaces an earlier one of the same id.
function Characters.Add(e)
    Characters.Remove(e.id)
    local go, avatar = Build(e)
    if not go then return nil end
    go.Name = (e.kind == KIND_BOT and "Bot" or "Player") .. tostring(e.id)
    local c = {
        id = e.id, name = e.name, level = e.level, kind = e.kind, go = go, avatar = avatar,
        x = e.x, z = e.z, tx = e.x, tz = e.z, quiet = Characters.standAfter,
    }
    PutOnGround(c, e.x, e.z)
    Play(c, "stand")
    Characters.byId[e.id] = c
    Characters.count = Characters.count + 1
    Plates.Attach(e.id, go, e.name, e.level, e.kind == KIND_BOT and "bot" or "player")
    return c
end

function Characters.Remove(id)
    local c = Characters.byId[id]
    if not c then return end
    Characters.byId[id] = nil
    Characters.count = Characters.count - 1
    Plates.Detach(id)
    if c.avatar then
        c.avatar:Destroy()
    elseif not c.go.IsDestroyed then
        Resourcer.Recycle(c.go, false, true)
    end
end

function Characters.RemoveAll()
    for id in pairs(Characters.byId) do Characters.Remove(id) end
end

-- The server's latest position of id; the character walks there over the next frames.
function Characters.MoveTo(id, x, z)
    local c = Characters.byId[id]
    if not c then return end
    c.tx, c.tz = x, z
    c.quiet = 0
    local dx, dz = x - c.x, z - c.z
    if dx * dx + dz * dz > Characters.snapDistance * Characters.snapDistance then PutOnGround(c, x, z) end
end

function Characters.SetLevel(id, level)
    local c = Characters.byId[id]
    if not c then return end
    c.level = level
    Plates.SetLevel(id, level)
end

-- Once a frame: each character closes on its target fast enough to keep up with the server's
-- steps, faces where it goes, runs while it moves and stands when the positions stop.
function Characters.Update(dt)
    for _, c in pairs(Characters.byId) do
        local dx, dz = c.tx - c.x, c.tz - c.z
        local d = math.sqrt(dx * dx + dz * dz)
        c.quiet = c.quiet + dt
        -- A destroyed character neither moves (the step says so) nor changes its clip.
        local alive = true
        if d > 0.001 then
            local step = math.min(d, math.max(2.5, d * 8) * dt)
            local x, z = c.x + dx / d * step, c.z + dz / d * step
            alive = terrain:SampleTerrainPositionAndSetPosFacing(c.go, x, z, dx, dz)
            if alive then c.x, c.z = x, z end
        end
        local clip = (d > 0.05 or c.quiet < Characters.standAfter) and "run" or "stand"
        if alive and c.clip ~= clip and not c.go.IsDestroyed then Play(c, clip) end
    end
end

return Characters
