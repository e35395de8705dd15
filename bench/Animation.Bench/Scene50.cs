/*
 * Runs a scene of fifty characters and ten camp fires twice, first by stepping a headless host and
 * then in a real window, and prints time and allocated bytes per frame for each. Run drives both
 * passes; Build makes the world for each from the same loaded templates, calling Fire twice per
 * camp fire. The particle systems of the latest Build are kept in a shared static list, so figures
 * about the headless scene have to be read before the window pass builds again. The goals are only
 * printed: the result is 0 whatever the figures are.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.Animation.Bench;

/// <summary>
/// 50 of the sample characters (male, female, monster in turn) running, with a camp fire of flames
/// and sparks among every five: the steady frame loop must allocate nothing, headless and in the window.
/// </summary>
internal static class Scene50
{
    // 120 frames of warm-up: the runtime recompiles the draw path with its profile around frame 60, allocating once.
    private const int Characters = 50, Fires = Characters / 5, Warm = 120, Measured = 300;

    public static int Run()
    {
        var inv = CultureInfo.InvariantCulture;
        var templates = new[] { Ours.Load("male_00"), Ours.Load("female_00"), Ours.Load("monster_00") };

        var host = new HeadlessHost();
        var renderers = Build(templates).SelectMany(c => c.FindAllInChildren<SkinnedMeshRenderer>()).ToArray();
        // The palettes are what the window host asks each renderer for when it draws.
        void Frame() { host.Step(1f / 60f); foreach (var r in renderers) r.UpdatePalette(); }
        // At 1/60 s a step, 120 steps are 2 s of scene time, as long as the longest spark lifetime
        // set in Build, so the number of live particles has had time to level off before
        // measuring.
        for (int i = 0; i < Warm; i++) Frame();
        // QB_ALLOC_TRACE=1 names the headless frames that allocate, and stops there.
        bool trace = Environment.GetEnvironmentVariable("QB_ALLOC_TRACE") != null;
        // Allocated before the first byte reading, so the array itself is not counted; the loop
        // below only stores into it, and the LINQ and printing wait until it ends.
        var perFrame = new long[Measured];
        long start = Stopwatch.GetTimestamp();
        long before = GC.GetAllocatedBytesForCurrentThread(), last = before;
        for (int i = 0; i < Measured; i++)
        {
            Frame();
            long now = GC.GetAllocatedBytesForCurrentThread();
            perFrame[i] = now - last;
            last = now;
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / Measured;
        int allocatingHeadless = perFrame.Count(b => b > 0);
        if (trace)
            for (int i = 0; i < Measured; i++)
                if (perFrame[i] > 0) Console.WriteLine($"frame {i}: {perFrame[i]} bytes");
        double headlessBytes = (last - before) / (double)Measured;
        // The live particle count comes from s_fires, which the window pass's Build clears and
        // refills, so this line has to stay ahead of Timing.Window.
        Console.WriteLine(string.Format(inv, "scene of {0} characters and {1} particle systems ({7} particles alive), headless Step: {2:F2} ms a frame, {3:F1} bytes allocated per frame over {4} frames after {5} of warm-up (goal 0), in {6} frames",
            Characters, Fires * 2, ms, headlessBytes, Measured, Warm, allocatingHeadless, s_fires.Sum(p => p.ParticleCount)));
        if (trace) return 0;

        var (us, bytes, allocating, frames) = Timing.Window(Warm, Measured, () => Build(templates));
        GC.KeepAlive(host);
        Console.WriteLine(string.Format(inv, "scene of {0} characters and particles, window host under Xvfb: {1:F2} ms a frame, {2:F1} bytes allocated per frame (goal 0), in {3} of {4} frames",
            Characters, us / 1000, bytes, allocating, frames));
        return 0;
    }

    private static readonly List<ParticleSystem> s_fires = new();

    private static List<SceneObject> Build(Template[] templates)
    {
        // Build runs once per pass; without this the list would also keep the headless scene's
        // systems.
        s_fires.Clear();
        SceneLighting.AmbientColor = new Color(0.42f, 0.45f, 0.55f);
        var cam = new SceneObject("Camera") { Position = new Vector3(0, 8, 10) }.Add<Camera>();
        cam.Owner.LookAt(new Vector3(0, 0.8f, -3));
        cam.FieldOfView = 50;
        cam.BackgroundColor = new Color(0.35f, 0.43f, 0.55f);
        var characters = Ours.Spawn(templates, Characters, "run");

        var spark = new Texture(16, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                // Pixel centres map to -1..1: x = 0 gives -0.9375 and x = 15 gives 0.9375. Alpha
                // falls with distance from the middle, about 0.91 at pixel (7, 7), and the
                // corners, at distance 1.33, clamp to 0.
                float dx = (x + 0.5f) / 8 - 1, dy = (y + 0.5f) / 8 - 1;
                spark.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1)));
            }
        spark.Apply();
        var additive = new Material(Shader.Find("Particles/Additive")!) { MainTexture = spark };
        for (int i = 0; i < Fires; i++)
        {
            // Characters stand 1.2 apart, so 0.6 on both axes puts the fire midway between grid
            // places. For i = 1, Place(5) is (0.6, 0, -5.4) and the fire stands at (1.2, 0, -4.8).
            var at = Ours.Place(i * 5) + new Vector3(0.6f, 0, 0.6f);
            Fire(at, additive, 0.2f, 55, new ParticleRange(0.5f, 0.9f), new ParticleRange(0.3f, 0.55f), new Color(1f, 0.5f, 0.12f, 0.8f), i);
            Fire(at + new Vector3(0, 0.3f, 0), additive, 0.15f, 25, new ParticleRange(1f, 2f), new ParticleRange(0.04f, 0.08f), new Color(1f, 0.8f, 0.4f), i + 100);
        }
        return characters;
    }

    private static void Fire(Vector3 at, Material material, float radius, float rate, ParticleRange lifetime, ParticleRange size, Color color, int seed)
    {
        var o = new SceneObject("Fire") { Position = at };
        var ps = o.Add<ParticleSystem>();
        s_fires.Add(ps);
        ps.Stop();
        ps.AutoRandomSeed = false;
        // A fixed seed per system gives both passes the same seeds; flames use 0 to 9 and sparks
        // 100 to 109, so no two systems share one.
        ps.RandomSeed = (uint)seed;
        ps.Shape = new ParticleShape(ParticleShapeType.Cone) { Radius = radius, Angle = 20 };
        ps.StartLifetime = lifetime;
        ps.StartSpeed = new ParticleRange(0.8f, 1.6f);
        ps.StartSize = size;
        ps.RateOverTime = rate;
        ps.GravityModifier = -0.05f;
        ps.StartColor = color;
        ps.ColorOverLifetime = new ParticleGradient(new GradientKey(0, new Color(1, 0.9f, 0.6f, 0.9f)), new GradientKey(1, new Color(0.5f, 0.08f, 0, 0)));
        ps.SizeOverLifetime = ParticleCurve.Linear(1, 0.2f);
        o.Add<ParticleRenderer>().SharedMaterial = material;
        ps.Play();
    }
}
