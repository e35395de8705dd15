-- The hero on the map: its object, its clips and its parts.

local Hero = { go = nil }

Events.On("MapEntered", function(_, go) Hero.go = go end)

-- Plays one of the hero's clips: "stand", "run", "attack".
function Hero.Play(clip)
end

-- Puts the mesh at meshPath on the hero's part (for example "body", "equip/male_body_00").
function Hero.SetPart(part, meshPath)
end

return Hero
