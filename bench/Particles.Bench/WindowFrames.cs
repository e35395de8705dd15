/*
 * Builds a camera, the benchmark's particle system and a Meter component in a window host, then
 * lets the host run to its frame limit. Meter reads the byte and time counters from inside OnFrame
 * at two points, and Run turns the differences into figures per frame. BuildSystem is called
 * without Setup, which would create a headless host of its own.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.Particles.Bench;

/// <summary>
/// Whole frames in the window host with the benchmark's 10,000 live particles drawn as billboards:
/// bytes allocated per frame on the main thread and milliseconds per frame, over 300 frames after a warm-up.
/// Needs a display (for example Xvfb); run with "window".
/// </summary>
public static class WindowFrames
{
    private const int WarmUp = 120, Measured = 300;

    private sealed class Meter : Component
    {
        public long StartBytes, EndBytes;
        public long StartTicks, EndTicks;
        public ParticleSystem? System;
        public int Live;
        private int _frame;

        protected override void OnFrame()
        {
            // Counts from 1, so the readings fall on calls 120 and 420 and span exactly 300
            // frames.
            _frame++;
            if (_frame == WarmUp) { StartBytes = GC.GetAllocatedBytesForCurrentThread(); StartTicks = Stopwatch.GetTimestamp(); }
            if (_frame == WarmUp + Measured) { EndBytes = GC.GetAllocatedBytesForCurrentThread(); EndTicks = Stopwatch.GetTimestamp(); Live = System?.ParticleCount ?? 0; }
        }
    }

    public static int Run()
    {
        EngineLog.ConsoleEnabled = false;
        // Declared outside the using block because its fields are read after the host has been
        // disposed.
        Meter meter;
        // The limit is 421, one frame beyond the call that takes the closing readings.
        using (var host = new WindowHost(new WindowOptions { Title = "particles", MaxFrames = WarmUp + Measured + 1 }))
        {
            Clock.TargetFrameRate = 0;
            var cam = new SceneObject("Camera") { Position = new Vector3(0, 1, -12) }.Add<Camera>();
            cam.BackgroundColor = new Color(0.05f, 0.05f, 0.1f);
            var bench = new ParticleStepBench();
            var system = bench.BuildSystem();
            var renderer = system.Owner.Add<ParticleRenderer>();
            renderer.SharedMaterial = new Material(Shader.Find("Particles/Additive"));
            meter = new SceneObject("Meter").Add<Meter>();
            meter.System = system;
            host.Run();
        }
        var inv = CultureInfo.InvariantCulture;
        double ms = (meter.EndTicks - meter.StartTicks) * 1000.0 / Stopwatch.Frequency / Measured;
        // Bytes per frame is an integer division: 299 bytes over 300 frames shows as 0, and only
        // the total beside it reveals them.
        Console.WriteLine(string.Format(inv, "window host, {0} live particles drawn: {1:F2} ms per frame, {2} bytes allocated per frame ({3} over {4} frames)",
            meter.Live, ms, (meter.EndBytes - meter.StartBytes) / Measured, meter.EndBytes - meter.StartBytes, Measured));
        return 0;
    }
}
