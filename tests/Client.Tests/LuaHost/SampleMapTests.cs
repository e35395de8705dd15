using System.Numerics;
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Client.Tests.LuaHost;

/// <summary>The sample game's map played through the real VM: the hero and other characters built from parts, walking, the camera.</summary>
public sealed class SampleMapTests
{
    private static int Cite(string path) => AssetLoadMgr.instance.FindInfo(path)?.cite ?? 0;

    private static Animator AnimatorOf(SceneObject go) => go.Get<Animator>()!;

    [Fact]
    public void Scripts_assemble_the_hero_and_a_second_character_from_parts_swap_a_part_and_play_clips()
    {
        using var env = new LuaHostEnv();
        using var world = new SampleWorld(env);
        world.Start();
        var hero = world.EnterMap();

        // The hero: a male skeleton wearing body, head, hair and sword, one sub-mesh each, standing.
        var avatar = hero.Get<AvatarMgr>()!;
        Assert.Equal(new[] { "body", "head", "hair", "weapon" }, avatar.Parts.Select(p => p.skinMeshName));
        var renderer = hero.Get<SkinnedMeshRenderer>()!;
        Assert.Equal(4, renderer.SharedMesh!.SubMeshCount);
        Assert.Equal("stand", AnimatorOf(hero).CurrentState());
        Assert.Equal("stand", world.State("heroClip"));
        Assert.Equal(1, Cite("equip/sword_00"));

        // A second character, built the way the other players are, running.
        env.VM.DoString(@"
            second = require('Map.Avatars').Build('female_00')
            second.go.Name = 'Second'
            second:Play('run')", "=second");
        var other = Scenes.Active.Find("Second")!;
        Assert.Equal(4, other.Get<SkinnedMeshRenderer>()!.SharedMesh!.SubMeshCount);
        var arm = other.Find("Armature/Hips/Spine/Chest/Shoulder_L/UpperArm_L")!;
        var before = arm.LocalRotation;
        world.Steps(10);
        Assert.Equal("run", AnimatorOf(other).CurrentState());
        Assert.NotEqual(before, arm.LocalRotation);

        // Equipping swaps the hero's weapon: the club's mesh in the weapon slot, the sword given back.
        var swordMesh = avatar.Parts[3].mesh;
        env.VM.DoString("Events.Fire('EquipPart', 'weapon', 'equip/club_00')", "=equip");
        Assert.Equal(new[] { "body", "head", "hair", "weapon" }, avatar.Parts.Select(p => p.skinMeshName));
        Assert.NotSame(swordMesh, avatar.Parts[3].mesh);
        Assert.Equal(4, renderer.SharedMesh!.SubMeshCount);
        Assert.Equal((0, 1), (Cite("equip/sword_00"), Cite("equip/club_00")));
        // A part that does not exist changes nothing.
        Assert.Equal(false, env.VM.DoString("return require('Map.Hero').SetPart('weapon', 'equip/no_such_part')", "=missing")[0]);
        Assert.Equal(1, Cite("equip/club_00"));

        // An attack plays once, then the hero stands again.
        env.VM.DoString("require('Map.Hero').Play('attack')", "=attack");
        world.Steps(2);
        Assert.Equal("attack", AnimatorOf(hero).CurrentState());
        world.Wait("heroClip", "stand");
        Assert.Equal("stand", AnimatorOf(hero).CurrentState());

        // Destroying the second character gives its parts back; the hero keeps its own.
        int heads = Cite("equip/female_head_00");
        env.VM.DoString("second:Destroy()", "=destroy");
        world.Steps(1);
        Assert.True(other.IsDestroyed);
        Assert.Equal(heads - 1, Cite("equip/female_head_00"));
        Assert.Equal(1, Cite("equip/male_head_00"));
        Assert.Empty(env.ScriptErrors);
        // Only the loader's word for the missing part (the start screen's atlas is not in the test content).
        Assert.DoesNotContain(env.Errors, e => !e.Contains("no_such_part") && !e.Contains("main/ui_loading"));
    }

    private static void Press(SampleWorld world, Vector2 screen, PointerButton button = PointerButton.Primary)
    {
        Input.SetPointerPosition(screen);
        Input.PressButton(button);
        world.Steps(1);
        Input.ReleaseButton(button);
        world.Steps(1);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void A_press_on_the_ground_walks_the_hero_there_running_and_the_camera_follows_and_zooms_within_its_limits()
    {
        using var env = new LuaHostEnv();
        using var world = new SampleWorld(env);
        var config = world.KeptConfig();
        world.Start();
        var hero = world.EnterMap();
        var cam = world.Camera;
        float distance = Vector3.Distance(cam.Position, hero.Position + new Vector3(0, 1.5f, 0));
        Assert.Equal(config.cameraDistance, distance, 2);
        Assert.InRange(config.cameraAngle, 32, 38);

        // A press where the camera shows (16, 4) on the ground: the hero runs there along a path, facing its way.
        var goal = new Vector3(16, 0, 4);
        Press(world, world.ScreenOf(goal));
        Assert.Equal(("1", "true"), (world.State("groundClicks"), world.State("walking")));
        Assert.True(int.Parse(world.State("pathLength")!) >= 1);
        world.Steps(5);
        Assert.Equal("run", AnimatorOf(hero).CurrentState());
        Assert.True(Vector3.Dot(hero.Forward, Vector3.Normalize(goal - hero.Position with { Y = 0 })) > 0.7f, "the hero faces " + hero.Forward);
        world.Wait("walking", "false");
        Assert.True(Vector2.Distance(Flat(goal), Flat(hero.Position)) < 0.5f, "the hero stopped at " + hero.Position);
        Assert.Equal("stand", AnimatorOf(hero).CurrentState());
        // The camera came along, at the same distance.
        Assert.Equal(config.cameraDistance, Vector3.Distance(cam.Position, hero.Position + new Vector3(0, 1.5f, 0)), 2);

        // The wheel zooms in by notches down to the nearest distance; the other way out to the farthest.
        var middle = new Vector2(640, 420);
        Input.SetPointerPosition(middle);
        for (int i = 0; i < 12; i++) { Input.AddScroll(new Vector2(0, 1)); world.Steps(1); }
        Assert.Equal((11f, 32f), (config.cameraDistance, config.cameraAngle));
        Assert.Equal(11f, Vector3.Distance(cam.Position, hero.Position + new Vector3(0, 1.5f, 0)), 2);
        for (int i = 0; i < 12; i++) { Input.AddScroll(new Vector2(0, -1)); world.Steps(1); }
        Assert.Equal((17f, 38f), (config.cameraDistance, config.cameraAngle));
        Assert.Equal("17", world.State("cameraDistance"));

        // A right-button drag turns the camera round the hero; the hero stays where it is.
        float yaw = config.cameraLensRotation;
        Input.SetPointerPosition(middle);
        Input.PressButton(PointerButton.Secondary);
        world.Steps(1);
        Input.SetPointerPosition(middle + new Vector2(100, 0));
        world.Steps(1);
        Input.ReleaseButton(PointerButton.Secondary);
        world.Steps(1);
        Assert.Equal(yaw + 20, config.cameraLensRotation, 2);
        Assert.Equal(0, Math.IEEERemainder(cam.EulerAngles.Y - (yaw + 20), 360), 1);
        Assert.Equal("false", world.State("walking"));

        // A press on a widget of another interface (a second UI root) walks nobody either.
        var other = InterfaceAtTheCentre();
        Press(world, new Vector2(640, 360));
        Assert.Equal(("1", "false"), (world.State("groundClicks"), world.State("walking")));
        Quennbrook.Engine.World.DestroyNow(other);

        // The map view looks down on the map from far above; a press there moves the view, not the hero.
        var button = Scenes.Active.Find("MapUI")!.Find("MapHud/MapViewButton")!;
        Press(world, ButtonPoint(button));
        Assert.Equal("true", world.State("mapView"));
        world.Steps(1);
        Assert.True(cam.Position.Y > 35, "the overview camera is at " + cam.Position);
        var heroAt = hero.Position;
        var picked = GroundPicker.ScreenToGround(700, 300)!.Value;
        Press(world, new Vector2(700, 300));
        Assert.Equal(heroAt, hero.Position);
        Assert.True(Vector3.Distance(picked, Scenes.Active.Find("MapViewTarget")!.Position) < 0.01f, "the view moved to " + Scenes.Active.Find("MapViewTarget")!.Position + ", not " + picked);
        Assert.Equal("1", world.State("groundClicks"));
        // A press on the interface is not a place on the map.
        var viewAt = Scenes.Active.Find("MapViewTarget")!.Position;
        other = InterfaceAtTheCentre();
        Press(world, new Vector2(640, 360));
        Assert.Equal(viewAt, Scenes.Active.Find("MapViewTarget")!.Position);
        Quennbrook.Engine.World.DestroyNow(other);
        // And back behind the hero.
        Press(world, ButtonPoint(button));
        Assert.Equal("false", world.State("mapView"));
        world.Steps(1);
        Assert.Equal(17f, Vector3.Distance(cam.Position, hero.Position + new Vector3(0, 1.5f, 0)), 2);
        Assert.Empty(env.ScriptErrors);
    }

    [Fact]
    public void The_props_are_combined_in_cells_switched_off_out_of_view_the_characters_cast_shadows_and_a_wide_window_gets_bars()
    {
        using var env = new LuaHostEnv();
        using var world = new SampleWorld(env);
        world.KeptConfig();
        world.Start();
        var hero = world.EnterMap();
        world.Steps(2);

        // Every prop sits in a cell that draws them all as one mesh, a sub-mesh per material.
        var props = Scenes.Active.Find("Scene/Props")!;
        var cells = Enumerable.Range(0, props.ChildCount).Select(props.GetChild).ToList();
        Assert.Equal(cells.Count.ToString(), world.State("propCells"));
        Assert.InRange(cells.Count, 2, 9);
        foreach (var cell in cells)
        {
            Assert.StartsWith("Cell_", cell.Name);
            var drawn = cell.Get<MeshRenderer>()!;
            Assert.InRange(drawn.Mesh!.SubMeshCount, 1, 6);
            Assert.Equal(drawn.MaterialCount, drawn.Mesh!.SubMeshCount);
            Assert.All(cell.FindAllInChildren<MeshRenderer>(true).Where(r => r != drawn), r => Assert.False(r.Enabled));
        }
        var trunk = props.Find("Cell_0_0/Trunk0")!;
        Assert.Equal(new Vector2(6, 8), Flat(trunk.Position));

        // Behind the hero's camera some cells are out of view and switched off; the map view, high
        // above, sees more of them, and exactly those show.
        var cam = world.Camera.Get<Camera>()!;
        void AssertShownAsSeen()
        {
            var vp = cam.ViewProjection;
            Assert.All(cells, c => Assert.Equal(Camera.IsInFrustum(vp, c.Get<MeshRenderer>()!.WorldBounds!.Value), c.ActiveSelf));
        }
        AssertShownAsSeen();
        Assert.Contains(cells, c => !c.ActiveSelf);
        Assert.Contains(cells, c => c.ActiveSelf);
        int shownFromHero = cells.Count(c => c.ActiveSelf);
        env.VM.DoString("require('Map.MapControls').SetMapView(true)", "=view");
        world.Steps(3);
        AssertShownAsSeen();
        Assert.True(cells.Count(c => c.ActiveSelf) > shownFromHero, "the map view shows no more cells than the hero's camera");
        Assert.Equal(cells.Count(c => !c.ActiveSelf).ToString(), world.State("propCellsHidden"));
        env.VM.DoString("require('Map.MapControls').SetMapView(false)", "=view");

        // The hero is on the characters' layer, which the shadow camera alone draws; the ground takes the shadow.
        int role = Layers.NameToLayer("Role");
        Assert.Equal(role, hero.Layer);
        var rig = Scenes.Active.Find("HeroShadow")!;
        var shadow = rig.Get<SimpleShadowProjector>()!;
        Assert.Equal(1 << role, shadow.ShadowCamera!.CullingMask);
        Assert.Equal((1024, 1024), (shadow.ShadowTexture!.Width, shadow.ShadowTexture.Height));
        var projector = rig.Get<Projector>()!;
        Assert.Equal(1 << role, projector.IgnoreLayers);
        // It stays over the hero, 10 back along its own view.
        Assert.Equal(hero.Position, rig.Position + rig.Forward * 10, new Vec3Near(0.01f));

        // A 21:9 window: the view keeps 20:9 between black bars left and right, then the full window again.
        var host = env.Host;
        (host.ScreenWidth, host.ScreenHeight) = (1680, 720);
        world.Steps(2);
        Assert.Equal("true", world.State("bars"));
        Assert.Equal(("1600", "720", "40"), (world.State("viewWidth"), world.State("viewHeight"), world.State("viewX")));
        Assert.Equal((40f / 1680, 0f, 1600f / 1680, 1f), (cam.Viewport.X, cam.Viewport.Y, cam.Viewport.Width, cam.Viewport.Height), new Near4(1e-5f));
        var bars = AspectUtility.backgroundCam!;
        Assert.Equal((0, Color.Black), (bars.CullingMask, bars.BackgroundColor));
        // The interface over the bars is covered in black too, edge to edge of each bar.
        var covers = Scenes.Active.Find("MapUI")!.Find("ViewBars")!;
        Assert.True(covers.ActiveInHierarchy);
        foreach (var (name, side) in new[] { ("BarA", -1), ("BarB", 1) })
        {
            var bar = covers.Find(name)!.Get<Quennbrook.UI.Sprite>()!;
            Assert.Equal(Color.Black, bar.Color);
            Assert.InRange(bar.Width, 40, 44);
            Assert.Equal(side * (1680 - 40) / 2f, bar.Owner.LocalPosition.X, 1);
        }
        (host.ScreenWidth, host.ScreenHeight) = (1280, 720);
        world.Steps(2);
        Assert.Equal("false", world.State("bars"));
        Assert.Equal(new RectF(0, 0, 1, 1), cam.Viewport);
        Assert.False(covers.ActiveSelf);
        Assert.Empty(env.ScriptErrors);
    }

    private sealed class Near4(float tolerance) : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance &&
            MathF.Abs(a.Item3 - b.Item3) <= tolerance && MathF.Abs(a.Item4 - b.Item4) <= tolerance;
        public int GetHashCode((float, float, float, float) v) => 0;
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }

    // A widget that takes presses in the middle of the screen, on an interface of its own.
    private static SceneObject InterfaceAtTheCentre()
    {
        var root = Quennbrook.UI.UIRoot.Create(1280, 720, "OtherUI");
        var blocker = new SceneObject("Blocker", root.Owner) { Layer = Layers.UI }.Add<Quennbrook.UI.Sprite>();
        (blocker.Width, blocker.Height) = (300, 300);
        LuaComponents.FitCollider(blocker);
        return root.Owner;
    }

    // A widget's centre on the screen (the 1280x720 root has its origin at the centre, y up).
    private static Vector2 ButtonPoint(SceneObject go)
    {
        var p = Vector3.Zero;
        for (var o = go; o != null && o.Get<Quennbrook.UI.UIRoot>() == null; o = o.Parent) p += o.LocalPosition;
        return new Vector2(640 + p.X, 360 - p.Y);
    }
}
