-- A hit on someone near the hero sounds where that character is, and keeps following it while
-- it walks on (the sound manager's pooled positional sources).

local Characters = require("World.Characters")

local HitSound = {}

-- How far the hero's action reaches, in metres, and the skill sound it makes on the one hit.
HitSound.reach = 4
HitSound.clip = "slash"

-- The character the hero's action at (x, z) hits, now with its sound; nil when nobody is in reach.
function HitSound.Hit(x, z)
    local target = Characters.Nearest(x, z, HitSound.reach)
    if not target then return nil end
    SoundManager.instance:PlayAudioBySceneObject(target.go, HitSound.clip)
    TestState.hitSounds = TestState.hitSounds + 1
    return target
end

Events.On("HeroAction", function()
    local hero = MapScreen and MapScreen.hero
    if not hero or hero.IsDestroyed then return end
    local p = hero.Position
    HitSound.Hit(p.x, p.z)
end)

return HitSound
