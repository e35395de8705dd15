-- The hero's skill on the HUD: the attack clip, a burst of sparks at the hero, a shock wave over
-- the screen and the slash sound (at the character hit, when one is near), a damage number rising
-- over the target, a cool-down on the button; and the experience bar the server's counts fill.

local Widgets = require("Common.Widgets")
local Hero = require("Map.Hero")
local Characters = require("World.Characters")
local BagWindow = require("Bag.BagWindow")
local MapControls = require("Map.MapControls")

local SkillBar = { level = nil, numbers = {} }

SkillBar.coolDown = 3
-- How far from the hero the skill reaches a character, in metres.
SkillBar.range = 6
SkillBar.damage = { 80, 160 }
-- Seconds a damage number shows before it goes, and how far it rises meanwhile (UI units).
SkillBar.hurtLife = 1.2
SkillBar.hurtRise = 90
SkillBar.hurtOffset = { 64, 20 }
SkillBar.sound = "slash"
SkillBar.effect = "skill_burst"
SkillBar.expTime = 0.6

local UIUtil = Core.Utilities.UIUtil

local Alive = Global.Alive

local function MainCamera()
    local scene = Scene.instance
    local cam = scene and scene.mainCamera or Quennbrook.Engine.Camera.Main
    if cam and not cam.IsDestroyed then return cam end
    return nil
end

local function Count(field)
    TestState[field] = (TestState[field] or 0) + 1
end

-- ---------------------------------------------------------------- effects

function SkillBar.PlayEffect(position)
    local fx = SkillBar.fx
    if not Alive(fx) then
        fx = Resourcer.Get("effect", SkillBar.effect, position, Quaternion.identity)
        if not fx then return nil end
        -- Hidden again once every spark is gone, and shown again by the next use.
        LuaComponents.Add(fx, "ParticleAutoDisable")
        SkillBar.fx = fx
    end
    fx.Position = position
    fx:SetActive(false)
    fx:SetActive(true)
    UIUtil.PlayParticleSystem(fx)
    return fx
end

function SkillBar.EffectActive()
    return Alive(SkillBar.fx) and SkillBar.fx.ActiveSelf
end

function SkillBar.ShockWave()
    local cam = MainCamera()
    if not cam then return end
    local wave = LuaComponents.Get(cam.Owner, "CameraEffect")
    if not wave then
        wave = LuaComponents.Add(cam.Owner, "CameraEffect")
        wave.waveSpeed = 1.2
        wave.totalFactor = 6
    end
    -- Enabling starts a wave; it switches itself off when the ring has left the screen.
    wave.Enabled = false
    wave.Enabled = true
end

-- ---------------------------------------------------------------- damage numbers

local function HurtLayer()
    local scene = Scene.instance
    local layer = scene and scene.uiHurtNumParent
    if Alive(layer) then return layer end
    if not Alive(SkillBar.ownHurtLayer) then
        local go = Global.NewUIObject("HurtNumPanel", MapControls.HudParent())
        Global.AddWidget(go, "Panel").Depth = 10
        SkillBar.ownHurtLayer = go
    end
    return SkillBar.ownHurtLayer
end

-- Puts the UI object go over a point of the world as the main camera shows it.
local function PlaceOver(go, world)
    local scene = Scene.instance
    if scene and Alive(scene.uiCamera2D and scene.uiCamera2D.Owner) then
        local p = UIUtil.WorldToUI(world)
        go.Position = p
        local l = go.LocalPosition
        go.LocalPosition = Vector3.New(l.x, l.y, 0)
        return
    end
    -- A root of our own: 720 units high across the screen, centred.
    local cam = MainCamera()
    if not cam then return end
    local v = cam:ScreenToViewportPoint(cam:WorldToScreenPoint(world))
    local aspect = cam.PixelWidth / cam.PixelHeight
    go.LocalPosition = Vector3.New((v.x - 0.5) * 720 * aspect, (v.y - 0.5) * 720, 0)
end

function SkillBar.ShowHurt(world, amount)
    local label = Widgets.Label("HurtNumber", HurtLayer(), tostring(amount), 40, 0, 0, 200)
    label.Effect = 2
    label.EffectColor = Color.New(0.35, 0.05, 0, 1)
    UILabel2Lua.SetColor(label, 1, 0.82, 0.25, 1)
    local go = label.Owner
    PlaceOver(go, world)
    -- Beside the name plate over the head, not on it.
    local p = go.LocalPosition + Vector3.New(SkillBar.hurtOffset[1], SkillBar.hurtOffset[2], 0)
    go.LocalPosition = p
    UITweenPosition2Lua.PlayTweenPosition(SkillBar.hurtLife, p.x, p.y + SkillBar.hurtRise, 0, go, 0)
    UITweenScale2Lua.PlayTweenScale(0.15, 1, 1, 1, go, 0)
    go.LocalScale = Vector3.New(1.6, 1.6, 1)
    -- Fades over the last half of its life, then goes.
    local life = SkillBar.hurtLife
    local fade = LuaVirelon.DOFloat(function(t)
        if Alive(go) then UILabel2Lua.SetAlpha(label, math.min(1, 2 * (1 - t))) end
    end, 0, 1, life)
    LuaVirelon.SetEase(fade, 0)
    LuaComponents.Add(go, "InvokeDestroy").delay = life
    SkillBar.numbers[go] = true
    Count("hurtShown")
    return go
end

-- Damage numbers showing now.
function SkillBar.LiveHurtNumbers()
    local n = 0
    for go in pairs(SkillBar.numbers) do
        if Alive(go) then n = n + 1 else SkillBar.numbers[go] = nil end
    end
    return n
end

-- ---------------------------------------------------------------- the skill

function SkillBar.Ready()
    return not SkillBar.cooling
end

local function CoolDownDone()
    SkillBar.cooling = false
    SkillBar.coolTween = nil
    if Alive(SkillBar.shade and SkillBar.shade.Owner) then SkillBar.shade.Owner:SetActive(false) end
    if Alive(SkillBar.coolLabel and SkillBar.coolLabel.Owner) then UILabel2Lua.SetText(SkillBar.coolLabel, "") end
    TestState.skillReady = true
end

local function StartCoolDown()
    SkillBar.cooling = true
    TestState.skillReady = false
    local shade, label = SkillBar.shade, SkillBar.coolLabel
    if Alive(shade and shade.Owner) then
        shade.Owner:SetActive(true)
        UISprite2Lua.SetFillAmount(shade, 1)
    end
    local total = SkillBar.coolDown
    local tween = LuaVirelon.DOFloat(function(left)
        if Alive(shade and shade.Owner) then UISprite2Lua.SetFillAmount(shade, left / total) end
        if Alive(label and label.Owner) then UILabel2Lua.SetText(label, string.format("%.1f", math.max(0.1, left))) end
    end, total, 0, total)
    LuaVirelon.SetEase(tween, 0)
    LuaVirelon.OnComplete(tween, CoolDownDone)
    SkillBar.coolTween = tween
end

-- Uses the skill; false and why while it cools down or without a hero.
function SkillBar.Use()
    local hero = Hero.go
    if not Alive(hero) then return false, "no hero" end
    if SkillBar.cooling then
        Count("skillRefused")
        return false, "cooling down"
    end
    Hero.Play("attack")
    local p = hero.Position
    SkillBar.PlayEffect(p)
    SkillBar.ShockWave()

    local amount = math.random(SkillBar.damage[1], SkillBar.damage[2])
    local target = Characters.Nearest(p.x, p.z, SkillBar.range)
    local sounds = SoundManager.instance
    if target and Alive(target.go) then
        sounds:PlayAudioBySceneObject(target.go, SkillBar.sound)
        SkillBar.ShowHurt(target.go.Position + Vector3.New(0, 2.2, 0), amount)
        Count("skillHits")
    else
        sounds:PlayAudio(SkillBar.sound, SoundManager.skillSoundEffectPath)
        -- Nobody near: the number rises where the blow lands, in front of the hero.
        local front = hero.Rotation * Vector3.New(0, 0, 1.5)
        SkillBar.ShowHurt(p + front + Vector3.New(0, 1.6, 0), amount)
    end
    Count("skillUses")
    StartCoolDown()
    Events.Fire("HeroAction", "skill")
    return true
end

-- ---------------------------------------------------------------- experience

-- The bar's share of the level: actions into it over the actions a level takes.
function SkillBar.ExpShare(into, per)
    if type(into) ~= "number" or type(per) ~= "number" or per <= 0 then return 1 end
    return math.min(1, math.max(0, into / per))
end

function SkillBar.OnExp(level, into, per)
    local slider = SkillBar.expSlider
    if not slider or slider.IsDestroyed then return end
    local target = SkillBar.ExpShare(into, per)
    local from = UISlider2Lua.GetSliderValue(slider)
    -- A new level starts an empty bar.
    if SkillBar.level and level > SkillBar.level then from = 0 end
    SkillBar.level = level
    TweenProgress2Lua.PlayTween(SkillBar.expTime, from, target, slider.Owner, 0)
    UILabel2Lua.SetText(SkillBar.expLabel, string.format("Lv %d   %d / %d", level, into or 0, per or 0))
    TestState.expLevel = level
    TestState.expTarget = target
    -- What the bar shows, for the tour: followed while the tween runs, exact at its end.
    local follow = LuaVirelon.DOFloat(function()
        if not slider.IsDestroyed then TestState.expFill = slider.Value end
    end, 0, 1, SkillBar.expTime + 0.05)
    LuaVirelon.OnComplete(follow, function()
        if not slider.IsDestroyed then TestState.expFill = slider.Value end
    end)
end

-- ---------------------------------------------------------------- the HUD

function SkillBar.BuildHud()
    if Alive(SkillBar.hud) then return SkillBar.hud end
    local atlas = LuaComponents.LoadAtlas("main/ui_loading")
    local items = BagWindow.ItemAtlas()
    local hud = Global.NewUIObject("SkillHud", MapControls.HudParent())
    Global.AddWidget(hud, "Panel").Depth = 21
    SkillBar.hud = hud

    local icon = Widgets.Sprite("SkillButton1", hud, items, "skill_slash", 104, 104, 560, -270, 2)
    local button = icon.Owner
    Global.AddWidget(button, "Button")
    LuaComponents.FitCollider(icon)
    UIEventListener.RegisterDelegate(button, "OnClick", true, function() SkillBar.Use() end)
    local shade = Widgets.Sprite("Shade", button, items, "skill_shade", 104, 104, 0, 0, 3)
    shade.Type = 2
    shade.FillDirection = 1
    shade.Owner:SetActive(SkillBar.cooling == true)
    SkillBar.shade = shade
    SkillBar.coolLabel = Widgets.Label("CoolDown", button, "", 30, 0, 0, 100)
    SkillBar.coolLabel.Depth = 4
    SkillBar.coolLabel.Effect = 2

    -- The experience bar along the bottom edge.
    local bar = Global.NewUIObject("ExpBar", hud)
    LuaComponents.Place(bar, -20, -348)
    Widgets.Sprite("Frame", bar, atlas, "bar_frame", 736, 26, 0, 0, 2).Type = 1
    local fill = Widgets.Sprite("Fill", bar, atlas, "bar_fill_gold", 720, 14, -360, 0, 3)
    fill.Type = 1
    fill.Pivot = 3
    local slider = Global.AddWidget(bar, "Slider")
    slider.Foreground = fill
    slider.Interactive = false
    slider.Value = 0
    SkillBar.expSlider = slider
    SkillBar.expLabel = Widgets.Label("ExpText", bar, "Lv 1", 20, 0, 24, 300)
    SkillBar.expLabel.Depth = 4
    SkillBar.expLabel.Effect = 2
    TestState.expFill = 0
    return hud
end

Events.On("MapEntered", function() SkillBar.BuildHud() end)

Events.On("ExpChanged", SkillBar.OnExp)

-- A cool-down cut short by a map switch ends there, so the skill is not left unusable.
Events.On("MapLeaving", function()
    if SkillBar.coolTween then SkillBar.coolTween:Kill(false) end
    if SkillBar.cooling then CoolDownDone() end
end)

-- The HUD outlives map changes but not the scripts that drive it: the next game builds its own.
Events.On("Restart", function()
    if Alive(SkillBar.hud) then Resourcer.Recycle(SkillBar.hud, false) end
    if Alive(SkillBar.ownHurtLayer) then Resourcer.Recycle(SkillBar.ownHurtLayer, false) end
    SkillBar.hud, SkillBar.ownHurtLayer = nil, nil
end)

return SkillBar
