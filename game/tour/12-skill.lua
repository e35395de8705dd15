-- The skill, three times as it comes off its cool-down: the attack clip, the sparks, a damage
-- number, one use refused while cooling; the experience bar moved by the server's count.
local before = {}
local SkillBar = require("Skill.SkillBar")

return {
    limit = 45,
    run = function(t)
        before.uses = TestState.skillUses or 0
        before.refused = TestState.skillRefused or 0
        before.shown = TestState.hurtShown or 0
        before.fill, before.level = TestState.expFill or 0, TestState.expLevel
        before.attacks = 0
        for i = 1, 3 do
            if not t.WaitUntil(function() return TestState.skillReady end, 8) then error("the skill did not come off its cool-down") end
            t.Click("SkillButton1")
            if t.WaitUntil(function() return TestState.heroClip == "attack" end, 2) then before.attacks = before.attacks + 1 end
            -- Pressed again at once: refused while it cools down.
            if i == 1 then t.Click("SkillButton1") end
        end
    end,
    check = function()
        local uses = (TestState.skillUses or 0) - before.uses
        local moved = TestState.expFill ~= before.fill or TestState.expLevel ~= before.level
        -- The bar moves by the server's count; a game without a connection counting actions has none to show.
        local counted = #(Events.handlers.HeroAction or {}) > 0
        local detail = string.format("%suses %d, attacks seen %d, refused %d, sparks %s, numbers showing %d (shown %d), exp %s -> %s, level %s -> %s",
            counted and "" or "(no connection counts actions) ", uses, before.attacks, (TestState.skillRefused or 0) - before.refused, tostring(SkillBar.EffectActive()),
            SkillBar.LiveHurtNumbers(), (TestState.hurtShown or 0) - before.shown, tostring(before.fill),
            tostring(TestState.expFill), tostring(before.level), tostring(TestState.expLevel))
        local ok = uses == 3 and before.attacks == 3 and (TestState.skillRefused or 0) > before.refused
            and SkillBar.EffectActive() and SkillBar.LiveHurtNumbers() > 0 and (moved or not counted)
        return ok, detail
    end,
}
