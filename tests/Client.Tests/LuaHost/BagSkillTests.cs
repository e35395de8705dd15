using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.UI;
using ResourceLib;

namespace Quennbrook.Client.Tests.LuaHost;

/// <summary>The sample game's bag and skill played through the real VM on the first map, by pointer input on their widgets.</summary>
public sealed class BagSkillTests
{
    private static UIRoot RootOf(SceneObject go) => UIRoot.FindFor(go) ?? throw new Xunit.Sdk.XunitException("no UI root above " + go.Name);

    // A widget's centre in screen pixels (the 1280x720 root has its origin at the centre, y up).
    private static Vector2 ScreenPoint(SceneObject go)
    {
        var root = RootOf(go);
        var p = root.Owner.InverseTransformPoint(go.Position);
        return new Vector2(640 + p.X, 360 - p.Y);
    }

    private static EventCamera Pointer(SceneObject go) => RootOf(go).Camera!.Owner.Get<EventCamera>()!;

    private static void Click(SampleWorld world, SceneObject go)
    {
        var cam = Pointer(go);
        var at = ScreenPoint(go);
        cam.ProcessPointer(at, true);
        cam.ProcessPointer(at, false);
        world.Steps(1);
    }

    private static void Drag(SampleWorld world, SceneObject from, SceneObject to)
    {
        var cam = Pointer(from);
        Vector2 a = ScreenPoint(from), b = ScreenPoint(to);
        // All in one frame: the host's own poll of the device between frames would let go.
        cam.ProcessPointer(a, true);
        for (int i = 1; i <= 8; i++) cam.ProcessPointer(Vector2.Lerp(a, b, i / 8f), true);
        cam.ProcessPointer(b, false);
        world.Steps(1);
    }

    private static object? Lua(LuaHostEnv env, string chunk) => env.VM.DoString(chunk, "=test") is { Length: > 0 } r ? r[0] : null;

    private static SceneObject Find(string path) =>
        UIRoot.All.Select(r => r.Owner.Find(path)).FirstOrDefault(o => o != null) ?? throw new Xunit.Sdk.XunitException("no " + path);

    private static SceneObject Cell(SceneObject window, int slot) => window.Find($"Grid/Slot_{(slot - 1) / 6}_{(slot - 1) % 6}")!;

    private static string? SlotItem(LuaHostEnv env, int slot) => Lua(env, $"return require('Bag.Bag').slots[{slot}]") as string;

    private static SampleWorld OnTheMap(LuaHostEnv env)
    {
        var world = new SampleWorld(env);
        world.Start();
        world.EnterMap();
        return world;
    }

    private sealed class SoundReset : IDisposable
    {
        public void Dispose() => SoundManager.ShutDown();
    }

    [Fact]
    public void The_bag_opens_over_a_blurred_map_with_locked_slots_greyed_details_on_click_drag_and_drop_and_equip()
    {
        using var env = new LuaHostEnv();
        using var world = OnTheMap(env);
        Lua(env, "equipped = {}; Events.On('EquipPart', function(part, mesh) equipped[#equipped + 1] = part .. ':' .. mesh end)");

        Click(world, Find("BagHud/BagButton"));
        world.Wait("bagOpen", "true");
        Assert.Equal("true", world.State("bagBlurred"));
        var window = Find("BagWindow");
        var backdrop = window.Find("Backdrop")!.Get<TextureWidget>()!;
        Assert.IsType<RenderTexture>(backdrop.Texture);
        // The capture is over: the camera draws to the screen again.
        Assert.Null(world.Camera.Get<Camera>()!.TargetTexture);
        world.Wait("bagCells", "24");

        // 18 open slots, the last 6 locked and greyed out.
        for (int slot = 1; slot <= 24; slot++)
        {
            var cell = Cell(window, slot);
            bool locked = slot > 18;
            Assert.Equal(locked, cell.Find("Lock")!.ActiveSelf);
            var back = cell.Get<Sprite>()!;
            Assert.Equal(locked ? "slot_locked" : "slot", back.SpriteName);
            Assert.Equal(locked ? 0.45f : 1f, back.Color.R, 3);
        }
        Assert.Equal("sword", Cell(window, 1).Find("Icon")!.Get<Sprite>()!.SpriteName);
        Assert.False(Cell(window, 12).Find("Icon")!.ActiveSelf);

        // Details of the item clicked, and of a locked slot.
        var name = window.Find("Details/ItemName")!.Get<Label>()!;
        var desc = window.Find("Details/ItemDesc")!.Get<Label>()!;
        Click(world, Cell(window, 2).Find("Icon")!);
        Assert.Equal(("Sapphire Staff", "Sapphire Staff"), (name.Text, world.State("bagSelected")));
        Assert.Contains("sapphire", desc.Text);
        Assert.True(window.Find("Details/EquipButton")!.ActiveSelf);
        Click(world, Cell(window, 20));
        Assert.Equal(("Locked slot", null), (name.Text, world.State("bagSelected")));
        Assert.False(window.Find("Details/EquipButton")!.ActiveSelf);

        // The staff's glow sits in the clipped grid panel, just above the icon, clipped to the grid.
        var glow = Cell(window, 2).Find("Icon/ItemGlow")!;
        var sort = glow.Get<EffectUIDepthSort>()!;
        Assert.Same(window.Find("Grid")!.Get<Panel>(), sort.targetPanel);
        Assert.Same(Cell(window, 2).Find("Icon")!.Get<Sprite>(), sort.target);
        Assert.NotEqual(EffectUIDepthSort.NO_CLIP, sort._vec4ClipRect);
        Assert.True(glow.Get<ParticleSystem>()!.IsPlaying);
        Assert.Null(Cell(window, 1).Find("Icon/ItemGlow"));
        // Every glow, not only the first made, draws with the effect's material.
        Assert.Equal("item_glow.material", Cell(window, 7).Find("Icon/ItemGlow")!.Get<ParticleRenderer>()!.SharedMaterial?.Name);

        // A drag moves the sword to an empty slot; its icon goes home to its own cell.
        Drag(world, Cell(window, 1).Find("Icon")!, Cell(window, 12));
        Assert.Equal((null, "sword"), (SlotItem(env, 1), SlotItem(env, 12)));
        Assert.Equal("1", world.State("bagMoves"));
        Assert.Same(Cell(window, 1), Cell(window, 1).Find("Icon")!.Parent);
        Assert.False(Cell(window, 1).Find("Icon")!.ActiveSelf);
        Assert.Equal("sword", Cell(window, 12).Find("Icon")!.Get<Sprite>()!.SpriteName);
        // Dropped on another item, the two swap; the glow goes with the staff.
        Drag(world, Cell(window, 2).Find("Icon")!, Cell(window, 3).Find("Icon")!);
        Assert.Equal(("club", "staff"), (SlotItem(env, 2), SlotItem(env, 3)));
        Assert.False(Cell(window, 2).Find("Icon/ItemGlow")!.ActiveSelf);
        Assert.True(Cell(window, 3).Find("Icon/ItemGlow")!.ActiveSelf);

        // A drop on a locked slot is refused with the reason, and nothing is lost.
        Drag(world, Cell(window, 3).Find("Icon")!, Cell(window, 21));
        Assert.Equal(("staff", null), (SlotItem(env, 3), SlotItem(env, 21)));
        Assert.Equal("That slot is locked", world.State("bagRefused"));
        Assert.Equal("That slot is locked", window.Find("BagStatus")!.Get<Label>()!.Text);
        Assert.True(Cell(window, 3).Find("Icon")!.ActiveSelf);
        Assert.Same(Cell(window, 3), Cell(window, 3).Find("Icon")!.Parent);
        Assert.Equal(10, (double)Lua(env, "local n = 0; for _ in pairs(require('Bag.Bag').slots) do n = n + 1 end; return n")!);

        // Equipping the club: the event with its part and mesh, the hero's weapon swapped, the worn badge moved.
        var avatar = Scenes.Active.Find("Hero")!.Get<AvatarMgr>()!;
        var sword = avatar.Parts[3].mesh;
        Assert.True(Cell(window, 12).Find("Badge")!.ActiveSelf);
        Click(world, Cell(window, 2).Find("Icon")!);
        Click(world, window.Find("Details/EquipButton")!);
        using (var seen = env.VM.GetGlobal("equipped") as LuaTableRef)
            Assert.Equal(new[] { "weapon:equip/club_00" }, seen!.ToArray<string>());
        Assert.Equal("equip/club_00", world.State("bagEquipped"));
        Assert.NotSame(sword, avatar.Parts[3].mesh);
        Assert.True(Cell(window, 2).Find("Badge")!.ActiveSelf);
        Assert.False(Cell(window, 12).Find("Badge")!.ActiveSelf);
        Assert.Equal("Worn", window.Find("Details/EquipButton/Caption")!.Get<Label>()!.Text);
        // Worn already, or not gear: no event.
        Assert.Equal(false, Lua(env, "return require('Bag.BagWindow').EquipSelected()"));
        Click(world, Cell(window, 5).Find("Icon")!);
        Assert.False(window.Find("Details/EquipButton")!.ActiveSelf);
        Assert.Equal(false, Lua(env, "return require('Bag.BagWindow').EquipSelected()"));
        using (var seen = env.VM.GetGlobal("equipped") as LuaTableRef) Assert.Single(seen!.ToArray<string>());

        Click(world, window.Find("BagClose")!);
        Assert.Equal("false", world.State("bagOpen"));
        Assert.False(window.ActiveSelf);
        Assert.Empty(env.ScriptErrors);
    }

    [Fact]
    public void The_skill_plays_the_attack_sparks_a_wave_and_a_number_that_goes_cools_down_and_the_exp_bar_follows_the_server()
    {
        using var env = new LuaHostEnv();
        using var world = OnTheMap(env);
        using var sound = new SoundReset();
        // Boot turns sound on from the player's settings.
        Lua(env, "SoundManager.instance.isAudioOpen = true");
        Lua(env, "actions = {}; Events.On('HeroAction', function(name) actions[#actions + 1] = name end)");
        var hero = Scenes.Active.Find("Hero")!;
        var button = Find("SkillHud/SkillButton1");

        Click(world, button);
        Assert.Equal(("1", "attack", "false"), (world.State("skillUses"), world.State("heroClip"), world.State("skillReady")));
        world.Steps(1);
        Assert.Equal("attack", hero.Get<Animator>()!.CurrentState());
        var burst = Scenes.Active.Find("SkillBurst")!;
        Assert.True(burst.ActiveSelf);
        Assert.All(burst.FindAllInChildren<ParticleSystem>(), p => Assert.True(p.IsPlaying));
        Assert.True(world.Camera.Get<CameraEffect>()!.Enabled);
        var layer = Find("HurtNumPanel");
        var number = Assert.Single(layer.Children, c => c.Name == "HurtNumber");
        Assert.InRange(int.Parse(number.Get<Label>()!.Text), 80, 160);
        Assert.True(button.Find("Shade")!.ActiveSelf);

        // A second use while the button cools down is refused and counts no action.
        Click(world, button);
        Assert.Equal(("1", "1"), (world.State("skillUses"), world.State("skillRefused")));
        using (var seen = env.VM.GetGlobal("actions") as LuaTableRef) Assert.Equal(new[] { "skill" }, seen!.ToArray<string>());

        // The number rises, then goes after its delay; the sparks turn their object off when done.
        float startY = number.LocalPosition.Y;
        world.Steps(30);
        Assert.True(number.LocalPosition.Y > startY + 20, "the number rose from " + startY + " to " + number.LocalPosition.Y);
        world.Steps(60);
        Assert.True(number.IsDestroyed);
        Assert.DoesNotContain(layer.Children, c => c.Name == "HurtNumber");
        Assert.False(burst.ActiveSelf);

        // Ready again after the cool-down; a character near the hero takes the hit and the sound follows it.
        world.Wait("skillReady", "true");
        Assert.False(button.Find("Shade")!.ActiveSelf);
        Lua(env, @"local p = require('Map.Hero').go.Position
            bot = Quennbrook.Engine.SceneObject.New('Bot')
            bot.Position = Vector3.New(p.x + 3, p.y, p.z)
            require('World.Characters').byId[7] = { id = 7, name = 'Bot', go = bot, level = 1 }");
        Click(world, button);
        Assert.Equal(("2", "1"), (world.State("skillUses"), world.State("skillHits")));
        Assert.True(burst.ActiveSelf);
        var follow = Scenes.PersistentRoots.SelectMany(r => r.FindAllInChildren<FollowAudioSource>(true)).FirstOrDefault(f => f.target != null);
        Assert.NotNull(follow);
        Assert.Equal("Bot", follow!.target?.Name);
        using (var seen = env.VM.GetGlobal("actions") as LuaTableRef) Assert.Equal(2, seen!.ToArray<string>().Length);

        // The experience bar tweens to the share of the level, starts empty on a new level and survives a zero.
        var bar = Find("SkillHud/ExpBar").Get<Slider>()!;
        foreach (var (level, into, per, share) in new[] { (1, 3, 5, 0.6f), (2, 1, 5, 0.2f), (2, 9, 5, 1f), (3, 0, 0, 1f) })
        {
            Lua(env, $"Events.Fire('ExpChanged', {level}, {into}, {per})");
            world.Steps(2);
            Assert.True(bar.Value < share, $"level {level}: the bar jumped to {bar.Value}");
            world.Steps(60);
            Assert.Equal(share, bar.Value, 3);
            Assert.Equal(share, float.Parse(world.State("expFill")!, System.Globalization.CultureInfo.InvariantCulture), 3);
        }
        Assert.StartsWith("Lv 3", Find("SkillHud/ExpBar/ExpText").Get<Label>()!.Text);

        // Leaving the map during a cool-down ends it: the skill is not left unusable on the next map.
        world.Wait("skillReady", "true");
        Click(world, button);
        Assert.Equal("false", world.State("skillReady"));
        Lua(env, "Events.Fire('MapLeaving', 'field_01')");
        Assert.Equal("true", world.State("skillReady"));
        Assert.False(button.Find("Shade")!.ActiveSelf);
        Assert.Equal(true, Lua(env, "return require('Skill.SkillBar').Ready()"));
        Assert.Empty(env.ScriptErrors);
    }
}
