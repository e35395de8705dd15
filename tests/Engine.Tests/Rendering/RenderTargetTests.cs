/*
 * Tests drawing into textures without a window, by reading the list of calls that Graphics records
 * instead of pixels. RenderTargetTests covers render textures, the pool of temporaries, cameras
 * rendered on demand, image effects, end-of-frame drawing and camera settings;
 * BlurAndProjectorTests covers the blur's passes and the projector's receivers. Most tests build
 * scene objects, step the headless host and then inspect Graphics.Calls, the cameras' render
 * counts and the log. A null target in a call stands for the screen.
 */
using System.Collections;
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.Engine.Tests.Rendering;

/// <summary>Render textures, the temporary pool, cameras drawn on demand and image-effect chains, headless.</summary>
public sealed class RenderTargetTests : IDisposable
{
    private readonly HeadlessHost _host = new(640, 360);
    private readonly List<(string Message, LogKind Kind)> _log = new();
    private readonly LogListener _listener;

    public RenderTargetTests()
    {
        _listener = (m, _, k) => _log.Add((m, k));
        EngineLog.MessageLogged += _listener;
    }

    public void Dispose() => EngineLog.MessageLogged -= _listener;

    /// <summary>
    /// The query is deferred, so each use walks _log afresh and covers what was logged up to that
    /// moment.
    /// </summary>
    private IEnumerable<string> Errors => _log.Where(l => l.Kind is LogKind.Error or LogKind.Exception).Select(l => l.Message);

    private static Camera NewCamera(string name, RenderTexture? target = null)
    {
        var cam = new SceneObject(name).Add<Camera>();
        cam.TargetTexture = target;
        return cam;
    }

    /// <summary>
    /// The cases are zero and negative sizes, a width one past the limit, a height far past it, a
    /// depth of 12 bits and 3 samples. The message must state the permitted values of whichever
    /// argument was wrong.
    /// </summary>
    [Theory]
    [InlineData(0, 64, 24, 1)]
    [InlineData(64, 0, 24, 1)]
    [InlineData(-5, 64, 24, 1)]
    [InlineData(8193, 64, 24, 1)]
    [InlineData(64, 100_000, 0, 1)]
    [InlineData(64, 64, 12, 1)]
    [InlineData(64, 64, 24, 3)]
    public void Bad_sizes_depths_and_sample_counts_are_refused_with_a_clear_error(int width, int height, int depth, int aa)
    {
        var e = Assert.ThrowsAny<ArgumentOutOfRangeException>(() => new RenderTexture(width, height, depth, antiAliasing: aa));
        Assert.Matches(@"1 to 8192|0, 16, 24 or 32|1, 2, 4 or 8", e.Message);
        // The pool must refuse the same arguments as the constructor.
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => RenderTexture.GetTemporary(width, height, depth, antiAliasing: aa));
    }

    [Fact]
    public void A_render_texture_keeps_what_was_asked_clamps_filters_bilinear_and_is_made_on_create()
    {
        // The largest width the device reports and the smallest height are both accepted.
        var rt = new RenderTexture(DeviceInfo.MaxTextureSize, 1, 24, RenderTextureFormat.ARGB32, antiAliasing: 2);
        Assert.Equal((24, 2, RenderTextureFormat.ARGB32), (rt.Depth, rt.AntiAliasing, rt.Format));
        Assert.Equal((FilterMode.Bilinear, WrapMode.Clamp), (rt.Filter, rt.Wrap));
        // The constructor just records the settings; IsCreated becomes true on Create and false
        // again on Release.
        Assert.False(rt.IsCreated);
        rt.Create();
        Assert.True(rt.IsCreated);
        rt.Release();
        Assert.False(rt.IsCreated);
        // 16 bytes fit 2 by 2 pixels of four bytes, so the refusal is about replacing the content
        // of a render texture, not about the length of the data.
        Assert.Throws<InvalidOperationException>(() => rt.Replace(2, 2, new byte[16]));
    }

    [Fact]
    public void Temporaries_are_reused_by_kind_refused_when_foreign_or_returned_twice_and_freed_when_idle()
    {
        var a = RenderTexture.GetTemporary(128, 64, 24);
        Assert.True(a.IsTemporary);
        RenderTexture.ReleaseTemporary(a);
        Assert.False(a.IsTemporary);
        // A request of the same size, depth and sample count gets the returned texture back
        // instead of a new one.
        Assert.Same(a, RenderTexture.GetTemporary(128, 64, 24));
        Assert.NotSame(a, RenderTexture.GetTemporary(128, 64, 0));
        Assert.NotSame(a, RenderTexture.GetTemporary(128, 64, 24, antiAliasing: 2));

        // The first return is accepted. The second and the return of a texture made with new log
        // one error each, and null is ignored without a message, which makes the two errors
        // counted below.
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(new RenderTexture(8, 8));
        RenderTexture.ReleaseTemporary(null);
        Assert.Equal(2, Errors.Count(m => m.Contains("not lent by GetTemporary")));

        // One frame more than the idle limit, so the returned texture has passed it and is
        // unloaded.
        _host.Run(TemporaryTextures.IdleFrames + 1);
        Assert.True(a.IsUnloaded, "a temporary left unused is freed");
        var b = RenderTexture.GetTemporary(128, 64, 24);
        Assert.NotSame(a, b);

        // One unloaded after its return is not lent again.
        RenderTexture.ReleaseTemporary(b);
        b.Unload();
        Assert.NotSame(b, RenderTexture.GetTemporary(128, 64, 24));
    }

    [Fact]
    public void A_disabled_camera_renders_on_demand_into_its_target_also_from_another_cameras_hook()
    {
        var target = new RenderTexture(64, 32);
        var portrait = NewCamera("Portrait", target);
        portrait.Enabled = false;
        var main = NewCamera("Main");
        // The portrait camera is disabled, so the frame itself skips it and its single render
        // comes from this hook.
        main.AfterRender = _ => portrait.Render();

        _host.Step();

        Assert.Equal(1, portrait.RenderCount);
        Assert.Equal(Clock.FrameCount, portrait.LastRenderedFrame);
        Assert.Equal(Clock.FrameCount, target.DrawnFrame);
        Assert.True(target.IsCreated);
        // The main camera comes first, since its hook runs after its own call has been recorded.
        Assert.Equal(new[] { (GraphicsCallKind.Camera, (RenderTexture?)null, main), (GraphicsCallKind.Camera, target, portrait) },
            Graphics.Calls.Select(c => (c.Kind, c.Target, c.Camera!)));

        // Render also works between frames, without a Step.
        portrait.Render();
        Assert.Equal(2, portrait.RenderCount);
        Assert.Empty(Errors);

        // A target unloaded under a camera stops that camera (said once), not the frame.
        target.Unload();
        portrait.Enabled = true;
        // For two frames the portrait is tried both by the frame, now that it is enabled, and by
        // the main camera's hook. Its count stays at 2 and one error is logged, while the main
        // camera goes from 1 to 3.
        _host.Run(2);
        Assert.Equal(2, portrait.RenderCount);
        Assert.Equal(3, main.RenderCount);
        Assert.Single(Errors, m => m.Contains("was unloaded"));
    }

    [Fact]
    public void A_camera_that_renders_itself_from_its_hook_stops_at_the_nesting_limit_with_one_error()
    {
        var cam = NewCamera("Mirror");
        cam.AfterRender = c => c.Render();
        _host.Step();
        // The render that would exceed the limit is refused before it counts, so RenderCount ends
        // exactly at the limit.
        Assert.Equal(Graphics.MaxNestedRenders, cam.RenderCount);
        Assert.Single(Errors, m => m.Contains("render inside each other"));

        // The limit counts nesting, not renders: the next frame draws as deep again.
        _host.Step();
        Assert.Equal(2 * Graphics.MaxNestedRenders, cam.RenderCount);
    }

    /// <summary>
    /// Notes the textures it was given before it throws, so a failing call is recorded too. With
    /// Throw set it writes nothing to its destination.
    /// </summary>
    private sealed class RecordingEffect : ImageEffect
    {
        public readonly List<(RenderTexture Source, RenderTexture Destination)> Calls = new();
        public bool Throw;

        protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Calls.Add((source, destination));
            if (Throw) throw new InvalidOperationException("broken effect");
            Graphics.Blit(source, destination);
        }
    }

    [Fact]
    public void Image_effects_run_in_order_each_on_the_last_result_and_the_last_lands_in_the_target()
    {
        var output = new RenderTexture(200, 100);
        var cam = NewCamera("Main", output);
        // The viewport is the left half of a 200 by 100 target, so the effects are expected to
        // work on pictures of 100 by 100.
        cam.Viewport = new RectF(0, 0, 0.5f, 1);
        var first = cam.Owner.Add<RecordingEffect>();
        var off = cam.Owner.Add<RecordingEffect>();
        off.Enabled = false;
        var second = cam.Owner.Add<RecordingEffect>();
        second.Throw = true;
        RenderTexture? hookTarget = null;
        // Runs after the camera has drawn but while its picture is still the active target;
        // comparing it with the first effect's source shows that the effects come later.
        cam.AfterRender = _ => hookTarget = Graphics.ActiveTarget;

        _host.Step();

        var (source1, dest1) = Assert.Single(first.Calls);
        var (source2, dest2) = Assert.Single(second.Calls);
        Assert.Empty(off.Calls);
        Assert.Equal((100, 100), (source1.Width, source1.Height));
        // The chain passes over the disabled effect: what the first one wrote is what the second
        // one reads.
        Assert.Same(dest1, source2);
        Assert.Same(source1, hookTarget);
        // The camera drew into its picture, the broken effect's picture still went on, and the result reached the target.
        Assert.Equal(GraphicsCallKind.Camera, Graphics.Calls[0].Kind);
        Assert.Same(source1, Graphics.Calls[0].Target);
        var last = Graphics.Calls[^1];
        // The last effect writes to a picture of its own, and a final blit carries that picture to
        // the camera's target.
        Assert.Equal((GraphicsCallKind.Blit, output, dest2), (last.Kind, last.Target, last.Source));
        // The exception is logged and does not escape from Step, and the temporaries lent for the
        // chain are returned in spite of it.
        Assert.Contains("broken effect", string.Join("\n", Errors));
        Assert.Equal(0, TemporaryTextures.LentCount);
        Assert.Null(Graphics.ActiveTarget);
    }

    /// <summary>
    /// Draws a half-transparent black quad at the end of each frame. The routine does not start by
    /// itself; the test has to pass Run to StartRoutine.
    /// </summary>
    private sealed class EndOfFrameDrawer : Component
    {
        public Material Fade = new(Shader.Unlit) { Color = new Color(0, 0, 0, 0.5f) };
        public readonly List<int> CallsSeen = new();

        public IEnumerator Run()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                // Read before drawing, so the quad of this frame is not in the number.
                CallsSeen.Add(Graphics.CallCount);
                Graphics.DrawFullScreenQuad(Fade);
            }
        }
    }

    [Fact]
    public void End_of_frame_routines_draw_after_every_camera_onto_the_screen()
    {
        NewCamera("A");
        NewCamera("B").Depth = 3;
        var drawer = new SceneObject("Fader").Add<EndOfFrameDrawer>();
        drawer.StartRoutine(drawer.Run());

        _host.Run(2);

        // Two cameras make two calls. The second frame also reports 2, not 5, because the recorded
        // calls start again with each frame.
        Assert.Equal(new[] { 2, 2 }, drawer.CallsSeen);
        var quad = Graphics.Calls[^1];
        Assert.Equal((GraphicsCallKind.Quad, (RenderTexture?)null, drawer.Fade), (quad.Kind, quad.Target, quad.Material));
    }

    [Fact]
    public void Blits_reading_their_own_target_go_through_a_copy_and_bad_passes_draw_nothing()
    {
        var rt = new RenderTexture(32, 32);
        // A texture cannot be read and written in one draw, so this becomes two calls: one into
        // another texture, and one from that texture back into rt.
        Graphics.Blit(rt, rt, new Material(Shader.Unlit));
        Assert.Equal(2, Graphics.Calls.Count);
        Assert.NotSame(rt, Graphics.Calls[0].Target);
        Assert.Same(Graphics.Calls[0].Target, Graphics.Calls[1].Source);
        Assert.Same(rt, Graphics.Calls[1].Target);

        // The unlit shader's valid pass here is 0. Both -1 and 1 log an error and add no call, so
        // the count stays at 2.
        Graphics.Blit(rt, null, new Material(Shader.Unlit), -1);
        Graphics.Blit(rt, null, new Material(Shader.Unlit), 1);
        Assert.Equal(2, Graphics.Calls.Count);
        Assert.Single(Errors, m => m.Contains("Pass -1"));
        // The trailing space keeps a longer number such as 10 from matching.
        Assert.Single(Errors, m => m.Contains("Pass 1 "));
    }

    [Fact]
    public void Camera_aspect_pixel_rectangle_planes_and_copying_settings()
    {
        var target = new RenderTexture(400, 200);
        var cam = NewCamera("Cam", target);
        // With no aspect set, it follows the pixels drawn to: 400 / 200 = 2.
        Assert.Equal(2f, cam.Aspect);
        cam.Aspect = 1.25f;
        Assert.Equal(1.25f, cam.Aspect);
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.Aspect = 0);
        cam.PixelRect = new RectF(100, 50, 200, 100);
        // Pixels are divided by the target's size: 100 / 400, 50 / 200, 200 / 400 and 100 / 200.
        Assert.Equal(new RectF(0.25f, 0.25f, 0.5f, 0.5f), cam.Viewport);
        Assert.Equal(new RectF(100, 50, 200, 100), cam.PixelRect);
        cam.ResetAspect();
        // Resetting drops the 1.25 set above, and the aspect follows the viewport again: 200 / 100
        // = 2.
        Assert.Equal(2f, cam.Aspect);

        // An orthographic volume from -28 to -8 along the view: a point 11 behind the camera is inside.
        cam.Orthographic = true;
        cam.NearClip = -28;
        cam.FarClip = -8;
        cam.Owner.Position = new Vector3(0, 0, 0);
        var clip = Vector4.Transform(new Vector4(0, 0, -11, 1), cam.ViewProjection);
        // A depth between 0 and 1 after division by W means between the near and far planes; -11
        // lies between -28 and -8.
        Assert.InRange(clip.Z / clip.W, 0f, 1f);
        Assert.True(cam.CanSee(new Bounds(new Vector3(0, 0, -11), Vector3.One)));
        // The point at z = 5 lies in front of the camera, yet beyond the far plane at -8, so it is
        // not seen.
        Assert.False(cam.CanSee(new Bounds(new Vector3(0, 0, 5), Vector3.One)));

        // A perspective camera given such planes still has a usable projection.
        cam.Orthographic = false;
        Assert.False(float.IsNaN(cam.ProjectionMatrix.M11));

        var copy = NewCamera("Copy");
        cam.Depth = 7;
        cam.ClearFlags = CameraClear.Nothing;
        cam.CullingMask = 1 << Layers.UI;
        cam.Aspect = 3;
        // Copying takes the explicit aspect of 3 and refers to the same target texture. The values
        // set just before are unlike a new camera's, so a setting left out of the copy would show.
        copy.CopyFrom(cam);
        Assert.Equal((7f, CameraClear.Nothing, 1 << Layers.UI, false, -28f, -8f, cam.Viewport, target, 3f),
            (copy.Depth, copy.ClearFlags, copy.CullingMask, copy.Orthographic, copy.NearClip, copy.FarClip, copy.Viewport, copy.TargetTexture, copy.Aspect));
    }
}

/// <summary>The blur's passes and the projector's choice of receivers, headless.</summary>
public sealed class BlurAndProjectorTests
{
    private readonly HeadlessHost _host = new(640, 360);

    /// <summary>
    /// Each step of Downsample halves both sides: 640 by 360 becomes 320 by 180 at 1 and 160 by 90
    /// at 2. An iteration runs pass 0 and then pass 1, so three iterations give 0, 1, 0, 1, 0, 1,
    /// and none gives an empty list.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 640, 360)]
    [InlineData(1, 3, 320, 180)]
    [InlineData(2, 0, 160, 90)]
    public void Blur_shrinks_by_its_downsample_and_runs_two_passes_per_iteration(int downsample, int iterations, int width, int height)
    {
        var cam = new SceneObject("Main").Add<Camera>();
        var blur = cam.Owner.Add<BlurEffect>();
        blur.Downsample = downsample;
        blur.Iterations = iterations;

        _host.Step();

        // Filtering by the blur's own material leaves out blits made without it, which are not
        // blur passes.
        var passes = Graphics.Calls.Where(c => c.Kind == GraphicsCallKind.Blit && c.Material == blur.Material).ToList();
        Assert.Equal(Enumerable.Range(0, iterations).SelectMany(_ => new[] { 0, 1 }), passes.Select(p => p.Pass));
        Assert.All(passes, p => Assert.Equal((width, height), (p.Target!.Width, p.Target.Height)));
        Assert.Equal(0, TemporaryTextures.LentCount);

        blur.Enabled = false;
        _host.Step();
        Assert.DoesNotContain(Graphics.Calls, c => c.Material == blur.Material);
    }

    /// <summary>
    /// Makes a cube on the X axis; its place and layer decide whether the projector and the camera
    /// accept it.
    /// </summary>
    private static MeshRenderer Floor(string name, float x, int layer)
    {
        var r = new SceneObject(name) { Position = new Vector3(x, 0, 0), Layer = layer }.Add<MeshRenderer>();
        r.Shape = "cube";
        r.Material = new Material(Shader.Unlit);
        return r;
    }

    [Fact]
    public void A_projector_throws_onto_renderers_in_its_volume_outside_its_ignored_layers_that_the_camera_sees()
    {
        // Three of the four cubes are ruled out for one reason each: a layer the projector
        // ignores, a place 40 units to the side, and a layer missing from the camera's culling
        // mask.
        var inLayer = Floor("in layer", 0, Layers.Default);
        var ignored = Floor("ignored", 1, Layers.Phy);
        var outside = Floor("outside", 40, Layers.Default);
        var unseen = Floor("unseen", -1, Layers.UI);

        // Turned 90 degrees about X, the forward direction +Z becomes -Y, so the projector looks
        // straight down from a height of 10.
        var projector = new SceneObject("Projector") { Position = new Vector3(0, 10, 0), Rotation = MathUtil.FromEulerDegrees(new Vector3(90, 0, 0)) }.Add<Projector>();
        projector.Orthographic = true;
        projector.OrthographicSize = 4;
        projector.Material = new Material(Shader.Transparent);
        projector.IgnoreLayers = 1 << Layers.Phy;

        var cam = new SceneObject("Camera") { Position = new Vector3(0, 5, -20) }.Add<Camera>();
        cam.CullingMask = ~(1 << Layers.UI);
        // Receivers depend on what this camera sees and are chosen while its draw list is
        // collected, so they are read only after this call.
        var list = DrawSources.Collect(cam);

        Assert.Equal(new[] { inLayer }, projector.Receivers);
        // The projector appears in the draw list as a drawable of its own, once.
        Assert.Single(list.Items, i => i.Drawable == projector);
        Assert.DoesNotContain(unseen, projector.Receivers);
        Assert.DoesNotContain(outside, projector.Receivers);
        Assert.DoesNotContain(ignored, projector.Receivers);

        // The matrix maps the projector's centre line to the middle of its picture.
        var clip = Vector4.Transform(new Vector4(0, 0.5f, 0, 1), projector.ViewProjection);
        Assert.Equal(0, clip.X / clip.W, 4);
        Assert.Equal(0, clip.Y / clip.W, 4);
        Assert.InRange(clip.Z / clip.W, 0f, 1f);
    }
}
