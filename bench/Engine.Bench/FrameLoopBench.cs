using BenchmarkDotNet.Attributes;

namespace Quennbrook.Engine.Bench;

/// <summary>
/// Cost of the frame loop per component that takes a per-frame notification, beside a plain
/// loop making the same virtual calls. Both figures are per component per frame.
/// </summary>
public class FrameLoopBench
{
    public const int Components = 10_000;

    private HeadlessHost _host = null!;
    private FrameProbe[] _probes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _probes = new FrameProbe[Components];
        for (int i = 0; i < Components; i++)
        {
            // Two concrete types so neither loop can treat the call as monomorphic.
            var obj = new SceneObject("probe" + i);
            _probes[i] = (i & 1) == 0 ? obj.Add<FrameProbe>() : obj.Add<OtherFrameProbe>();
        }
        _host.Step(); // runs the start notifications
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Shutdown();

    [Benchmark(Baseline = true, OperationsPerInvoke = Components)]
    public void PlainVirtualLoop() => FrameProbe.CallAll(_probes);

    [Benchmark(OperationsPerInvoke = Components)]
    public void HeadlessFrameLoop() => _host.Step(1f / 60f);
}

public class FrameProbe : Component
{
    public int Frames;

    protected override void OnFrame() => Frames++;

    /// <summary>The same notification, called directly in a plain loop.</summary>
    public static void CallAll(FrameProbe[] probes)
    {
        foreach (var p in probes) p.OnFrame();
    }
}

public sealed class OtherFrameProbe : FrameProbe
{
    protected override void OnFrame() => Frames += 2;
}
