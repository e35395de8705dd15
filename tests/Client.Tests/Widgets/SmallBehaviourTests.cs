/*
 * Checks small timed or per-frame components by advancing simulated time on a headless host and
 * reading the state of the scene objects. SmallBehaviourTests covers motion, delayed showing,
 * hiding and destruction, sprite rates, drag events and the two developer displays; its Run helper
 * turns seconds into whole frames. RolePlateTests covers name plates and bubbles, whose depth and
 * scale follow the distance between a character and the main camera. The clock is static state
 * shared by the tests, so the first fixture sets it before each test.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.Client.Tests.Widgets;

public sealed class SmallBehaviourTests
{
    private readonly HeadlessHost _host = new();

    public SmallBehaviourTests()
    {
        // The skill timer changes the static time scale, so each test starts from known values.
        Clock.FixedStep = 0.02f;
        Clock.TimeScale = 1;
    }

    private void Run(float seconds, float dt = 0.02f)
    {
        // Adding up floats can end a hair below the goal and cause an extra frame; the small
        // margin prevents it. Run(0.4f) is 20 frames of 0.02.
        for (float t = 0; t < seconds - 1e-4f; t += dt) _host.Step(dt);
    }

    [Fact]
    public void Ping_pong_motion_reverses_at_the_shared_distance()
    {
        var go = new SceneObject("Mover");
        var anim = go.Add<PingPongPosAnim>();
        _host.Step(0.02f);
        Assert.True(go.LocalPosition.X < 0, "first to the left");
        float min = 0, max = 0;
        // 400 frames of 0.02 are 8 seconds, long enough to reach both ends. The bounds leave room
        // for overshoot, since the position changes in whole frames.
        for (int i = 0; i < 400; i++)
        {
            _host.Step(0.02f);
            min = MathF.Min(min, go.LocalPosition.X);
            max = MathF.Max(max, go.LocalPosition.X);
        }
        // Between 2 left and 2 right of the start, reversing each time the travel reaches ±2.
        Assert.InRange(min, -2.1f, -1.95f);
        Assert.InRange(max, 1.9f, 2.1f);

        var both = new SceneObject("Both");
        var b = both.Add<PingPongPosAnim>();
        // X is already on, so the object now moves along both axes and each uses up part of the
        // same distance.
        b.Y = true;
        Run(0.52f); // one unit along each axis uses the shared 2
        // The tolerance of 0.06 takes up the overshoot of a frame around the turning point.
        Assert.Equal(new Vector3(-1, 1, 0), both.LocalPosition, new Near(0.06f));
        // The sign of speed is the direction. Were the axes counted apart, each would have gone 1
        // of its 2 and the speed would not have turned yet.
        Assert.True(b.speed < 0);

        var spin = new SceneObject("Spin").Add<PingPongRotateAnim>();
        Run(0.3f); // 30 degrees at 100 per second
        Assert.True(spin.speed < 0);
        var free = new SceneObject("Free").Add<RotateAnimation>();
        free.X = false;
        free.Y = true;
        Run(0.9f);
        // 0.9 seconds at 100 degrees per second, compared as whole degrees.
        Assert.Equal(90f, free.Owner.LocalEulerAngles.Y, 0);
        _ = anim;
    }

    [Fact]
    public void Delay_hides_every_activation_but_its_own()
    {
        var go = new SceneObject("Pop");
        go.SetActive(false);
        // Added while the object is inactive, so that the delay time is set before the first
        // activation.
        var d = go.Add<Delay>();
        d.delayTime = 0.5f;
        go.SetActive(true);
        // Hidden again within the SetActive call itself, with no frame in between. The countdown
        // therefore has to run while the object is inactive.
        Assert.False(go.ActiveSelf);
        Run(0.4f);
        Assert.False(go.ActiveSelf);
        Run(0.2f);
        Assert.True(go.ActiveSelf);
        Run(1f);
        Assert.True(go.ActiveSelf); // its own showing does not hide it again
        go.SetActive(false);
        go.SetActive(true);
        // An activation from outside starts a fresh delay, even though the object has been shown
        // once already.
        Assert.False(go.ActiveSelf);
        Run(0.6f);
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void Auto_deactivation_counts_from_the_last_activation()
    {
        var go = new SceneObject("Flash");
        go.Add<AutoActiveFalse>().lifeTime = 1f;
        Run(0.5f);
        go.SetActive(false);
        go.SetActive(true);
        // 1.4 seconds after the first activation but 0.9 after the second. A countdown kept from
        // the first would have ended at 1 second.
        Run(0.9f);
        Assert.True(go.ActiveSelf);
        Run(0.2f);
        Assert.False(go.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Timed_destruction_happens_even_when_the_object_was_hidden_meanwhile(bool invoke)
    {
        // As a template makes it: fields set before the object comes alive.
        var go = new SceneObject("Number");
        go.SetActive(false);
        if (invoke) go.Add<InvokeDestroy>().delay = 1f;
        else go.Add<Destroy>().time = 1f;
        go.SetActive(true);
        Run(0.4f);
        go.SetActive(false); // a pool hides it for a moment
        Run(0.4f);
        go.SetActive(true);
        // 0.4 + 0.4 + 0.1 = 0.9 seconds, with the hidden time counted. The next 0.2 pass the limit
        // of 1, so hiding neither pauses nor restarts this countdown.
        Run(0.1f);
        Assert.False(go.IsDestroyed);
        Run(0.2f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Particle_auto_disable_waits_for_every_system_and_acts_at_once_without_any()
    {
        var empty = new SceneObject("Empty");
        empty.Add<ParticleAutoDisable>();
        _host.Step();
        _host.Step();
        Assert.False(empty.ActiveSelf);

        var fx = new SceneObject("Hit");
        var a = new SceneObject("A", fx).Add<ParticleSystem>();
        var b = new SceneObject("B", fx).Add<ParticleSystem>();
        // A looping system does not end by itself, so looping is off for both.
        a.Loop = b.Loop = false;
        a.Duration = 0.2f;
        b.Duration = 0.6f;
        // With this lifetime the first system is over at about 0.2 + 0.1 = 0.3 seconds and the
        // second at 0.7. At 0.5 just one is finished and the effect has to stay.
        a.StartLifetime = b.StartLifetime = 0.1f;
        fx.Add<ParticleAutoDisable>();
        a.Play();
        b.Play();
        Run(0.5f);
        Assert.True(fx.ActiveSelf);
        Run(1f);
        Assert.False(fx.ActiveSelf);
    }

    [Fact]
    public void Texture_coordinate_rates_come_from_the_sprite_rectangle_and_reach_the_atlas_material()
    {
        var atlas = new SpriteAtlas("icons", new Texture(512, 256), new[] { new SpriteFrame("sword", new RectF(128, 0, 64, 32), Vector4.Zero) });
        atlas.Material = new Material(Shader.Find("UI/Default")!);
        var go = new SceneObject("Icon");
        var sprite = go.Add<Sprite>();
        sprite.Atlas = atlas;
        sprite.SpriteName = "sword";
        var rate = go.Add<UISpriteTexcoordRate>();
        _host.Step();
        // Width 64 / 512, height 32 / 256, x offset 128 / 512. The y offset is measured from the
        // bottom: (256 - 0 - 32) / 256 = 0.875. These are exact in binary, so no tolerance is
        // needed.
        Assert.Equal((0.125f, 0.125f, 0.25f, 0.875f), (rate.widthRate, rate.heightRate, rate.xOffsetRate, rate.yOffsetRate));
        Assert.Equal(0.875f, atlas.Material.GetFloat("_YOffset"));
        Assert.Equal(0.125f, atlas.Material.GetFloat("_WidthRate"));
    }

    [Fact]
    public void The_frame_rate_display_reports_each_interval_and_goes_when_disabled()
    {
        var go = new SceneObject("Dev");
        var fps = go.Add<MyShowFps>();
        Run(1.2f, 1f / 60f);
        // A frame of 1/60 second is about 16.67 ms or 60 FPS; the pattern fixes the format and
        // leaves the last digits open to float error.
        Assert.Matches(@"^16\.\d\dms 6\d\.\d\dFPS$", fps.shownText);
        // The display is a root object of its own, not a child of the component's object, so it is
        // looked for among the scene's roots and the persistent ones.
        var display = Scenes.Active.Roots.Concat(Scenes.PersistentRoots).Single(o => o.Name == MyShowFps.DISPLAY_NAME && !o.IsDestroyed);
        Assert.True(display.IsHidden && display.IsNotSaved);
        go.SetActive(false);
        // The display is checked after a frame, not right after the object is switched off.
        _host.Step();
        Assert.True(display.IsDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drag_listener_tells_the_scripts_of_the_drag_and_the_drop_also_when_a_copy_is_dragged(bool clone)
    {
        ComponentTypes.RegisterAssembly(typeof(UIDragDropListener).Assembly); // as the game does, so the copy has its listener
        var root = UIRoot.Create(1280, 720);
        var panel = new SceneObject("Bag", root.Owner).Add<Panel>();
        var item = new SceneObject("Item", panel.Owner);
        item.Add<Sprite>();
        var listener = item.Add<UIDragDropListener>();
        listener.CloneOnDrag = clone;
        var heard = new List<(string, SceneObject?)>();
        listener.onDragStart = o => heard.Add(("start", o));
        listener.onDragDrop = o => heard.Add(("drop", o));
        _host.Step();

        EventCamera.Deliver(new UIEvent(UIEventKind.DragStart, item), item);
        // When the item clones itself, the object being dragged is the copy, so it is found by its
        // state. The end of the drag must then go to that object, not to the item.
        var dragged = root.Owner.FindAllInChildren<UIDragDropListener>(includeInactive: false).Single(l => l.IsDragging).Owner;
        EventCamera.Deliver(new UIEvent(UIEventKind.DragEnd, dragged), dragged);

        // The dragged object, the copy when the item clones itself, starts; dropped on nothing.
        Assert.Equal(clone, dragged != item);
        Assert.Equal(new (string, SceneObject?)[] { ("start", dragged), ("drop", null) }, heard);
    }

    [Fact]
    public void The_skill_timer_slows_the_game_and_shows_its_texts_again_when_enabled_again()
    {
        var tool = new SceneObject("Dev").Add<ShowSkillPlayerTime>();
        Run(0.5f); // a physics step every ten frames at a tenth of the speed
        Assert.Equal(0.1f, Clock.TimeScale, 5);
        // Looks the object up anew at each call, because enabling the tool again makes a new one;
        // the destroyed one is left out.
        SceneObject Timer() => Scenes.Active.Roots.Concat(Scenes.PersistentRoots).Single(o => o.Name == "Timer" && !o.IsDestroyed);
        var first = Timer();
        Assert.NotEqual(string.Empty, first.Get<ScreenText>()!.text);

        tool.Enabled = false;
        _host.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal(1f, Clock.TimeScale); // switched off: the game gets its speed back
        tool.Enabled = true;
        Run(0.5f);
        Assert.NotEqual(string.Empty, Timer().Get<ScreenText>()!.text);
        Assert.Equal(0.1f, Clock.TimeScale, 5);

        // A speed set by someone else while the tool is on stays when it goes.
        Clock.TimeScale = 0.5f;
        World.DestroyNow(tool.Owner);
        // The tool gives back normal speed when the scale is still the one it set, as above, but
        // leaves a value it did not set.
        Assert.Equal(0.5f, Clock.TimeScale);
        // The clock is static, so the changed speed must not reach later tests.
        Clock.TimeScale = 1;
    }

    [Fact]
    public void The_skill_timer_counts_every_physics_step_as_its_whole_milliseconds()
    {
        var tool = new SceneObject("Dev").Add<ShowSkillPlayerTime>();
        // At full speed each frame of 0.02 holds one physics step of 0.02, so the text can be
        // checked frame by frame.
        tool.iTimeSlowScale = 1;
        var shown = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            _host.Step(0.02f);
            shown.Add(Scenes.Active.Roots.Single(o => o.Name == "Timer" && !o.IsDestroyed).Get<ScreenText>()!.text);
        }
        // The first frame shows 0 and the sixtieth 59 × 20 = 1180. Exact text is compared, so a
        // sum of floats that drifts below a whole number would show up.
        Assert.Equal(Enumerable.Range(0, 60).Select(k => (k * 20).ToString()), shown);
    }

    /// <summary>
    /// Compares vectors by distance. Equal values must have equal hash codes, and nearly equal
    /// vectors have none in common to compute, hence the constant.
    /// </summary>
    private sealed class Near(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        public int GetHashCode(Vector3 v) => 0;
    }
}

public sealed class RolePlateTests
{
    private readonly HeadlessHost _host = new();

    private (UIRoleName Plate, SceneObject Role, Label Label, Sprite Sprite, Sprite High) Plate()
    {
        // The tag makes this the camera that Camera.Main returns. It stands at the origin, so a
        // character's distance is the length of its position.
        new SceneObject("Main") { Tag = "MainCamera" }.Add<Camera>();
        var go = new SceneObject("Plate");
        var label = new SceneObject("Name", go).Add<Label>();
        var sprite = new SceneObject("Bar", go).Add<Sprite>();
        var high = new SceneObject("Badge", go).Add<Sprite>();
        var plate = go.Add<UIRoleName>();
        plate.uiLabels = new[] { label };
        plate.uiSprites = new[] { sprite };
        plate.uiHighLayerSprite = high;
        var role = new SceneObject("Hero");
        return (plate, role, label, sprite, high);
    }

    [Theory]
    [InlineData(10f, 100, 1f)]
    [InlineData(31f, 310, 0.6f)]
    [InlineData(100f, 1000, 0.2f)]
    [InlineData(5f, 50, 1f)]
    public void Distance_sets_scale_and_depths_nearer_over_farther(float distance, int depth, float scale)
    {
        var (plate, role, label, sprite, high) = Plate();
        role.Position = new Vector3(0, 0, distance);
        plate.SetRole(role);
        _host.Step(0.02f);
        // The depth is ten times the distance: 31 units give 310. The scale stays at 1 for 5 and
        // 10 and shrinks farther out.
        Assert.Equal(depth, plate.iLastDynamicDepth);
        Assert.Equal(scale, plate.Owner.LocalScale.X, 4);
        // Depths are negated so that nearer plates draw on top, and the offsets 0, 1 and 2 keep
        // bar, badge and label in order within a plate. At distance 10 they are -100, -99 and -98.
        Assert.Equal((2 - depth, 0 - depth, 1 - depth), (label.Depth, sprite.Depth, high.Depth));
    }

    // Distances whose float square root falls a hair short of the tenth: one unit per 0.1 all the same.
    [Theory]
    [InlineData(0f, 0f, 0f, 1.7f, 17)]
    [InlineData(10.3f, 0f, 0f, 12f, 17)]
    [InlineData(0f, 1.02f, 0f, 1.36f, 17)]
    [InlineData(-5.1f, 18.6f, 0f, 19.7f, 310)]
    [InlineData(40.7f, 0f, 0f, 43.8f, 31)]
    [InlineData(0f, 0f, 0f, 1.69f, 16)]
    public void A_distance_on_a_tenth_gets_that_tenths_depth(float cameraZ, float x, float y, float z, int depth)
    {
        var (plate, role, _, _, _) = Plate();
        Camera.Main!.Owner.Position = new Vector3(0, 0, cameraZ);
        role.Position = new Vector3(x, y, z);
        plate.SetRole(role);
        _host.Step(0.02f);
        // Sides of 1.02 and 1.36 give 1.7 and so 17, even if the float root comes out as 1.6999.
        // Plain rounding is no way out, since 1.69 has to stay at 16.
        Assert.Equal(depth, plate.iLastDynamicDepth);
    }

    [Fact]
    public void A_still_character_touches_nothing_re_enabling_refreshes_and_a_plate_without_a_character_stays_as_it_is()
    {
        var (plate, role, label, _, _) = Plate();
        role.Position = new Vector3(0, 0, 10);
        _host.Step(0.02f);
        Assert.Equal(0, label.Depth); // no character yet
        plate.SetRole(role);
        _host.Step(0.02f);
        // A marker value that the plate would not set itself; if it survives the next frame, the
        // plate wrote nothing.
        label.Depth = 42;
        _host.Step(0.02f);
        Assert.Equal(42, label.Depth); // same distance depth: nothing touched
        plate.Owner.SetActive(false);
        plate.Owner.SetActive(true);
        plate.SetRole(role);
        _host.Step(0.02f);
        // The distance is unchanged, yet the depth is written again, so the plate no longer relies
        // on the depth it remembered before it was switched off.
        Assert.Equal(2 - 100, label.Depth);

        var bubble = new SceneObject("Bubble");
        var text = new SceneObject("Text", bubble).Add<Label>();
        var bg = new SceneObject("Bg", bubble).Add<Sprite>();
        var b = bubble.Add<UIRoleBubble>();
        b.uiLabel = text;
        b.uiSpriteBg = bg;
        b.SetRole(role);
        _host.Step(0.02f);
        // The bubble follows the same distance rule as the plate, with its text one above its
        // background.
        Assert.Equal((2 - 100, 1 - 100), (text.Depth, bg.Depth));
    }
}
