/*
 * Measures time and managed bytes per frame for one effect scene, either by stepping a headless
 * host or, with --window, through a window host. Both branches create their host first and only
 * then call BuildScene, which fills the scene. The headless branch reads the counters around its
 * own loop and turns the byte count into the exit code. In the window branch host.Run owns the
 * loop, so a FrameProbe component in the scene takes the readings and the branch prints its totals
 * afterwards.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quennbrook.Engine;

// Frames with the whole effect path: a camera with the blur, a disabled camera rendered into a
// texture from its after-render hook, a full-screen quad there, and a projector over a floor.
// Headless by default; with --window (and a DISPLAY, e.g. under Xvfb) the same scene in the window
// host, with and without the blur.
const int WarmUp = 100, Frames = 300;
var inv = CultureInfo.InvariantCulture;
bool window = args.Contains("--window");

if (!window)
{
    var host = new HeadlessHost();
    BuildScene(blur: true);
    for (int i = 0; i < WarmUp; i++) host.Step();
    var watch = new Stopwatch();
    // The stopwatch is created before the first reading and the text is formatted after the last,
    // so neither adds to the bytes; the warm-up frames are likewise left out.
    long bytes = GC.GetAllocatedBytesForCurrentThread();
    watch.Start();
    for (int i = 0; i < Frames; i++) host.Step();
    watch.Stop();
    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    Console.WriteLine(string.Format(inv, "headless: {0} bytes in {1} frames, {2:F2} µs per frame (goal: 0 bytes)",
        bytes, Frames, watch.Elapsed.TotalMicroseconds / Frames));
    host.Shutdown();
    return bytes == 0 ? 0 : 1;
}

foreach (bool blur in new[] { false, true })
{
    using var host = new WindowHost(new WindowOptions { MaxFrames = WarmUp + Frames, Resizable = false });
    Clock.TargetFrameRate = 0;
    BuildScene(blur);
    var probe = new SceneObject("Probe").Add<FrameProbe>();
    // Has to be set before Run, which plays the 100 warm-up frames and the 300 measured ones in
    // one go.
    probe.From = WarmUp;
    host.Run();
    Console.WriteLine(string.Format(inv, "window, blur {0}: {1:F2} ms and {2:F1} bytes per frame over {3} frames",
        blur ? "on " : "off", probe.Milliseconds / Frames, probe.Bytes / (double)Frames, Frames));
}
return 0;

static void BuildScene(bool blur)
{
    var cam = new SceneObject("Main") { Position = new Vector3(0, 6, -12), Rotation = MathUtil.FromEulerDegrees(new Vector3(25, 0, 0)) }.Add<Camera>();
    if (blur) cam.Owner.Add<BlurEffect>();
    var portrait = new SceneObject("Portrait") { Position = new Vector3(0, 1, -4) }.Add<Camera>();
    portrait.TargetTexture = new RenderTexture(256, 256);
    portrait.Enabled = false;
    var fade = new Material(Shader.Transparent) { Color = new Color(0, 0, 0, 0.2f) };
    // The portrait camera is disabled, so this explicit call draws it into its texture; the quad,
    // with alpha 0.2, follows.
    cam.AfterRender = _ =>
    {
        portrait.Render();
        Graphics.DrawFullScreenQuad(fade);
    };
    var floor = new SceneObject("Floor").Add<MeshRenderer>();
    floor.Mesh = Mesh.Plane(20, 10);
    floor.Material = new Material(Shader.Lit);
    for (int i = 0; i < 10; i++)
    {
        // The ten boxes stand in a row from x = -9 (i = 0) to x = 9 (i = 9).
        var box = new SceneObject("Box" + i) { Position = new Vector3(i * 2 - 9, 0.5f, 0) }.Add<MeshRenderer>();
        box.Shape = "cube";
        box.Material = new Material(Shader.Lit) { Color = new Color(0.8f, 0.3f + i * 0.05f, 0.2f) };
    }
    var projector = new SceneObject("Shadow") { Position = new Vector3(0, 8, 0), Rotation = MathUtil.FromEulerDegrees(new Vector3(90, 0, 0)) }.Add<Projector>();
    projector.Orthographic = true;
    projector.OrthographicSize = 4;
    projector.Material = new Material(Shader.Find(EffectShaders.ProjectorShadowName));
}

/// <summary>Time and bytes of the window frames after the warm-up.</summary>
internal sealed class FrameProbe : Component
{
    public int From;
    public double Milliseconds;
    public long Bytes;
    private long _lastBytes;
    private long _lastTicks;

    protected override void OnFrame()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread(), ticks = Stopwatch.GetTimestamp();
        if (Clock.FrameCount > From)
        {
            Bytes += bytes - _lastBytes;
            Milliseconds += Stopwatch.GetElapsedTime(_lastTicks, ticks).TotalMilliseconds;
        }
        // Stored in warm-up frames too: the first counted frame needs its predecessor's readings,
        // or it would be charged with everything since zero.
        _lastBytes = bytes;
        _lastTicks = ticks;
    }
}
