/*
 * Covers small engine services that need little set-up: damped motion, seeded random numbers,
 * object flags, fitted box colliders, screen, clipboard and GUI labels. Most tests call a static
 * service and compare the result with a property or a number worked out by hand. The screen and
 * GUI tests also drive the host, whose size feeds Screen and whose Step runs the GUI pass. Random
 * state, pointer position and clipboard text are static, so tests seed or reset them where it
 * matters.
 */
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.Engine.Tests.Services;

/// <summary>Smoothing, random numbers, hidden and unsaved objects, fitted boxes, screen, clipboard and the GUI pass.</summary>
public sealed class SmallServicesTests
{
    /// <summary>
    /// The screen test relies on this size: 800 x 600 is landscape, and narrowing it to 400 makes
    /// it portrait.
    /// </summary>
    private readonly HeadlessHost _host = new(800, 600);

    [Theory]
    // start, target, smooth time, max speed
    [InlineData(0f, 10f, 0.3f, float.PositiveInfinity)]
    [InlineData(10f, -4f, 1f, float.PositiveInfinity)]
    [InlineData(0f, 100f, 0.2f, 20f)]
    public void Smooth_damp_reaches_the_target_without_overshooting_and_keeps_to_the_speed_limit(float start, float target, float time, float maxSpeed)
    {
        float value = start, velocity = 0;
        // The vector version moves along X only and has its own velocity, so it must follow the
        // scalar version step by step.
        var v3 = new Vector3(start, 0, 0);
        var velocity3 = Vector3.Zero;
        const float dt = 1 / 60f;
        float last = start;
        // Ten seconds at 60 steps a second. The capped case needs at least five of them, 100 units
        // at 20 a second.
        for (int i = 0; i < 60 * 10; i++)
        {
            // The velocity carries the motion from one call to the next, so each smoothed value
            // needs its own variable.
            value = MathUtil.SmoothDamp(value, target, ref velocity, time, maxSpeed, dt);
            v3 = MathUtil.SmoothDamp(v3, new Vector3(target, 0, 0), ref velocity3, time, maxSpeed, dt);
            // Always towards the target, never past it.
            Assert.True(MathF.Sign(target - start) * (value - last) >= -1e-5f, $"step {i} went back: {last} -> {value}");
            // Multiplying by the sign makes one check serve both directions: for 10 to -4 the sign
            // is -1, and falling values count as progress. The small negative bound allows for
            // rounding.
            Assert.True(MathF.Sign(target - start) * (target - value) >= -1e-4f, $"step {i} passed the target: {value}");
            // For a limit of 20 a step may cover 20 / 60, about 0.333, plus one percent for
            // rounding.
            if (float.IsFinite(maxSpeed)) Assert.True(MathF.Abs(value - last) <= maxSpeed * dt * 1.01f, $"step {i} too fast");
            last = value;
            Assert.Equal(value, v3.X, 2);
        }
        Assert.Equal(target, value, 2);

        // Smaller smooth times arrive sooner.
        float slow = start, fast = start, vs = 0, vf = 0;
        // Only a third of a second, so both are still on their way and can be compared. Neither
        // has a speed limit, which leaves the smooth time as the only difference.
        for (int i = 0; i < 20; i++)
        {
            slow = MathUtil.SmoothDamp(slow, target, ref vs, time * 2, float.PositiveInfinity, dt);
            fast = MathUtil.SmoothDamp(fast, target, ref vf, time, float.PositiveInfinity, dt);
        }
        Assert.True(MathF.Abs(target - fast) < MathF.Abs(target - slow));
    }

    [Fact]
    public void Smooth_damp_of_an_angle_turns_the_short_way_round()
    {
        float angle = 350, velocity = 0;
        angle = MathUtil.SmoothDampAngle(angle, 10, ref velocity, 0.2f, float.PositiveInfinity, 1 / 60f);
        // The short way is 20 degrees up; going down to 10 would be 340.
        Assert.True(angle > 350, $"from 350 towards 10 it goes up through 360, got {angle}");
        for (int i = 0; i < 600; i++) angle = MathUtil.SmoothDampAngle(angle, 10, ref velocity, 0.2f, float.PositiveInfinity, 1 / 60f);
        // Measured with DeltaAngle because 370 and 10 are the same direction, and a plain
        // comparison would tell them apart.
        Assert.Equal(0f, MathUtil.DeltaAngle(angle, 10), 2);
        // The sign runs from the first angle to the second: 350 - 10 = 340, which is 20 degrees
        // backwards.
        Assert.Equal(-20f, MathUtil.DeltaAngle(10, 350));
    }

    [Fact]
    public void Engine_random_stays_in_its_ranges_and_repeats_from_a_seed()
    {
        EngineRandom.InitState(42);
        var first = Enumerable.Range(0, 50).Select(_ => EngineRandom.Range(0, 1000)).ToArray();
        // The generator is static, so seeding it again restarts the sequence. It also makes the
        // draws below the same on each run.
        EngineRandom.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => EngineRandom.Range(0, 1000)).ToArray());

        var ints = Enumerable.Range(0, 5000).Select(_ => EngineRandom.Range(3, 7)).ToArray();
        // The upper bound of the integer range is exclusive: Range(3, 7) gives 3 to 6. With 5000
        // draws each of the four values is expected to turn up.
        Assert.All(ints, i => Assert.InRange(i, 3, 6));
        Assert.Equal(new[] { 3, 4, 5, 6 }, ints.Distinct().Order());
        Assert.Equal(5, EngineRandom.Range(5, 5));
        // An empty or reversed range gives the first argument instead of throwing.
        Assert.Equal(5, EngineRandom.Range(5, 2));
        Assert.All(Enumerable.Range(0, 5000).Select(_ => EngineRandom.Range(-2f, 2f)), f => Assert.InRange(f, -2f, 2f));
        // The slack above 1 is for rounding in the length.
        Assert.All(Enumerable.Range(0, 500).Select(_ => EngineRandom.InsideUnitSphere), p => Assert.True(p.Length() <= 1.0001f));
        Assert.All(Enumerable.Range(0, 500).Select(_ => EngineRandom.OnUnitSphere), p => Assert.Equal(1f, p.Length(), 3));
    }

    [Fact]
    public void Hidden_objects_stay_out_of_lookups_and_unsaved_ones_out_of_captures_and_clones()
    {
        var level = new SceneObject("Level");
        new SceneObject("Tree", level);
        var helper = new SceneObject("Helper", level) { Flags = SceneObjectFlags.NotSaved };
        // Part has no flag of its own; it is left out of captures and clones because its parent
        // is.
        new SceneObject("Part", helper);
        // Created before the visible object of the same name, so a lookup that ignored the flag
        // and took the first match would return this one.
        var hud = new SceneObject("FPS Display") { Flags = SceneObjectFlags.HiddenAndNotSaved };
        new SceneObject("FPS Display");

        Assert.NotSame(hud, Scenes.Active.Find("FPS Display"));
        // Needed beside the check above, which a null result would also pass.
        Assert.NotNull(Scenes.Active.Find("FPS Display"));

        var capture = TreeDocument.Capture(level);
        Assert.Equal(new[] { "Tree" }, capture.Roots[0].Children.Select(c => c.Name));
        var clone = Instantiator.Clone(level);
        Assert.Null(clone.Find("Helper"));
        // Cloning must leave the source as it was, with Helper and Part still in place.
        Assert.NotNull(level.Find("Helper/Part"));

        var scene = TreeDocument.Capture(Scenes.Active);
        // The second "Level" is the clone, which keeps the name. Only one "FPS Display" appears,
        // since the flagged one is not captured.
        Assert.Equal(new[] { "Level", "FPS Display", "Level" }, scene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void A_box_collider_added_fits_the_renderer_and_a_template_keeps_its_own_size()
    {
        var obj = new SceneObject("Crate") { LocalScale = new Vector3(2, 2, 2) };
        var renderer = obj.Add<MeshRenderer>();
        // A box from (1, 0, -1) to (3, 4, 1) in the object's own space.
        renderer.Mesh = new Mesh { Vertices = new[] { new Vector3(1, 0, -1), new Vector3(3, 4, 1), new Vector3(2, 1, 0) }, Indices = new[] { 0, 1, 2 } };
        // The box is fitted when it is added, so the mesh has to be set first.
        var box = obj.Add<BoxCollider>();
        // The centre is the middle of the bounds, ((1 + 3) / 2, (0 + 4) / 2, 0), and the size is
        // their extent. The object's scale of 2 is not included.
        Assert.Equal((new Vector3(2, 2, 0), new Vector3(2, 4, 2)), (box.Center, box.Size));

        var bare = new SceneObject("Bare").Add<BoxCollider>();
        // Without a renderer there is nothing to fit, and the size stays at one unit a side.
        Assert.Equal(Vector3.One, bare.Size);

        // Done before the template is read, because templates name their component types as text.
        ComponentTypes.Register(typeof(MeshRenderer));
        var doc = TreeDocument.Parse("""
            { "objects": [ { "name": "Wall", "components": [ { "type": "MeshRenderer", "Shape": "cube" },
              { "type": "BoxCollider", "Size": [4, 5, 6] } ] } ] }
            """, "wall.json");
        // The renderer comes first in the template, so a fit could apply, but the written size has
        // to win.
        Assert.Equal(new Vector3(4, 5, 6), doc.Instantiate()!.Get<BoxCollider>()!.Size);
    }

    [Fact]
    public void A_box_collider_fits_a_plane_renderer_in_its_own_space()
    {
        var obj = new SceneObject("Floor") { LocalScale = new Vector3(3, 1, 3) };
        var renderer = obj.Add<MeshRenderer>();
        renderer.Mesh = Mesh.Plane(10, 1);
        var box = obj.Add<BoxCollider>();
        // Still 10 and not 30: the object's scale is left out of the fitted size.
        Assert.Equal(10f, box.Size.X, 3);
        Assert.Equal(10f, box.Size.Z, 3);
    }

    [Fact]
    public void Screen_orientation_follows_the_surface_until_set_and_the_clipboard_keeps_text_in_process()
    {
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        _host.ScreenWidth = 400;
        // Nothing was set on Screen in between, so the orientation is worked out from the current
        // surface size.
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Screen.Orientation = ScreenOrientation.LandscapeRight;
        // The surface is still 400 x 600, so a set orientation takes precedence over its shape.
        Assert.True(Screen.IsLandscape);

        Assert.Equal(string.Empty, Clipboard.Text);
        Clipboard.Text = "复制 copy";
        Assert.Equal("复制 copy", Clipboard.Text);
        // Assigning null must clear the text, so that readers get an empty string.
        Clipboard.Text = null!;
        Assert.Equal(string.Empty, Clipboard.Text);
    }

    /// <summary>
    /// Records what a component can see during the GUI pass, because ScreenGui.Current is null
    /// again once Step has returned.
    /// </summary>
    private sealed class PointerLabel : Component
    {
        /// <summary>
        /// Stays null until OnGui has run, so a pass that never reached the component fails the
        /// position check.
        /// </summary>
        public Vector2? Seen;
        public bool CurrentWasThis;

        protected internal override void OnGui(ScreenGui gui)
        {
            Seen = ScreenGui.Current?.PointerPosition;
            CurrentWasThis = ScreenGui.Current == gui;
            gui.Label(new RectF(Seen!.Value.X, Seen.Value.Y, 200, 30), "指针", Color.White);
        }
    }

    [Fact]
    public void The_gui_pass_knows_the_pointer_position_and_labels_measure_with_the_real_font()
    {
        var probe = new SceneObject("Probe").Add<PointerLabel>();
        // Set before Step, which runs the GUI pass that reads it.
        Input.SetPointerPosition(new Vector2(120, 45));
        _host.Step();
        Assert.Equal(new Vector2(120, 45), probe.Seen);
        Assert.True(probe.CurrentWasThis);
        Assert.Null(ScreenGui.Current);
        // Single also fails if the label was drawn twice.
        Assert.Equal(new RectF(120, 45, 200, 30), _host.Gui.Labels.Single().Area);
        // Input is static, so the pointer position would otherwise carry over into later tests.
        Input.Reset();

        var one = ScreenGui.MeasureLabel("中", 20);
        var two = ScreenGui.MeasureLabel("中文\n中文", 20);
        Assert.True(one.X > 10 && one.X <= 24, $"one CJK character is about a square: {one}");
        // Two lines of two characters measure twice the width and twice the height of one
        // character.
        Assert.Equal((one.X * 2, one.Y * 2), (two.X, two.Y));
        Assert.Equal(Vector2.Zero, ScreenGui.MeasureLabel("", 20));

        // Wrapped to a width: whole characters per line, a space at a break dropped, one character at the least.
        Assert.Equal((one.X * 2, one.Y * 2), (ScreenGui.MeasureLabel("中文中文", 20, one.X * 2.5f).X, ScreenGui.MeasureLabel("中文中文", 20, one.X * 2.5f).Y));
        // Two characters fill a line of 2.2. A space kept at the start of the next line could push
        // the last character onto a third.
        Assert.Equal(one.Y * 2, ScreenGui.MeasureLabel("中文 中文", 20, one.X * 2.2f).Y);
        // A width of 1 is narrower than any of the characters, so each takes a line of its own:
        // four lines.
        Assert.Equal(one.Y * 4, ScreenGui.MeasureLabel("中文中文", 20, 1).Y);
    }
}
