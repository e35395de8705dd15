-- Characters assembled from parts on a bare skeleton (ResourceLib.AvatarMgr): the hero and every
-- other character on the map are built here, so they share clips and look alike.
--
--   local c = Avatars.Build("male_00", { body = "equip/male_body_00", head = "equip/male_head_00" })
--   c.go.Name = "Bot7"; c:Play("run"); c:SetPart("weapon", "equip/sword_00"); c:Destroy()

local Avatars = {}

-- The parts a template wears when the caller names none.
Avatars.defaultParts = {
    male_00 = { body = "equip/male_body_00", head = "equip/male_head_00", hair = "equip/male_hair_00", weapon = "equip/sword_00" },
    female_00 = { body = "equip/female_body_00", head = "equip/female_head_00", hair = "equip/female_hair_00", weapon = "equip/staff_00" },
    monster_00 = { body = "equip/monster_body_00", head = "equip/monster_head_00", hair = "equip/monster_hair_00", weapon = "equip/club_00" },
}

-- Parts go on in this order (one sub-mesh each); names outside it follow, sorted.
Avatars.partOrder = { "body", "head", "hair", "weapon" }

local Character = {}
Character.__index = Character

local function SplitPath(meshPath)
    return meshPath:match("^(.*)/([^/]+)$")
end

local function OrderedNames(parts)
    local names, seen = {}, {}
    for _, n in ipairs(Avatars.partOrder) do
        if parts[n] then names[#names + 1] = n; seen[n] = true end
    end
    local rest = {}
    for n in pairs(parts) do
        if not seen[n] then rest[#rest + 1] = n end
    end
    table.sort(rest)
    for _, n in ipairs(rest) do names[#names + 1] = n end
    return names
end

-- Puts one part on without assembling; the part's template is held while it is worn.
-- False when meshPath names no part (the old part of that name stays).
local function PutOn(c, part, meshPath)
    local dir, name = SplitPath(meshPath or "")
    local template = dir and Resourcer.GetPrefab(dir, name)
    if not template then return false end
    c.avatar:ChangeSkinnedMesh(part, template, false)
    if c.parts[part] then Resourcer.Recycle(c.parts[part]) end
    c.parts[part] = meshPath
    return true
end

-- An assembled character of templateName (a skeleton under prefabs/avatar and the animation folder
-- of the same name) wearing parts (part name -> mesh path), standing; nil when the skeleton is missing.
function Avatars.Build(templateName, parts)
    local skeleton = Resourcer.Get("prefabs/avatar", templateName .. "_skeleton")
    if not skeleton then return nil end
    -- Characters are on their own layer: the shadow camera draws only them.
    Util.RecursiveSetLayer(skeleton, Layers.NameToLayer("Role"))
    local avatar = Util.AddAvatarMgrComponent(skeleton)
    avatar:SetSkeleton(skeleton)
    local c = setmetatable({ go = skeleton, avatar = avatar, template = templateName, parts = {}, clip = nil }, Character)
    parts = parts or Avatars.defaultParts[templateName] or {}
    for _, part in ipairs(OrderedNames(parts)) do PutOn(c, part, parts[part]) end
    avatar:Generate()
    avatar:SetAnimation(LuaComponents.Get(skeleton, "Quennbrook.Engine.Animator"), templateName)
    c:Play("stand")
    return c
end

-- Plays a clip ("stand", "run", "attack", "die") from its start; the same clip again is left running.
function Character:Play(clip)
    if self.clip == clip or not self:Alive() then return end
    self.clip = clip
    self.avatar:PlayAnimation(clip)
end

-- Swaps one part for the mesh at meshPath (for example "weapon", "equip/club_00"); false when there is none.
function Character:SetPart(part, meshPath)
    if not self:Alive() or not PutOn(self, part, meshPath) then return false end
    self.avatar:Generate()
    return true
end

function Character:Alive()
    return self.go ~= nil and not self.go.IsDestroyed
end

-- Destroys the character and gives back its parts and its skeleton.
function Character:Destroy()
    for part, path in pairs(self.parts) do Resourcer.Recycle(path) end
    self.parts = {}
    if self.go then Resourcer.Recycle(self.go, false) end
    self.go = nil
end

return Avatars
