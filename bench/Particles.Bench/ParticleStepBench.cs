using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quennbrook.Engine;

namespace Quennbrook.Particles.Bench;

/// <summary>
/// One step of 10,000 live particles: the engine's system beside a plain loop over a struct
/// array doing the same work (gravity, velocity, ageing and respawning on a ball, size and
/// colour over lifetime from the same curve and gradient).
/// </summary>
[MemoryDiagnoser]
public class ParticleStepBench
{
    public const int Live = 10_000;
    private const float Lifetime = 2f;
    private const float Step = 1f / 60f;

    private static readonly ParticleCurve s_size = new(new Vector2(0, 0.2f), new Vector2(0.3f, 1f), new Vector2(1, 0));
    private static readonly ParticleGradient s_colour = new(
        new GradientKey(0, new Color(1, 1, 0.6f, 0)), new GradientKey(0.2f, new Color(1, 0.7f, 0.2f, 1)), new GradientKey(1, new Color(0.6f, 0.1f, 0, 0)));

    private HeadlessHost _host = null!;
    private ParticleSystem _system = null!;
    private Particle[] _plain = null!;
    private RandomStream _random;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _host = new HeadlessHost();
        _system = BuildSystem();
        // Past the first lifetime the system holds its maximum and every death is a birth.
        for (int i = 0; i < 3 * 60; i++) _system.Simulate(Step);

        _random = new RandomStream(1);
        _plain = new Particle[Live];
        for (int i = 0; i < Live; i++)
        {
            Respawn(ref _plain[i]);
            _plain[i].Age = i * (Lifetime / Live);
        }
    }

    /// <summary>The engine's system of the benchmark, playing, in the current world.</summary>
    public ParticleSystem BuildSystem()
    {
        var system = new SceneObject("Fire").Add<ParticleSystem>();
        _system = system;
        _system.Stop();
        _system.MaxParticles = Live;
        _system.StartLifetime = Lifetime;
        _system.RateOverTime = Live / Lifetime;
        _system.StartSpeed = 2f;
        _system.StartSize = 0.5f;
        _system.Shape = new ParticleShape(ParticleShapeType.Sphere) { Radius = 1 };
        _system.GravityModifier = 0.3f;
        _system.SizeOverLifetime = s_size;
        _system.ColorOverLifetime = s_colour;
        _system.AutoRandomSeed = false;
        _system.Prewarm = true;
        _system.Play();
        return system;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Shutdown();

    public int LiveInSystem => _system.ParticleCount;

    [Benchmark(Baseline = true)]
    public void PlainStructLoop()
    {
        var g = ParticleSystem.WorldGravity * 0.3f;
        var half = g * (0.5f * Step * Step);
        var gdt = g * Step;
        var particles = _plain;
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            p.Age += Step;
            if (p.Age >= p.Lifetime) Respawn(ref p);
            p.Position += p.Velocity * Step + half;
            p.Velocity += gdt;
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize * s_size.Evaluate(t);
            p.Color = p.StartColor * s_colour.Evaluate(t);
        }
    }

    [Benchmark]
    public void EngineParticleSystem() => _system.Simulate(Step);

    private void Respawn(ref Particle p)
    {
        var point = _random.InsideUnitSphere();
        float len = point.Length();
        p.Position = point;
        p.Velocity = (len > 1e-6f ? point / len : Vector3.UnitZ) * 2f;
        p.Lifetime = Lifetime;
        p.StartSize = 0.5f;
        p.StartColor = Color.White;
        p.Random = _random.NextFloat();
        p.Age = 0;
    }
}
