/*
 * Exercises the camera code of the world scene without a window: zoom and gestures, fitting the
 * view to the screen ratio, switching objects off outside the view, and the follow, map and
 * preview cameras. A test builds scene objects, sets input or screen size, then either steps the
 * headless host or calls the tested method directly, and reads back config, viewport, lists or
 * transforms. Much of the tested state is static and outlives a test, so the constructor puts it
 * into a known condition and Dispose clears it again. Error-level log messages are gathered in a
 * list, which lets tests compare the exact wording.
 */
using System.Numerics;
using Core;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.Client.Tests.WorldScene;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _errors = new();
    /// <summary>
    /// Counts runs of the CameraZoom.CallScript delegate installed by the constructor, so a test
    /// can tell a change that notifies the scripts from one that does not.
    /// </summary>
    private int _scriptCalls;

    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before each of them. maxActive
    /// is set here and not in Dispose: a test that lowers it to 3 and then fails half-way would
    /// otherwise pass the small limit on.
    /// </summary>
    public CameraTests()
    {
        CameraZoom.ResetForTests();
        CameraZoom.CallScript = () => _scriptCalls++;
        AspectUtility.ResetForTests();
        CameraActiveMgr.Clear();
        CameraActiveMgr.maxActive = 512;
        Input.Reset();
        EngineLog.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        // The event is static. Without this the handler would keep the finished instance alive and
        // go on collecting messages from later tests.
        EngineLog.MessageLogged -= OnLog;
        GameConfig.ResetForTests();
        CameraZoom.ResetForTests();
        AspectUtility.ResetForTests();
        CameraActiveMgr.Clear();
        Input.Reset();
    }

    private void OnLog(string message, string stack, LogKind kind)
    {
        if (kind == LogKind.Error) _errors.Add(message);
    }

    /// <summary>
    /// Puts a config with distance 14, pitch 35 and rotation -45 in use before the zoom component
    /// is created and stepped. The order matters because those three numbers are what
    /// CameraResetDefault is later expected to bring back.
    /// </summary>
    private (CameraZoom Zoom, GameConfig Config) Zoom()
    {
        var root = new SceneObject("Root");
        var config = root.Add<GameConfig>();
        GameConfig.UseForTests(config);
        config.cameraDistance = 14;
        config.cameraAngle = 35;
        config.cameraLensRotation = -45;
        var zoom = new SceneObject("Zoom").Add<CameraZoom>();
        _host.Step();
        return (zoom, config);
    }

    [Fact]
    public void Zooming_clamps_distance_and_pitch_and_stores_them_and_reset_restores_without_calling_the_scripts()
    {
        // The huge spreads of 1000 and -1000 push past both limits, which lie 3 either side of the
        // starting values: distance 14 stays within 11 to 17 and pitch 35 within 32 to 38.
        var (zoom, config) = Zoom();
        zoom.UpdateZoom(1000); // fingers far apart
        Assert.Equal(11, config.cameraDistance);
        Assert.Equal(32, config.cameraAngle);
        Assert.Equal(11, Preferences.GetFloat(CameraZoom.CAMERQ_ZOOM_DISTANCE));
        Assert.Equal(32, Preferences.GetFloat(CameraZoom.CAMERQ_ZOOM_ANGLE));
        zoom.UpdateZoom(-1000);
        Assert.Equal(17, config.cameraDistance);
        Assert.Equal(38, config.cameraAngle);
        // One script call per UpdateZoom, although each of the two calls changed both distance and
        // pitch.
        Assert.Equal(2, _scriptCalls);

        zoom.UpdateRotation(100); // the first sample only anchors the swipe
        Assert.Equal(-45, config.cameraLensRotation);
        // The swipe moves 50 from its anchor at 100, and 50 × 0.2 degrees gives 10, so -45 becomes
        // -35. The tolerance of three decimals absorbs float rounding.
        zoom.UpdateRotation(150);
        Assert.Equal(-35, config.cameraLensRotation, 3);
        Assert.Equal(-35, Preferences.GetFloat(CameraZoom.CAMERQ_ZOOM_ANGLE_Y), 3);

        // The count is taken before the reset, because the reset must restore config and stored
        // preferences alike without adding a script call.
        int calls = _scriptCalls;
        Scene.EnableCameraOpreate(true);
        CameraZoom.CameraResetDefault();
        Assert.Equal((14f, 35f, -45f), (config.cameraDistance, config.cameraAngle, config.cameraLensRotation));
        Assert.Equal((14f, 35f, -45f), (Preferences.GetFloat(CameraZoom.CAMERQ_ZOOM_DISTANCE), Preferences.GetFloat(CameraZoom.CAMERQ_ZOOM_ANGLE), Preferences.GetFloat(CameraZoom.CAMERQ_ZOOM_ANGLE_Y)));
        Assert.Equal(calls, _scriptCalls);
    }

    [Fact]
    public void Gestures_anchor_on_their_first_sample_and_do_nothing_over_a_widget_or_while_disabled()
    {
        var (zoom, config) = Zoom();
        // Right-button drag: pressing moves nothing, dragging 50 pixels turns by 10 degrees.
        Input.SetPointerPosition(new Vector2(400, 300));
        Input.PressButton(PointerButton.Secondary);
        // This step takes 400 as the anchor of the drag. If the pointer moved before it, the later
        // move to 450 would have nothing to be measured from.
        _host.Step();
        Assert.Equal(-45, config.cameraLensRotation);
        Input.SetPointerPosition(new Vector2(450, 300));
        _host.Step();
        Assert.Equal(-35, config.cameraLensRotation, 3);
        Input.ReleaseButton(PointerButton.Secondary);
        _host.Step();

        // Two touches: the first sample anchors, spreading them by 20 zooms in by 2.6.
        Input.SetTouches(Touch(0, 500, 300), Touch(1, 600, 300));
        _host.Step();
        Assert.Equal(14, config.cameraDistance);
        Input.SetTouches(Touch(0, 490, 300), Touch(1, 610, 300));
        _host.Step();
        // The gap between the fingers grows from 100 to 120, so the distance drops by 20 × 0.13 =
        // 2.6 to 11.4. That is still above the lower limit of 11, so clamping does not hide the
        // factor.
        Assert.Equal(14 - 20 * 0.13f, config.cameraDistance, 3);
        // The fingers are lifted and a step is run so that the pinch is over before the wheel is
        // tried.
        Input.SetTouches();
        _host.Step();

        // The wheel zooms out by a notch.
        float before = config.cameraDistance;
        // A negative scroll moves the camera away. The notch is converted to WHEEL_UNITS and then
        // uses the same 0.13 factor as the pinch.
        Input.AddScroll(new Vector2(0, -1));
        _host.Step();
        Assert.Equal(before + CameraZoom.WHEEL_UNITS * 0.13f, config.cameraDistance, 3);

        // Disabled: nothing moves.
        Scene.EnableCameraOpreate(false);
        before = config.cameraDistance;
        // Wheel and pinch are tried together while disabled. Two touch samples are needed, since
        // the first would only anchor even when gestures are enabled; the second widens the gap
        // from 100 to 300.
        Input.AddScroll(new Vector2(0, 1));
        Input.SetTouches(Touch(0, 500, 300), Touch(1, 600, 300));
        _host.Step();
        Input.SetTouches(Touch(0, 400, 300), Touch(1, 700, 300));
        _host.Step();
        Assert.Equal(before, config.cameraDistance);
        Input.SetTouches();
        Scene.EnableCameraOpreate(true);
        _host.Step();

        // Over a widget: a drag that starts there belongs to the interface.
        var ui = UIRoot.Create(1280, 720);
        var panel = new SceneObject("Panel", ui.Owner).Add<Panel>();
        var w = new SceneObject("Button", panel.Owner).Add<Sprite>();
        w.Width = 400;
        w.Height = 400;
        // The collider matches the widget's 400 by 400 size. The pointer goes from 640 to 700,
        // both less than half that width from the root's centre at 640, so the drag starts and
        // ends on the button.
        w.Owner.Add<BoxCollider>().Size = new Vector3(400, 400, 1);
        _host.Step();
        var rotation = config.cameraLensRotation;
        Input.SetPointerPosition(new Vector2(640, 360));
        Input.PressButton(PointerButton.Secondary);
        _host.Step();
        Input.SetPointerPosition(new Vector2(700, 360));
        _host.Step();
        Assert.Equal(rotation, config.cameraLensRotation);
    }

    /// <summary>
    /// The third argument is zero and the phase is Moved for all touches made here, so the gesture
    /// code has to find its anchor and its change by comparing positions between steps.
    /// </summary>
    private static Touch Touch(int id, float x, float y) => new(id, new Vector2(x, y), Vector2.Zero, TouchPhase.Moved);

    /// <summary>
    /// Columns are screen width and height, the landscape flag, the expected viewport and whether
    /// bars appear. The numbers imply ratios from 1.5 to about 2.22. 2560 / 1080 is 2.37, so the
    /// width shrinks to 2400 / 2560 = 0.9375 with half the rest, 0.03125, on the left. 1024 / 768
    /// is 1.33, so the height shrinks to 1.33 / 1.5 = 0.8889 with 0.0556 below.
    /// </summary>
    public static TheoryData<int, int, bool, float, float, float, float, bool> AspectCases => new()
    {
        { 2400, 1080, true, 0, 0, 1, 1, false },
        { 2560, 1080, true, 0.03125f, 0, 0.9375f, 1, true },
        { 1024, 768, true, 0, 0.0556f, 1, 0.8889f, true },
        // Portrait measured as if turned: 1080 x 2400 is 2.22 again.
        { 1080, 2400, true, 0, 0, 1, 1, false },
    };

    [Theory]
    [MemberData(nameof(AspectCases))]
    public void The_view_is_fitted_inside_the_allowed_ratios(int w, int h, bool landscapeOnly, float x, float y, float width, float height, bool bars)
    {
        _host.ScreenWidth = w;
        _host.ScreenHeight = h;
        var cam = new SceneObject("Main") { Tag = "MainCamera" }.Add<Camera>();
        var aspect = new SceneObject("Aspect").Add<AspectUtility>();
        aspect.landscapeModeOnly = landscapeOnly;
        // The layout is computed by this call, with no host step, so the screen size, the tagged
        // camera and the landscape flag must all be set before it.
        aspect.UpdateLayout();
        var v = cam.Viewport;
        Assert.Equal(x, v.X, 0.0001f);
        Assert.Equal(y, v.Y, 0.0001f);
        Assert.Equal(width, v.Width, 0.0001f);
        Assert.Equal(height, v.Height, 0.0001f);
        // The pattern is false both for null and for a camera that has been destroyed, so a
        // leftover reference does not count as bars.
        Assert.Equal(bars, AspectUtility.backgroundCam is { IsDestroyed: false });
        if (bars)
        {
            var bg = AspectUtility.backgroundCam!;
            // The bar camera has the lowest possible depth and a culling mask of 0: it draws
            // before the main camera, shows no objects and just clears to black, which stays
            // visible where the main viewport does not reach.
            Assert.Equal((int.MinValue, 0, CameraClear.SolidColor, Color.Black), ((int)bg.Depth, bg.CullingMask, bg.ClearFlags, bg.BackgroundColor));
        }
        // The pixel values are rounded down after adding 0.001, so a product a hair below a whole
        // number does not lose a pixel. For 2560 the width is 2400 and the offset 80.
        Assert.Equal((int)Math.Floor(width * (double)w + 1e-3), AspectUtility.screenWidth);
        Assert.Equal((int)Math.Floor(x * (double)w + 1e-3), AspectUtility.xOffset);
    }

    [Fact]
    public void A_resize_changes_nothing_until_the_layout_is_updated_and_the_bars_go_when_the_ratio_fits_again()
    {
        _host.ScreenWidth = 1920;
        _host.ScreenHeight = 1080;
        var cam = new SceneObject("Main") { Tag = "MainCamera" }.Add<Camera>();
        var aspect = new SceneObject("Aspect").Add<AspectUtility>();
        aspect.UpdateLayout();
        Assert.Equal(new RectF(0, 0, 1, 1), cam.Viewport);

        _host.ScreenWidth = 2560;
        // A frame passes with the new width, yet the viewport must stay full: the layout is not
        // watched per frame, and whoever changes the size has to call UpdateLayout.
        _host.Step();
        Assert.Equal(new RectF(0, 0, 1, 1), cam.Viewport);
        aspect.UpdateLayout();
        Assert.Equal(0.9375f, cam.Viewport.Width, 4);
        var bars = AspectUtility.backgroundCam!;

        _host.ScreenWidth = 1920;
        aspect.UpdateLayout();
        // The step comes before the check, so the bar camera may be destroyed at once or by the
        // end of the frame.
        _host.Step();
        Assert.Equal(new RectF(0, 0, 1, 1), cam.Viewport);
        Assert.True(bars.IsDestroyed);
        Assert.Null(AspectUtility.backgroundCam);

        // The pointer as the fitted view sees it.
        _host.ScreenWidth = 2560;
        aspect.UpdateLayout();
        Input.SetPointerPosition(new Vector2(40, 50)); // on the left bar, 80 pixels wide
        // mousePosition is measured from the left edge of the fitted view and may go negative: 40
        // - 80 = -40. guiMousePosition instead stops at that edge and gives 80. Both leave y at
        // 50, since there are no bars above or below.
        Assert.Equal(new Vector3(-40, 50, 0), AspectUtility.mousePosition);
        Assert.Equal(80, AspectUtility.guiMousePosition.X, 0.01f);
        Assert.Equal(50, AspectUtility.guiMousePosition.Y);
    }

    [Fact]
    public void The_registry_refuses_the_513th_object_with_a_name_summary_and_stops_at_a_registered_one()
    {
        // A limit of 3 makes the refusal reachable with four objects; the full 512 is tried at the
        // end.
        CameraActiveMgr.maxActive = 3;
        var tree1 = new SceneObject("tree");
        var tree2 = new SceneObject("tree");
        var rock = new SceneObject("rock");
        CameraActiveMgr.AddActive(tree1, 1, false, 0);
        CameraActiveMgr.AddActive(tree2, 1, false, 0);
        CameraActiveMgr.AddActive(rock, 1, false, 0);
        CameraActiveMgr.AddActive(new SceneObject("bush"), 1, false, 0);
        // The summary counts registered objects by name in the order the names were first
        // registered. The refused bush is not part of it.
        Assert.Equal(new[] { "AddActive max,outprintGos=tree-2,rock-1," }, _errors);
        // The list is still full here, yet the message is about the duplicate, so that check comes
        // before the limit check.
        CameraActiveMgr.AddActive(rock, 1, false, 0);
        Assert.Equal("AddActive Exists, go=rock", _errors[^1]);

        CameraActiveMgr.Clear();
        CameraActiveMgr.maxActive = 512;
        _errors.Clear();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        CameraActiveMgr.AddActive(b, 1, false, 0);
        // Walked from the end: c is added, then b is found registered and the walk stops before a.
        CameraActiveMgr.AddActives(new object?[] { a, b, "not an object", c }, 1, false);
        // The string in the batch is passed over without an error. The list keeps the order of
        // registration: b from before, then c.
        Assert.Equal(new[] { b, c }, CameraActiveMgr.gos);
        Assert.Equal(new[] { "AddActives Exists, go=b" }, _errors);

        // A batch past the limit is taken whole and reported once, not refused object by object.
        CameraActiveMgr.maxActive = 3;
        _errors.Clear();
        CameraActiveMgr.AddActives(new object?[] { new SceneObject("rock"), new SceneObject("tree"), new SceneObject("tree") }, 1, false);
        // Two objects were registered already and the batch adds three, giving 5 under a limit of
        // 3. The summary names b and c first, then the batch from its end: tree, tree, rock.
        Assert.Equal(5, CameraActiveMgr.actives.Count);
        Assert.Equal(new[] { "AddActives max,outprintGos=b-1,c-1,tree-2,rock-1," }, _errors);
        CameraActiveMgr.maxActive = 512;

        var full = new SceneObject[512];
        CameraActiveMgr.Clear();
        for (int i = 0; i < 512; i++) CameraActiveMgr.AddActive(full[i] = new SceneObject("o"), 1, false, 0);
        _errors.Clear();
        CameraActiveMgr.AddActive(new SceneObject("o"), 1, false, 0);
        Assert.Equal(new[] { "AddActive max,outprintGos=o-512," }, _errors);
    }

    [Fact]
    public void Objects_outside_the_view_go_inactive_moving_ones_are_tested_where_they_are_and_destroyed_ones_drop_out()
    {
        var camGo = new SceneObject("Main") { Tag = "MainCamera" };
        var cam = camGo.Add<Camera>();
        cam.FarClip = 100;
        // Must come after the main camera exists, because it looks up the camera that the later
        // updates test against.
        CameraActiveMgr.InitScene();
        Assert.Same(cam, CameraActiveMgr.cameraer);

        var staticOne = new SceneObject("static") { Position = new Vector3(0, 0, 10) };
        var mover = new SceneObject("mover") { Position = new Vector3(0, 0, 10) };
        var spinner = new SceneObject("spinner") { Position = new Vector3(0, 0, -10) };
        var doomed = new SceneObject("doomed") { Position = new Vector3(0, 0, 10) };
        // The arguments after the object are its type, whether it moves, and a turn in degrees.
        // Update and EnableType take the same type number and leave other types alone, which is
        // why the spinner has type 2.
        CameraActiveMgr.AddActive(staticOne, 1, false, 0);
        CameraActiveMgr.AddActive(mover, 1, true, 0);
        CameraActiveMgr.AddActive(spinner, 2, false, 90);
        CameraActiveMgr.AddActive(doomed, 1, false, 0);

        staticOne.Position = new Vector3(0, 0, -50); // registered in view: stays tested there
        mover.Position = new Vector3(0, 0, -50);
        World.DestroyNow(doomed);
        // Both objects now stand at z -50, behind the camera. The mover is tested there and goes
        // off; the static one is tested against the place it was registered at, z 10, and stays
        // on.
        CameraActiveMgr.Update(1);
        Assert.True(staticOne.ActiveSelf);
        Assert.False(mover.ActiveSelf);
        // The destroyed object was dropped during the update without an error, leaving the static
        // one, the mover and the spinner.
        Assert.Equal(3, CameraActiveMgr.actives.Count);
        Assert.Empty(_errors);

        CameraActiveMgr.Update(2);
        Assert.False(spinner.ActiveSelf);
        // Turning the camera to look along -z brings the spinner at z -10 into view.
        camGo.EulerAngles = new Vector3(0, 180, 0);
        CameraActiveMgr.Update(2);
        Assert.True(spinner.ActiveSelf);
        // Two updates of type 2 have run, and the angle is the registered 90, not 180.
        Assert.Equal(90, spinner.EulerAngles.Y, 3);

        CameraActiveMgr.EnableType(1, false);
        Assert.False(staticOne.ActiveSelf);
        CameraActiveMgr.Update(1); // disabled entries are not tested
        Assert.False(staticOne.ActiveSelf);
    }

    /// <summary>Empties the culling list when its object is switched off, as a map-leaving script might.</summary>
    private sealed class ClearsCullingOnDisable : Component
    {
        protected override void OnDisabled() => CameraActiveMgr.Clear();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hook_that_empties_the_list_mid_walk_ends_the_walk(bool byEnableType)
    {
        var cam = new SceneObject("Main") { Tag = "MainCamera" }.Add<Camera>();
        cam.FarClip = 100;
        CameraActiveMgr.InitScene();
        var objects = new List<SceneObject>();
        for (int i = 0; i < 4; i++) objects.Add(new SceneObject("o" + i) { Position = new Vector3(0, 0, 10) });
        // Walking backwards, the object with the hook is switched off while three others are still
        // to come. Its hook empties the list, so an index kept from before would point past the
        // end.
        objects[3].Add<ClearsCullingOnDisable>(); // last registered: walked first
        foreach (var o in objects) CameraActiveMgr.AddActive(o, 1, true, 0);
        // It was registered as moving, so Update finds it behind the camera and switches it off.
        // EnableType switches it off regardless of position.
        objects[3].Position = new Vector3(0, 0, -50);

        if (byEnableType) CameraActiveMgr.EnableType(1, false);
        else CameraActiveMgr.Update(1);

        Assert.Empty(CameraActiveMgr.actives);
        Assert.False(objects[3].ActiveSelf);
        // The first object was never reached. Had EnableType gone on with the walk, it would be
        // off by now.
        Assert.True(objects[0].ActiveSelf);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Bounds_come_from_the_renderer_then_the_box_collider_then_the_position(bool renderer, bool box)
    {
        var go = new SceneObject("thing") { Position = Vector3.Zero, LocalScale = new Vector3(2, 2, 2) };
        if (renderer) go.Add<MeshRenderer>().Mesh = Mesh.Cube();
        if (box) { var b = go.Add<BoxCollider>(); b.Size = new Vector3(1, 2, 3); b.Center = new Vector3(0, 1, 0); }
        var bounds = CameraActiveMgr.GetBounds(go);
        // A renderer at the origin still gives its own box.
        var expected = renderer ? new Bounds(Vector3.Zero, new Vector3(2, 2, 2))
            : box ? new Bounds(new Vector3(0, 1, 0), new Vector3(2, 4, 6))
            : new Bounds(Vector3.Zero, Vector3.One);
        // With scale 2 the unit cube mesh gives size 2, and the box size (1, 2, 3) gives (2, 4, 6)
        // while its centre (0, 1, 0) is expected unscaled. With neither component the result is a
        // unit box at the position, and the scale plays no part.
        Assert.Equal(expected, bounds);
    }

    [Fact]
    public void The_follow_camera_jumps_first_then_closes_in_and_settles_behind_and_above_looking_at_the_target()
    {
        var parent = new SceneObject("Rig");
        var camGo = new SceneObject("Cam", parent);
        var follow = camGo.Add<CustomSmoothFollow>();
        var hero = new SceneObject("Hero") { Position = new Vector3(10, 0, 10), EulerAngles = new Vector3(0, 90, 0) };
        // Assigning the target also takes the camera out of its rig, as the next check shows, so a
        // moving parent cannot drag it along.
        follow.target = hero;
        Assert.Null(camGo.Parent);
        _host.Step(0.02f);
        // On the first step the followed point is the hero's position itself, with no glide from
        // the origin.
        Assert.Equal(hero.Position, follow._targetPos);

        hero.Position = new Vector3(20, 0, 10);
        float last = float.MaxValue;
        // 400 steps of 0.02 s are 8 seconds. The gap may never grow from one step to the next,
        // which rules out overshooting and swinging back.
        for (int i = 0; i < 400; i++)
        {
            _host.Step(0.02f);
            float d = Vector3.Distance(follow._targetPos, hero.Position);
            Assert.True(d <= last, $"step {i}: {d} after {last}");
            last = d;
        }
        // Facing +x: 3 behind is x - 3, 2 above, looking at the hero.
        Assert.Equal(17, camGo.Position.X, 1);
        Assert.Equal(2, camGo.Position.Y, 1);
        Assert.Equal(10, camGo.Position.Z, 1);
        Assert.True(Vector3.Dot(camGo.Forward, Vector3.Normalize(hero.Position - camGo.Position)) > 0.999f);
    }

    [Fact]
    public void A_click_on_the_ground_moves_the_map_view_target_and_updates_the_fog()
    {
        var ground = new SceneObject("Ground") { Layer = Layers.NameToLayer("Phy") };
        var box = ground.Add<BoxCollider>();
        box.Size = new Vector3(100, 1, 100);
        var target = new SceneObject("Target");
        var camGo = new SceneObject("MapCam");
        var cam = camGo.Add<Camera>();
        var ctl = camGo.Add<SceneCameraController>();
        ctl._tranTarget = target;
        var fogRoot = new SceneObject("Fog");
        var fog = fogRoot.Add<SceneFogSetting>();
        var region = new SceneObject("R", fogRoot) { Position = new Vector3(0, 0, 0) };
        // The region reaches 100 from the origin in all directions, so the clicked point is sure
        // to lie in it.
        region.Add<BoxCollider>().Size = new Vector3(200, 200, 200);
        region.Add<RegineFogSetting>().fFogStartDistance = 12;
        _host.Step();
        // The camera sits 10 back from the target at 45/45 degrees: the screen centre looks at the target.
        var centre = new Vector2(_host.ScreenWidth / 2f, _host.ScreenHeight / 2f);
        // The target is lifted off the ground and a step lets the camera follow. The centre ray
        // then passes through the target and on to the ground, so the click has to move it.
        target.Position = new Vector3(0, 5, 0);
        _host.Step();
        Input.SetPointerPosition(centre);
        Input.PressButton(PointerButton.Primary);
        _host.Step();
        // The ground box is 1 high and centred on y 0, so its top is at 0.5.
        Assert.Equal(0.5f, target.Position.Y, 2); // on top of the ground box
        Assert.Equal(0, fog.iCurRegionIndex);
        Assert.Equal(12, SceneLighting.FogStart);
        // The camera has already followed within the same step: the target lies 10 units straight
        // ahead of it.
        Assert.Equal(target.Position - camGo.Position, camGo.Forward * 10, new Vec3Comparer(0.01f));
        // Dispose does not touch this static, so it is cleared here to keep the fog setting from
        // reaching later tests.
        SceneFogSetting.instance = null;
    }

    [Fact]
    public void The_model_preview_camera_draws_into_its_own_texture_shown_by_the_ui_texture_and_gives_it_back()
    {
        var ui = new SceneObject("Preview");
        var widget = ui.Add<TextureWidget>();
        var holder = new SceneObject("Holder", ui);
        var camGo = new SceneObject("ModelCam", holder);
        var cam = camGo.Add<Camera>();
        var preview = holder.Add<HeroAnimationCamera>();
        // Shown from the frame it is made in: until its start the widget would draw a white square.
        Assert.Same(Assert.IsType<RenderTexture>(cam.TargetTexture), widget.Texture);
        _host.Step();
        Assert.Same(cam, preview.heroCamera);
        var tex = Assert.IsType<RenderTexture>(cam.TargetTexture);
        // Size, depth bits and sample count must match the GetTemporary request further down, or
        // the pool would have no reason to return the same texture.
        Assert.Equal((512, 512, 24, 2), (tex.Width, tex.Height, tex.Depth, tex.AntiAliasing));
        Assert.Same(tex, widget.Texture);
        // Destroying the holder must clear both references, because the texture goes back to the
        // pool and may be handed to another user.
        World.DestroyNow(holder);
        Assert.Null(widget.Texture);
        Assert.Null(cam.TargetTexture);
        // Given back: the pool hands the same texture to the next caller of that size.
        var again = RenderTexture.GetTemporary(512, 512, 24, RenderTextureFormat.ARGB32, 2);
        Assert.Same(tex, again);
        // The test took the texture out of the shared pool itself and so has to return it.
        RenderTexture.ReleaseTemporary(again);
    }

    /// <summary>
    /// Compares with a distance tolerance, because the followed position goes through rotations and
    /// is not exact.
    /// </summary>
    private sealed class Vec3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
