/*
 * Each test attaches an effect to a new camera or takes a shared instance, moves the clock with
 * Step or Run, and then looks at Graphics.Calls, which holds the latest frame's requests.
 * BlitsThrough picks out the blits made with one shader, so an empty result means that the effect
 * did not process the picture. Captures, shadow textures and screen textures are checked through
 * their own state, and refusals through the captured log.
 */
using System.Numerics;
using Quennbrook.Client.Tests.BaseLibTests;
using Quennbrook.Engine;

namespace Quennbrook.Client.Tests.Effects;

/// <summary>
/// The timed screen effects frame by frame on a fixed clock, read from the frame's recorded drawing
/// requests: blur strength and freeze, the fade's alpha and calls, the shock wave's switch-off,
/// overlapping captures and what each does without its shader.
/// </summary>
public sealed class TimedEffectsTests : IDisposable
{
    /// <summary>
    /// Seconds per step, so 20 steps make one second; time limits below allow about one step of
    /// slack.
    /// </summary>
    private const float Dt = 0.05f;
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // The host goes first, so the log is still captured while it shuts down.
        _host.Shutdown();
        _log.Dispose();
    }

    private static Camera NewCamera() => new SceneObject("Main").Add<Camera>();

    /// <summary>
    /// The filter runs when the result is enumerated, so read it before the next step. Blits
    /// without a material give a null name and never match.
    /// </summary>
    private static IEnumerable<GraphicsCall> BlitsThrough(string shader) =>
        Graphics.Calls.Where(c => c.Kind == GraphicsCallKind.Blit && c.Material?.Shader.Name == shader);

    [Fact]
    public void A_radial_blur_grows_by_its_speed_freezes_for_its_last_part_calls_back_once_and_stays_on()
    {
        var blur = NewCamera().Owner.Add<RadialBlurEffect>();
        var fired = new List<float>();
        blur.SetEnable(true, () => fired.Add(blur.curTime));
        var frames = new List<(float Time, float Factor, bool Processed, float ShaderFactor)>();
        // 40 steps are 2 s, twice the length of the effect, so the frames also cover what happens
        // after its end.
        for (int i = 0; i < 40; i++)
        {
            _host.Step(Dt);
            var through = BlitsThrough(PostEffectShaders.RadialBlur).ToList();
            frames.Add((blur.curTime, blur.curFactor, through.Count > 0, through.Count > 0 ? through[0].Material!.GetFloat("_BlurFactor") : -1));
        }

        var at = Assert.Single(fired);
        // The callback fires on the first step at or past 0.8 s, hence at most one step late.
        Assert.InRange(at, 0.8f - 1e-4f, 0.8f + Dt);
        // 0.15 a second for the one second the effect lasts: far below the largest strength of 1.
        Assert.InRange(frames[^1].Factor, 0.15f - Dt * 0.15f - 1e-4f, 0.15f + 1e-4f);
        foreach (var f in frames)
        {
            // Blits go through the shader only before 0.3 s: the frame at 0.25 is processed, the
            // one at 0.30 is not. The small margin counts a summed time just under 0.3 as having
            // reached it.
            Assert.Equal(f.Time < 0.3f - 1e-4f, f.Processed);
            if (f.Processed) Assert.Equal(f.Factor, f.ShaderFactor, 5);
        }
        // Pairs each frame with the next one: the strength never falls, not even while the picture
        // is frozen.
        Assert.True(frames.Zip(frames.Skip(1)).All(p => p.Second.Factor >= p.First.Factor));
        Assert.True(blur.Enabled, "the blur stays until switched off");

        blur.SetEnable(false, (Action?)null);
        _host.Step(Dt);
        Assert.DoesNotContain(Graphics.Calls, c => c.Kind == GraphicsCallKind.Blit && c.Material != null);
    }

    [Fact]
    public void A_radial_blur_without_its_shader_passes_the_picture_through_and_the_frame_goes_on()
    {
        var cam = NewCamera();
        var blur = cam.Owner.Add<RadialBlurEffect>();
        blur.shader = null;
        blur.SetEnable(true, (Action?)null);
        _host.Run(3, Dt);

        Assert.Empty(BlitsThrough(PostEffectShaders.RadialBlur));
        Assert.Contains(Graphics.Calls, c => c.Kind == GraphicsCallKind.Camera && c.Camera == cam);
        // Copies without a material still carry the picture on, so a missing shader costs the blur
        // and not the camera's image.
        Assert.True(Graphics.Calls.Count(c => c.Kind == GraphicsCallKind.Blit && c.Material == null) >= 2);
    }

    [Fact]
    public void A_fade_reaches_its_colours_alpha_and_never_more_and_calls_each_callback_once_at_its_point()
    {
        var fader = Core.ScreenEffect.instance;
        int middled = 0, completed = 0;
        var frames = new List<(int Quads, float Alpha, int Middled, int Completed)>();
        // The completion callback is passed before the midpoint one, although it runs after it.
        // The three times add up to 0.5 s, or 10 steps, so the 20 frames below run well past the
        // end.
        fader.Fade(() => completed++, () => middled++, new Color(1, 0, 0, 0.5f), 0.2f, 0.2f, 0.1f);
        for (int i = 0; i < 20; i++)
        {
            _host.Step(Dt);
            var quads = Graphics.Calls.Where(c => c.Kind == GraphicsCallKind.Quad).ToList();
            // An alpha of -1 marks a frame without a quad, which is why the allowed range below
            // starts at -1.
            frames.Add((quads.Count, quads.Count > 0 ? quads[0].Material!.Color.A : -1, middled, completed));
        }

        Assert.All(frames, f => Assert.InRange(f.Alpha, -1, 0.5f + 1e-5f));
        int darkest = frames.FindIndex(f => f.Alpha >= 0.5f - 1e-5f);
        // 0.2 s at 0.05 s a frame takes four frames, so index 3 is the earliest that can reach
        // full alpha.
        Assert.True(darkest >= 3, $"fade in of 0.2 s at {Dt} s a frame ({darkest})");
        // Called right after the darkest quad is drawn, in that frame.
        Assert.Equal(0, frames[darkest - 1].Middled);
        Assert.Equal(1, frames[darkest].Middled);
        Assert.Equal(1, frames[^1].Middled);
        Assert.Equal(1, frames[^1].Completed);
        // The last quad drawn is fully transparent, and completion is reported by that same frame,
        // so the fade does not end with a visible jump.
        int last = frames.FindLastIndex(f => f.Quads > 0);
        Assert.Equal(0, frames[last].Alpha, 5);
        Assert.Equal(1, frames[last].Completed);
        Assert.True(frames.Take(darkest).All(f => f.Completed == 0 && f.Quads == 1 && f.Alpha < 0.5f));
    }

    [Fact]
    public void A_fade_of_no_time_calls_both_callbacks_at_once_and_draws_nothing()
    {
        var order = new List<string>();
        Core.ScreenEffect.instance.Fade(() => order.Add("completed"), () => order.Add("middled"), Color.Black, 0, 0, 0);
        // No frame has been stepped yet, so both callbacks ran inside Fade itself, the midpoint
        // one still first.
        Assert.Equal(new[] { "middled", "completed" }, order);
        _host.Run(2, Dt);
        Assert.DoesNotContain(Graphics.Calls, c => c.Kind == GraphicsCallKind.Quad);
    }

    [Fact]
    public void A_shock_wave_grows_its_ring_switches_itself_off_and_restarts_when_enabled_again()
    {
        var wave = NewCamera().Owner.Add<CameraEffect>();
        _host.Run(20, Dt);
        var material = Assert.Single(BlitsThrough(PostEffectShaders.ShockWave)).Material!;
        Assert.Equal(60, material.GetFloat("_distanceFactor"));
        Assert.Equal(-30, material.GetFloat("_timeFactor"));
        // The ring grows by 0.4 a second, so 20 steps give about 0.4; the range of 0.36 to 0.42
        // allows for two steps too few or one too many.
        Assert.InRange(material.GetFloat("_curWaveDis"), 0.9f * 0.4f, 1.05f * 0.4f);

        // Enabled again a second in: a new wave, switched off 2.5 s after this.
        wave.Enabled = false;
        wave.Enabled = true;
        // 2 s after the restart the ring should be near 0.8. Without a restart the wave would be 3
        // s old by now and already off.
        _host.Run(40, Dt);
        Assert.True(wave.Enabled, "the restarted wave still runs 2 s later");
        Assert.InRange(Assert.Single(BlitsThrough(PostEffectShaders.ShockWave)).Material!.GetFloat("_curWaveDis"), 0.75f, 0.85f);
        // 12 more steps bring the restarted wave to 2.6 s, just past its 2.5 s.
        _host.Run(12, Dt);
        Assert.False(wave.Enabled);
        Assert.Empty(BlitsThrough(PostEffectShaders.ShockWave));
    }

    [Fact]
    public void A_shock_wave_whose_shader_comes_after_enabling_starts_then_with_its_factors()
    {
        _host.Run(40, Dt); // two seconds on the clock before the wave
        var cam = NewCamera();
        // Keeps the component from being enabled when it is added, so that its first enabling
        // finds no shader.
        cam.Owner.SetActive(false);
        var wave = cam.Owner.Add<CameraEffect>();
        var shader = wave.shader;
        wave.shader = null;
        cam.Owner.SetActive(true);
        wave.shader = shader;
        _host.Step(Dt);
        var material = Assert.Single(BlitsThrough(PostEffectShaders.ShockWave)).Material!;
        Assert.Equal(60, material.GetFloat("_distanceFactor"));
        // One step allows a radius of at most 0.02. A wave timed from the start of the clock would
        // already be past 0.8.
        Assert.InRange(material.GetFloat("_curWaveDis"), 0, Dt * 0.4f + 1e-4f);
        // With the step above this makes 49 steps, or 2.45 s; the three steps further down reach
        // 2.6 s.
        _host.Run(48, Dt);
        Assert.True(wave.Enabled, "2.45 s into its 2.5 s");
        _host.Run(3, Dt);
        Assert.False(wave.Enabled);
    }

    [Fact]
    public void A_shock_wave_without_its_shader_switches_itself_off()
    {
        var wave = NewCamera().Owner.Add<CameraEffect>();
        wave.shader = null;
        // Switching off and on runs the enabling again, this time without a shader; the component
        // is off one step later.
        wave.Enabled = false;
        wave.Enabled = true;
        _host.Step(Dt);
        Assert.False(wave.Enabled);
        _host.Step(Dt);
        Assert.Contains(Graphics.Calls, c => c.Kind == GraphicsCallKind.Camera);
    }

    [Fact]
    public void A_capture_asked_for_during_a_capture_calls_only_the_latest_callback_once_and_restores_the_camera()
    {
        var cam = NewCamera();
        // A viewport other than the full screen, so that a camera reset to defaults would not pass
        // for a restored one.
        cam.Viewport = new RectF(0.1f, 0.1f, 0.8f, 0.8f);
        var capture = cam.Owner.Add<UIBlurEffect>();
        var target = new RenderTexture(320, 180);
        capture._uiBlurRT = target;
        var calls = new List<string>();

        Assert.True(capture.ScreenShot(() => calls.Add("first")));
        // No step has run yet, so this camera was rendered inside ScreenShot. The BlurEffect
        // checked next is not added by the test; it comes with the capture.
        Assert.Contains(Graphics.Calls, c => c.Kind == GraphicsCallKind.Camera && c.Camera == cam);
        Assert.True(cam.Owner.Get<BlurEffect>()!.Enabled);
        _host.Step(Dt);
        // Asked for one step into the first capture, which is still running: the request is
        // accepted and its callback takes the place of the first.
        Assert.True(capture.ScreenShot(() => calls.Add("second")));
        _host.Run(4, Dt);

        Assert.Equal(new[] { "second" }, calls);
        // The camera gets back its state from before the first capture. Had the second one saved
        // the state it found, the texture would still be set here.
        Assert.Null(cam.TargetTexture);
        Assert.Equal(new RectF(0.1f, 0.1f, 0.8f, 0.8f), cam.Viewport);
        Assert.False(cam.Owner.Get<BlurEffect>()!.Enabled);
        Assert.False(capture.IsCapturing);
    }

    [Fact]
    public void A_capture_whose_camera_is_hidden_meanwhile_ends_then_and_an_inactive_camera_is_refused()
    {
        var cam = NewCamera();
        var capture = cam.Owner.Add<UIBlurEffect>();
        capture._uiBlurRT = new RenderTexture(320, 180);
        int called = 0;
        Assert.True(capture.ScreenShot(() => called++));
        cam.Owner.SetActive(false);

        // Given back at once: the camera does not wake up drawing into the texture, and the scripts are told.
        Assert.Equal(1, called);
        Assert.Null(cam.TargetTexture);
        Assert.False(cam.Owner.Get<BlurEffect>()!.Enabled);
        Assert.False(capture.IsCapturing);

        // A refused capture returns false and drops its callback, so the count is still 1 after
        // the camera is shown again and three frames have run.
        Assert.False(capture.ScreenShot(() => called++));
        Assert.Contains(_log.Of(LogKind.Error), m => m.Contains("is inactive"));
        cam.Owner.SetActive(true);
        _host.Run(3, Dt);
        Assert.Equal(1, called);
        Assert.Null(cam.TargetTexture);

        // Neither the capture cut short nor the refused one blocks a new capture.
        Assert.True(capture.ScreenShot(() => called++));
        _host.Run(3, Dt);
        Assert.Equal(2, called);
        Assert.Null(cam.TargetTexture);
    }

    [Fact]
    public void A_shadow_texture_size_set_before_the_first_activation_is_kept_and_a_zero_size_stops_the_shadow_camera()
    {
        var rig = new SceneObject("Shadow");
        // Kept inactive while the components are added, so the size can be changed before the
        // first activation.
        rig.SetActive(false);
        rig.Add<Projector>();
        var shadow = rig.Add<SimpleShadowProjector>();
        // The size already starts as the 1280 × 720 window before activation, and activating must
        // not put these values back.
        Assert.Equal((1280, 720), (shadow.projectorWidth, shadow.projectorHeight));
        shadow.projectorWidth = 256;
        shadow.projectorHeight = 128;
        rig.SetActive(true);
        _host.Step(Dt);
        Assert.Equal((256, 128), (shadow.ShadowTexture!.Width, shadow.ShadowTexture.Height));
        Assert.True(shadow.ShadowCamera!.Enabled);

        var flat = new SceneObject("Flat");
        flat.Add<Projector>();
        var none = flat.Add<SimpleShadowProjector>();
        // This rig is already active, but the size is read no earlier than the first step, so the
        // zero still counts: no texture is made, and the shadow camera exists but stays off.
        none.projectorHeight = 0;
        _host.Step(Dt);
        Assert.Null(none.ShadowTexture);
        Assert.False(none.ShadowCamera!.Enabled);
        Assert.Contains(_log.Of(LogKind.Error), m => m.Contains("refused a shadow texture of 1280x0"));
    }

    [Fact]
    public void A_capture_of_size_zero_or_without_a_texture_is_refused_with_the_reason()
    {
        var cam = NewCamera();
        var capture = cam.Owner.Add<UIBlurEffect>();
        int called = 0;
        Assert.False(capture.ScreenShot(() => called++));
        capture._uiBlurRT = new RenderTexture(64, 64);
        // The texture is valid here, but a render rectangle of width 0 leaves nothing to draw; the
        // message names the texture's size, not the rectangle's.
        capture._renderRect = new RectF(0, 0, 0, 1);
        Assert.False(capture.ScreenShot(() => called++));
        _host.Run(3, Dt);

        Assert.Equal(0, called);
        Assert.Null(cam.TargetTexture);
        Assert.Contains(_log.Of(LogKind.Error), m => m.Contains("no target texture"));
        Assert.Contains(_log.Of(LogKind.Error), m => m.Contains("refused a capture of size 64x64"));
    }

    [Fact]
    public void Screen_textures_are_half_and_two_thirds_of_the_screen_and_disposed_with_their_manager()
    {
        var mgr = new SceneObject("RT").Add<RenderTextureMgr>();
        Assert.Same(mgr, RenderTextureMgr.instance);
        var blur = mgr.screenBlurRT!;
        Assert.Equal((640, 360, 24), (blur.Width, blur.Height, blur.Depth));
        var rt = mgr.CreateScreenRT()!;
        // Two thirds of 1280 is 853.3, cut to 853, and two thirds of 720 is 480.
        Assert.Equal((853, 480), (rt.Width, rt.Height));
        // While a screen texture exists, asking again returns it and allocates nothing;
        // DisposeScreenRT unloads it and clears the field.
        Assert.Same(rt, mgr.CreateScreenRT());
        mgr.DisposeScreenRT();
        Assert.True(rt.IsUnloaded);
        Assert.Null(mgr.screenRT);

        World.DestroyNow(mgr);
        // Destroying the manager unloads the blur texture it made and clears the static instance,
        // so later code cannot reach a dead manager.
        Assert.True(blur.IsUnloaded);
        Assert.Null(RenderTextureMgr.instance);
    }
}
