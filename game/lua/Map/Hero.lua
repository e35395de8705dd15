-- The hero on the map: assembled from parts, standing while idle, running while it walks, facing
-- where it goes; "EquipPart" swaps one of its parts.

local Avatars = require("Map.Avatars")

local Hero = { go = nil, character = nil }

Hero.template = "male_00"
Hero.parts = {
    body = "equip/male_body_00",
    head = "equip/male_head_00",
    hair = "equip/male_hair_00",
    weapon = "equip/sword_00",
}
-- How long a one-shot clip holds before the hero goes back to standing or running.
Hero.attackTime = 1.0

local lastX, lastZ
local backToIdle

-- The hero's object for the map, named "Hero"; MapScreen places it.
function Hero.Create()
    Hero.Release()
    local c = Avatars.Build(Hero.template, Hero.parts)
    if not c then return nil end
    c.go.Name = "Hero"
    Hero.character = c
    Hero.go = c.go
    TestState.heroClip = c.clip
    return c.go
end

-- Plays one of the hero's clips: "stand", "run", "attack".
function Hero.Play(clip)
    local c = Hero.character
    if not c or not c:Alive() then return end
    if backToIdle then
        backToIdle:Kill(false)
        backToIdle = nil
    end
    c:Play(clip)
    TestState.heroClip = clip
    if clip == "attack" then
        backToIdle = LuaVirelon.DOFloat(function() end, 0, 1, Hero.attackTime)
        LuaVirelon.OnComplete(backToIdle, function()
            backToIdle = nil
            Hero.Play(TestState.walking and "run" or "stand")
        end)
    end
end

-- Puts the mesh at meshPath on the hero's part (for example "body", "equip/male_body_00").
function Hero.SetPart(part, meshPath)
    local c = Hero.character
    if not c or not c:SetPart(part, meshPath) then return false end
    Hero.parts[part] = meshPath
    TestState.heroParts = (TestState.heroParts or 0) + 1
    return true
end

-- Gives the hero's parts back (the map is going away).
function Hero.Release()
    if Hero.character then Hero.character:Destroy() end
    Hero.character = nil
    Hero.go = nil
end

Events.On("MapEntered", function(_, go)
    Hero.go = go
    local p = go.Position
    lastX, lastZ = p.x, p.z
end)

Events.On("HeroMoved", function(x, z)
    local c = Hero.character
    if not c or not c:Alive() then return end
    local dx, dz = x - (lastX or x), z - (lastZ or z)
    if dx * dx + dz * dz > 1e-6 then
        c.go.Rotation = Quaternion.Euler(0, math.deg(math.atan2(dx, dz)), 0)
    end
    lastX, lastZ = x, z
    if c.clip ~= "run" and c.clip ~= "attack" then Hero.Play("run") end
end)

Events.On("HeroArrived", function(x, z)
    lastX, lastZ = x, z
    if Hero.character and Hero.character.clip ~= "attack" then Hero.Play("stand") end
end)

Events.On("EquipPart", function(part, meshPath) Hero.SetPart(part, meshPath) end)

Events.On("MapLeaving", function() Hero.Release() end)

return Hero
