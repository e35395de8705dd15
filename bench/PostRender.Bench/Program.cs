using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

// One 1280 × 720 window frame at an uncapped rate: a lit scene under a UI of a few widgets, with
// and without the guide mask over one widget and a radial blur that never reaches its frozen part.
// Each frame ends by reading one pixel back, so the time includes the GPU's work. Needs a DISPLAY
// (e.g. under Xvfb).
const int WarmUp = 60, Frames = 300;
var inv = CultureInfo.InvariantCulture;
var results = new Dictionary<bool, double>();

foreach (bool effects in new[] { false, true })
{
    using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, MaxFrames = WarmUp + Frames, Resizable = false });
    Clock.TargetFrameRate = 0;
    var target = BuildScene();
    var probe = new SceneObject("Probe").Add<FrameProbe>();
    probe.From = WarmUp;
    if (effects)
    {
        var blur = Camera.Main!.Owner.Add<RadialBlurEffect>();
        blur.totleTime = 1e6f;
        blur.SetEnable(true, (Action?)null);
        GuideMaskEffect.ApplyGuideMaskEffect(new[] { target }, true);
    }
    host.Run();
    GuideMaskEffect.StopGuideMaskEffect();
    double ms = probe.Milliseconds / Frames;
    results[effects] = ms;
    Console.WriteLine(string.Format(inv, "effects {0}: {1:F3} ms per frame over {2} frames", effects ? "on " : "off", ms, Frames));
}
Console.WriteLine(string.Format(inv, "ratio with / without: {0:F2}", results[true] / results[false]));
return 0;

static SceneObject BuildScene()
{
    var cam = new SceneObject("Main") { Position = new Vector3(0, 6, -12), Rotation = MathUtil.FromEulerDegrees(new Vector3(25, 0, 0)) }.Add<Camera>();
    cam.Owner.Tag = "MainCamera";
    var floor = new SceneObject("Floor").Add<MeshRenderer>();
    floor.Mesh = Mesh.Plane(20, 10);
    floor.Material = new Material(Shader.Lit);
    for (int i = 0; i < 10; i++)
    {
        var box = new SceneObject("Box" + i) { Position = new Vector3(i * 2 - 9, 0.5f, 0) }.Add<MeshRenderer>();
        box.Shape = "cube";
        box.Material = new Material(Shader.Lit) { Color = new Color(0.8f, 0.3f + i * 0.05f, 0.2f) };
    }
    var root = UIRoot.Create();
    var panel = new SceneObject("Panel", root.Owner) { Layer = Layers.UI };
    panel.Add<Panel>();
    SceneObject? first = null;
    for (int i = 0; i < 8; i++)
    {
        var o = new SceneObject("Widget" + i, panel) { Layer = Layers.UI, LocalPosition = new Vector3(i * 140 - 490, -250, 0) };
        var w = o.Add<TextureWidget>();
        w.Texture = Texture.Solid(2, 2, Color.White, "w" + i);
        w.Width = w.Height = 120;
        o.Add<BoxCollider>().Size = new Vector3(120, 120, 1);
        first ??= o;
    }
    new SceneObject("ReadBack").Add<PixelReadBack>();
    return first!;
}

/// <summary>Reads one pixel of the finished frame back: the renderer must be done with it.</summary>
internal sealed class PixelReadBack : Component
{
    private readonly RenderTexture _pixel = new(1, 1, 0) { ReadBack = true };

    protected override void OnStarted() => StartRoutine(Loop());

    private IEnumerator Loop()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            Graphics.CaptureScreen(_pixel);
            Graphics.ReadPixels(_pixel);
        }
    }
}

/// <summary>Time of the window frames after the warm-up.</summary>
internal sealed class FrameProbe : Component
{
    public int From;
    public double Milliseconds;
    private long _lastTicks;

    protected override void OnFrame()
    {
        long ticks = Stopwatch.GetTimestamp();
        if (Clock.FrameCount > From) Milliseconds += Stopwatch.GetElapsedTime(_lastTicks, ticks).TotalMilliseconds;
        _lastTicks = ticks;
    }
}
