-- The name screen's preview of the hero: the model stands far from every map (HeroAnimationCamera's
-- spot) in front of a camera of its own that draws into the texture shown in a framed window; a
-- drag over the window turns the model.

local Widgets = require("Common.Widgets")
local Avatars = require("Map.Avatars")
local Hero = require("Map.Hero")

local HeroPreview = {}

-- The camera's texture is square (its default 512 x 512), so is the window.
HeroPreview.SIZE = 340
-- The camera in front of the model: height, distance and the height it looks at.
HeroPreview.eye = { height = 1.3, distance = 4.6, lookAt = 0.95 }

local Alive = Global.Alive

-- The model: the hero as the map will build it, standing.
local function MakeModel()
    return Avatars.Build(Hero.template, Hero.parts)
end

-- Builds the preview under parent at (x, y).
function HeroPreview.Build(parent, atlas, x, y)
    HeroPreview.Close()
    local w, h = HeroPreview.SIZE, HeroPreview.SIZE
    local frame = Widgets.Sprite("HeroPreview", parent, atlas, "dlg_window", w + 28, h + 28, x, y, 1)
    local go = frame.Owner
    HeroPreview.object = go

    local shown = Global.AddWidget(Global.NewUIObject("Model", go), "TextureWidget")
    shown.Width = w
    shown.Height = h
    shown.Depth = 2

    local character = MakeModel()
    if not character then
        TestState.previewShown = false
        return go
    end
    local model = character.go
    model.Name = "HeroPreviewModel"
    local at = HeroAnimationCamera.s_initPos
    model.Position = at
    HeroPreview.character = character

    -- The camera is made before the component, which takes the first camera below it when created.
    local rig = Widgets.Object("PreviewRig", shown.Owner)
    local camGo = Widgets.Object("PreviewCamera", rig)
    local cam = LuaComponents.Add(camGo, "Quennbrook.Engine.Camera")
    -- The model's own layer only (characters are not on the default layer): nothing of the UI.
    cam.CullingMask = bit.lshift(1, model.Layer)
    cam.FieldOfView = 30
    cam.Depth = -5
    local eye = HeroPreview.eye
    camGo.Position = Vector3.New(at.x, at.y + eye.height, at.z + eye.distance)
    camGo:LookAt(Vector3.New(at.x, at.y + eye.lookAt, at.z))
    local preview = LuaComponents.Add(rig, "HeroAnimationCamera")
    preview.heroModelParent = model
    cam.BackgroundColor = Color.New(0.16, 0.12, 0.22, 1)
    HeroPreview.camera = preview

    -- Dragging over the window turns the hero.
    LuaComponents.FitCollider(shown)
    local spin = LuaComponents.Add(shown.Owner, "Quennbrook.UI.SpinWithMouse")
    spin.Target = model

    Widgets.Label("Caption", go, "Your hero", 28, 0, h / 2 + 34, w).Depth = 4
    TestState.previewShown = true
    return go
end

-- Takes the preview down (the map is entered, the screen goes).
function HeroPreview.Close()
    if HeroPreview.character then HeroPreview.character:Destroy() end
    if Alive(HeroPreview.object) then
        HeroPreview.object:SetActive(false)
        Resourcer.Recycle(HeroPreview.object, false)
    end
    HeroPreview.character, HeroPreview.object, HeroPreview.camera = nil, nil, nil
    TestState.previewShown = false
end

Events.On("MapEntered", function() HeroPreview.Close() end)

return HeroPreview
