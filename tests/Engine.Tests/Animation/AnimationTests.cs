/*
 * Tests key sampling, clips, controllers, override controllers and the Animator on a small
 * two-bone character without a window. Controller builds states whose clips move the hips over
 * separate x ranges, and Character builds objects whose names match the clips' bone paths, so the
 * hips' x tells which clip was applied and at what time. Most tests call Play and then Advance by
 * hand, where Advance(0) applies the pose without moving time. Those about frames and visibility
 * step the HeadlessHost instead, and the bundle and codec tests send the same clips through bytes.
 */
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.Engine.Tests.Animation;

public class AnimationTests
{
    /// <summary>
    /// xUnit builds a new instance of the class per test, so each test starts with its own host,
    /// including those that do not step it.
    /// </summary>
    private readonly HeadlessHost _host = new();

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    /// <summary>A clip that moves "Hips" along x from <paramref name="from"/> to <paramref name="to"/> in 1 s and turns "Hips/Arm" 0..90°.</summary>
    private static AnimationClip Clip(string name, float from, float to, float length = 1f)
    {
        // Both tracks span the whole length, so at time t the hips' x is from + (to - from) x t /
        // length and the arm's yaw is 90 x t / length.
        var c = new AnimationClip(name) { Length = length };
        c.For("Hips").Position = new VectorKeys(new[] { 0f, length }, new[] { new Vector3(from, 1, 0), new Vector3(to, 1, 0) });
        c.For("Hips/Arm").Rotation = new RotationKeys(new[] { 0f, length }, new[] { Yaw(0), Yaw(90) });
        return c;
    }

    private static AnimationController Controller(out AnimationClip stand, out AnimationClip run)
    {
        // The ranges 0..1, 10..20 and 100..200 do not overlap, so one x value identifies the clip.
        // "stand" is added first and is the state that starts by default.
        stand = Clip("stand", 0, 1);
        run = Clip("run", 10, 20);
        var c = new AnimationController("base");
        c.AddState("stand", stand, loop: true);
        c.AddState("run", run, loop: false);
        c.AddState("attack", Clip("attack", 100, 200));
        return c;
    }

    private static (SceneObject Root, Animator Animator, SceneObject Hips) Character(AnimationControllerAsset controller)
    {
        var root = new SceneObject("Character");
        // The names and nesting must match the clip paths "Hips" and "Hips/Arm", or the tracks
        // would find nothing to move.
        var hips = new SceneObject("Hips", root);
        new SceneObject("Arm", hips);
        var a = root.Add<Animator>();
        a.Controller = controller;
        return (root, a, hips);
    }

    [Theory]
    [InlineData(0.0f, 0f, 0f)]       // first key
    [InlineData(0.5f, 2f, 45f)]      // halfway to the second key
    [InlineData(1.0f, 4f, 90f)]      // second key exactly
    [InlineData(1.5f, 5f, 135f)]     // between the second and the third
    [InlineData(2.0f, 6f, 180f)]     // last key
    [InlineData(-1f, 0f, 0f)]        // before the first: the first
    [InlineData(9f, 6f, 180f)]       // after the last: the last
    public void Sampling_is_exact_at_keys_and_interpolated_between_them(float time, float x, float degrees)
    {
        var keys = new VectorKeys(new[] { 0f, 1f, 2f }, new[] { Vector3.Zero, new Vector3(4, 0, 0), new Vector3(6, 0, 0) });
        var turns = new RotationKeys(new[] { 0f, 1f, 2f }, new[] { Yaw(0), Yaw(90), Yaw(180) });

        var v = keys.Sample(time);
        var q = turns.Sample(time);

        Assert.Equal(new Vector3(x, 0, 0), v);
        // The rotation angle is twice the arc cosine of W. The absolute value treats q and -q as
        // the same rotation, and the clamp keeps a W slightly above 1 from giving NaN.
        float angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0, 1)) * MathUtil.Rad2Deg;
        Assert.Equal(degrees, angle, 2);
        // The pattern lets only 0, 1 and 2 through, so the cast to an index is exact and the times
        // outside the range are skipped.
        if (time is 0f or 1f or 2f) Assert.Equal(turns.Values[(int)time], q); // keys come back bit for bit
        Assert.Equal(1f, q.Length(), 5);                                       // spherical, not a stretched straight line
    }

    [Fact]
    public void Key_times_that_do_not_rise_are_refused()
    {
        // Three different refusals: a repeated time, more times than values, and no keys at all.
        Assert.Throws<ArgumentException>(() => new VectorKeys(new[] { 0f, 1f, 1f }, new Vector3[3]));
        Assert.Throws<ArgumentException>(() => new RotationKeys(new[] { 0f, 1f }, new Quaternion[1]));
        Assert.Throws<ArgumentException>(() => new VectorKeys(Array.Empty<float>(), Array.Empty<Vector3>()));
    }

    [Fact]
    public void A_state_plays_from_its_start_or_a_given_normalized_time_and_wraps_or_holds()
    {
        var ctl = Controller(out _, out _);
        var (_, a, hips) = Character(ctl);

        Assert.True(a.Play("run"));
        // Advancing by zero writes the pose of the start time, which is how the test can look at
        // the first frame.
        a.Advance(0);
        Assert.Equal(new Vector3(10, 1, 0), hips.LocalPosition);
        a.Advance(0.25f);
        Assert.Equal(12.5f, hips.LocalPosition.X, 4);
        a.Advance(5f); // run does not loop: it holds its last frame
        Assert.Equal(20f, hips.LocalPosition.X, 4);

        a.Play("stand", 0, 0.5f);
        a.Advance(0);
        Assert.Equal(0.5f, hips.LocalPosition.X, 4);
        a.Advance(0.75f); // stand loops: 1.25 s is 0.25 s into its second round
        Assert.Equal(0.25f, hips.LocalPosition.X, 4);
        // The normalized time keeps counting past 1 in a looping state; only the sampled pose
        // wraps.
        Assert.Equal(1.25f, a.NormalizedTime(), 4);

        a.Speed = 2;
        ctl.States[0].Speed = 0.5f; // the two speeds multiply
        // 2 x 0.5 is 1, so 0.1 s moves the time from 1.25 to 1.35, which is 0.35 into the round.
        // The controller's state speed is changed during play and still counts.
        a.Advance(0.1f);
        Assert.Equal(0.35f, hips.LocalPosition.X, 4);
    }

    [Fact]
    public void Cross_fade_weights_move_from_one_state_to_the_other()
    {
        var (_, a, hips) = Character(Controller(out _, out _));
        a.Play("stand");
        a.Advance(0);
        Assert.True(a.CrossFade("run", 0.4f));

        var seen = new List<(float Run, float Stand)>();
        for (int i = 0; i < 5; i++)
        {
            // Weights are read before each step, so the rounds see the fade at 0, 0.1, 0.2 and 0.3
            // of 0.4 s, and the fifth sees only "run". The state being faded in comes first in the
            // list.
            var clips = a.PlayingClips(0);
            if (clips.Length == 2)
            {
                Assert.Equal(new[] { "run", "stand" }, clips.Select(c => c.Name));
                Assert.Equal(1f, clips[0].Weight + clips[1].Weight, 5);
                seen.Add((clips[0].Weight, clips[1].Weight));
            }
            else Assert.Equal(("run", 1f), (clips.Single().Name, clips.Single().Weight));
            a.Advance(0.1f);
        }
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f }, seen.Select(s => MathF.Round(s.Run, 3)));
        Assert.False(a.IsFading());

        // Halfway through a fade the pose is halfway between the two clips' poses.
        a.Play("stand");
        a.Advance(0);
        a.CrossFade("run", 1f);
        a.Advance(0.5f); // stand at 0.5 gives x 0.5, run at 0.5 gives 15
        Assert.Equal((0.5f + 15f) / 2, hips.LocalPosition.X, 3);
    }

    [Fact]
    public void Playing_clips_report_name_length_and_loop_and_only_layer_0_exists()
    {
        var (_, a, _) = Character(Controller(out _, out _));
        // Before the first Play or Advance no state has started, so even the default one is not
        // reported.
        Assert.Empty(a.PlayingClips(0));
        a.Play("stand");
        Assert.Equal(new PlayingClip("stand", 1f, true, 1f), a.PlayingClips(0).Single());

        var warnings = new List<string>();
        LogListener listen = (m, _, k) => { if (k == LogKind.Warning) warnings.Add(m); };
        // The log event is static, so the listener must come off in the finally block or it would
        // go on collecting other tests' messages.
        EngineLog.MessageLogged += listen;
        try
        {
            Assert.False(a.Play("stand", 1));
            Assert.False(a.Play("fly"));
            Assert.Empty(a.PlayingClips(1));
        }
        finally { EngineLog.MessageLogged -= listen; }
        // One warning for each refused Play. Asking for the clips of a missing layer returns an
        // empty result and logs nothing.
        Assert.Equal(2, warnings.Count);
        Assert.Equal("stand", a.CurrentState()); // a refused play changes nothing
    }

    [Fact]
    public void Two_animators_on_one_override_controller_play_different_states_independently()
    {
        var ctl = Controller(out _, out _);
        var over = new OverrideController(ctl);
        over.SetOverride("run", Clip("run2", 50, 60));
        var (_, a, hipsA) = Character(over);
        var (_, b, hipsB) = Character(over);

        // Controller and clips are shared, while state and time belong to each animator. Half a
        // second into the override gives 55, and a quarter second of "stand" gives 0.25.
        a.Play("run");
        b.Play("stand");
        a.Advance(0.5f);
        b.Advance(0.25f);

        Assert.Equal(55f, hipsA.LocalPosition.X, 4);
        Assert.Equal(0.25f, hipsB.LocalPosition.X, 4);
        Assert.Equal("run", a.CurrentState());
        Assert.Equal("stand", b.CurrentState());
        Assert.Equal(0.5f, a.NormalizedTime(), 4);
        Assert.Equal(0.25f, b.NormalizedTime(), 4);
    }

    [Fact]
    public void An_override_of_one_state_leaves_a_character_on_the_same_base_controller_unchanged()
    {
        var ctl = Controller(out _, out var run);
        var over = new OverrideController(ctl);
        var (_, plain, plainHips) = Character(ctl);
        var (_, overridden, overHips) = Character(over);

        Assert.Equal(0, over.OverrideCount);
        Assert.True(over.SetOverride("run", Clip("sprint", 30, 40)));
        // A state the base controller does not have is refused with false and does not count as an
        // override.
        Assert.False(over.SetOverride("swim", Clip("swim", 0, 1)));
        Assert.Equal(1, over.OverrideCount);
        Assert.Same(run, ctl.ClipOf(ctl.IndexOf("run")));

        plain.Play("run");
        overridden.Play("run");
        plain.Advance(0.5f);
        overridden.Advance(0.5f);
        Assert.Equal(15f, plainHips.LocalPosition.X, 4);
        Assert.Equal(35f, overHips.LocalPosition.X, 4);
        // The override replaces the clip and not the state: both animators play the state "run",
        // but the second one reports the clip "sprint".
        Assert.Equal("run", plain.PlayingClips(0).Single().Name);
        Assert.Equal("sprint", overridden.PlayingClips(0).Single().Name);

        // Other states still play the base clip; a null override puts the base clip back.
        overridden.Play("stand");
        overridden.Advance(0.5f);
        Assert.Equal(0.5f, overHips.LocalPosition.X, 4);
        over.SetOverride("run", null);
        Assert.Equal(0, over.OverrideCount);
        Assert.Same(run, over.ClipOf(over.IndexOf("run")));
    }

    [Fact]
    public void The_world_advances_enabled_animators_after_the_frame_and_starts_the_default_state()
    {
        var (root, a, hips) = Character(Controller(out _, out _));
        // Nothing called Play, so the step itself has to start "stand" and advance it by the
        // frame's 0.25 s.
        _host.Step(0.25f);
        Assert.Equal("stand", a.CurrentState());
        Assert.Equal(0.25f, hips.LocalPosition.X, 4);

        a.Enabled = false;
        _host.Step(0.25f);
        Assert.Equal(0.25f, hips.LocalPosition.X, 4);

        // Time stood still while the animator was disabled: the next step gives 0.5, not the 0.75
        // that three full steps would reach.
        a.Enabled = true;
        _host.Step(0.25f);
        Assert.Equal(0.5f, hips.LocalPosition.X, 4);

        World.DestroyNow(root);
        // Destroying the character must also take its animator off the system's list, or it would
        // be advanced after its objects are gone.
        Assert.Equal(0, AnimatorSystem.Count);
    }

    [Fact]
    public void Clips_and_controllers_survive_a_bundle_and_a_template_finds_its_controller_in_another_bundle()
    {
        var stand = Clip("stand", 0, 1);
        // The scale track ends at 0.5 s, before the clip does, so at 0.3 s it is 1 + 0.3 / 0.5 =
        // 1.6.
        stand.For("Hips").Scale = new VectorKeys(new[] { 0f, 0.5f }, new[] { Vector3.One, new Vector3(2) });
        var ctl = new AnimationController("base.controller");
        // The state "idle" refers to its clip by the name "stand", under which the clip is added
        // to the same bundle.
        ctl.AddState("idle", "stand", loop: true, speed: 1.5f);
        var ctlBundle = new BundleWriter("roles/controller/hero").Add(ctl).Add(stand, "stand");
        // The template names only the bundle path "roles/controller/hero", so the bundle's main
        // asset has to be the controller.
        ctlBundle.MainName = "base.controller";

        var template = """{"objects":[{"name":"Hero","components":[{"type":"Animator","Controller":{"asset":"roles/controller/hero"}}],"children":[{"name":"Hips","children":[{"name":"Arm"}]}]}]}""";
        var heroBundle = new BundleWriter("roles/hero").Add("hero.prefab", "template", System.Text.Encoding.UTF8.GetBytes(template)).AddDependency("roles/controller/hero");
        heroBundle.MainName = "hero.prefab";

        // The controller's bundle is read first, so it is loaded when the template is instantiated
        // and its reference can be resolved.
        var cb = Bundle.ReadBytes(ctlBundle.ToBytes());
        var hb = Bundle.ReadBytes(heroBundle.ToBytes());
        try
        {
            var hero = Instantiator.Instantiate(hb.GetMain() as Template)!;
            var a = hero.Get<Animator>()!;
            var loaded = Assert.IsType<AnimationController>(a.Controller);
            Assert.Equal("idle", loaded.DefaultState);
            Assert.Equal(1.5f, loaded.States[0].Speed);
            a.Advance(0.2f); // 0.3 s into the clip at speed 1.5
            var hips = hero.Find("Hips")!;
            Assert.Equal(0.3f, hips.LocalPosition.X, 4);
            Assert.Equal(1.6f, hips.LocalScale.X, 4);
            var arm = hero.Find("Hips/Arm")!;
            // 0.3 of the turn from 0 to 90 degrees is 27.
            Assert.Equal(Yaw(27), arm.LocalRotation, new QuaternionNear());
        }
        finally
        {
            cb.Close(true);
            hb.Close(true);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(30)]
    public void A_damaged_clip_is_a_format_error_naming_it(int cut)
    {
        var bytes = AnimationCodecs.EncodeClip(Clip("run", 0, 1));
        // The cut is the number of bytes kept, limited to the real length so that the slice cannot
        // overrun; 0 leaves an empty array.
        var damaged = bytes.AsSpan(0, Math.Min(cut, bytes.Length)).ToArray();
        var e = Assert.Throws<FormatException>(() => AnimationCodecs.DecodeClip("run", damaged));
        Assert.Contains("clip 'run'", e.Message);

        var huge = (byte[])bytes.Clone();
        // Overwrites four bytes at offset 15, so a change in the fields before the count must be
        // followed here. A count far beyond the data must end in a FormatException and not in a
        // huge allocation or a read past the end.
        BitConverter.GetBytes(int.MaxValue).CopyTo(huge, 4 + 2 + 4 + 1 + 4); // the bone count
        Assert.Throws<FormatException>(() => AnimationCodecs.DecodeClip("run", huge));
    }

    private sealed class QuaternionNear : IEqualityComparer<Quaternion>
    {
        /// <summary>
        /// The absolute dot product makes q and -q equal, as they are the same rotation. The limit
        /// allows a difference of about half a degree.
        /// </summary>
        public bool Equals(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f;
        /// <summary>
        /// Values that are nearly equal must share a hash code, and a constant is the simple way to
        /// ensure that.
        /// </summary>
        public int GetHashCode(Quaternion q) => 0;
    }

    [Fact]
    public void An_animator_posing_when_seen_leaves_a_character_out_of_view_alone_and_catches_up_when_it_comes_back()
    {
        // A camera at -10 looking along +z; the character's body is a cube on its hips.
        new SceneObject("Camera") { Position = new Vector3(0, 0, -10) }.Add<Camera>();
        var (root, a, hips) = Character(Controller(out _, out _));
        var body = hips.Add<MeshRenderer>();
        body.Shape = "cube";
        a.Culling = AnimatorCulling.PoseWhenSeen;
        // The control character keeps the default culling, so it shows what the pose would be
        // without the visibility rule.
        var always = Character(Controller(out _, out _));
        always.Hips.Add<MeshRenderer>().Shape = "cube";
        always.Root.Position = new Vector3(0, 0, -50);  // behind the camera, posed all the same

        a.Play("stand");
        always.Animator.Play("stand");
        _host.Step(0.25f);
        Assert.True(body.IsVisible);                     // headless too: the engine's frame culls
        Assert.Equal(0.25f, hips.LocalPosition.X, 4);

        root.Position = new Vector3(0, 0, -50);
        // Animators run before the frame is culled, so this step still poses by the mark of the
        // step before: x reaches 0.5, and only then is the body marked unseen.
        _host.Step(0.25f);                              // posed, then seen behind the camera
        Assert.False(body.IsVisible);
        Assert.Equal(0.5f, hips.LocalPosition.X, 4);
        _host.Step(0.25f);
        _host.Step(0.125f);
        Assert.Equal(0.5f, hips.LocalPosition.X, 4);    // unseen: left as it was
        // 0.25 + 0.25 + 0.25 + 0.125 = 0.875: skipping the pose does not stop the clock.
        Assert.Equal(0.875f, a.NormalizedTime(), 4);     // while its time runs on
        Assert.Equal(0.875f, always.Hips.LocalPosition.X, 4);

        root.Position = Vector3.Zero;
        // When the animator runs in this step the body is still marked unseen, so the hips keep
        // their old pose and the culling afterwards sets the mark. The next step poses at 1.125,
        // which wraps to 0.125.
        _host.Step(0.125f);                             // seen again at the end of this frame
        _host.Step(0.125f);
        Assert.True(body.IsVisible);
        Assert.Equal(0.125f, hips.LocalPosition.X, 4);   // where the clip is now (it wrapped at 1)
    }
}
