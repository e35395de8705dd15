/*
 * Runs particle systems through a headless host in steps of known length and checks the counts,
 * times, states and positions that come out. Most tests take a system without randomness from
 * Plain, change the settings they are about, call Play and advance the host with Run, so the
 * expected numbers can be worked out by hand. Logged messages gather in _log, which two tests
 * search for warnings or errors. xUnit builds a new instance for each test, so the log starts
 * empty.
 */
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.Engine.Tests.Particles;

/// <summary>Particle systems run by the headless host: counts, seeds, motion, play states and files.</summary>
public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<(string Message, LogKind Kind)> _log = new();
    /// <summary>
    /// Held in a field because Dispose must remove the very delegate that was added; a second
    /// lambda there would be another delegate and leave this one subscribed.
    /// </summary>
    private readonly LogListener _listener;

    public ParticleSystemTests()
    {
        _listener = (m, _, k) => _log.Add((m, k));
        EngineLog.MessageLogged += _listener;
    }

    public void Dispose() => EngineLog.MessageLogged -= _listener;

    /// <summary>A system with nothing random: a point shooting along +Z, no gravity, one-second cycle.</summary>
    private static ParticleSystem Plain(float rate = 10, float lifetime = 2, params ParticleBurst[] bursts)
    {
        var ps = new SceneObject("Effect").Add<ParticleSystem>();
        // A system with default settings starts by itself when its object becomes active, so it is
        // brought to rest before the settings change.
        ps.Stop();
        ps.Shape = new ParticleShape(ParticleShapeType.Point);
        ps.Duration = 5;
        ps.Loop = false;
        ps.RateOverTime = rate;
        ps.StartLifetime = lifetime;
        ps.StartSpeed = 1;
        ps.Bursts = bursts;
        ps.AutoRandomSeed = false;
        return ps;
    }

    private void Run(float seconds, float dt)
    {
        // Rounds, because a float quotient may land just under a whole number and a plain cast
        // would then lose a step: 0.4 s at 1/60 s must be 24 frames.
        int frames = (int)MathF.Round(seconds / dt);
        _host.Run(frames, dt);
    }

    [Theory]
    // step length, fixed step: rate 10 for 1 s with lifetime 2 leaves 10; with a burst of 5 at 0.5 s, 15.
    [InlineData(1 / 60f, false)]
    [InlineData(0.1f, false)]
    [InlineData(1 / 30f, true)]
    public void Rate_and_bursts_emit_the_worked_numbers(float dt, bool fixedStep)
    {
        // Only the fixed-step case depends on this: a frame of 1/30 s is 1.67 steps of 0.02 s, so
        // frames carry one or two steps, and 30 frames make 50 steps.
        Clock.FixedStep = 0.02f;
        var rate = Plain();
        rate.SimulateOnFixedStep = fixedStep;
        var burst = Plain(bursts: new ParticleBurst(0.5f, 5));
        burst.SimulateOnFixedStep = fixedStep;
        rate.Play();
        burst.Play();

        Run(0.4f, dt);
        // Only the rate has emitted by 0.4 s (10 × 0.4); the five of the burst must wait for 0.5
        // s.
        Assert.Equal(4, burst.ParticleCount);
        Run(0.6f, dt);
        Assert.Equal(10, rate.ParticleCount);
        Assert.Equal(15, burst.ParticleCount);
        Assert.Equal(1f, rate.Time, 3);
    }

    [Fact]
    public void Looping_cycles_repeat_bursts_and_non_looping_systems_stop_when_their_last_particle_dies()
    {
        var looping = Plain(rate: 0, lifetime: 10, new ParticleBurst(0, 5));
        looping.Duration = 1;
        looping.Loop = true;
        var once = Plain(rate: 10, lifetime: 0.5f);
        once.Duration = 1;
        looping.Play();
        once.Play();

        // At 1.2 s the one-second cycle is over, but particles born after 0.7 s still live, so the
        // system has ended emission yet counts as playing.
        Run(1.2f, 0.05f);
        Assert.False(once.IsEmitting);
        Assert.True(once.IsAlive && once.IsPlaying && once.ParticleCount > 0);

        // The last particle is dead by about 1.5 s, so at 2.5 s the system has stopped without a
        // call to Stop. The looping one is 0.5 s into its third cycle.
        Run(1.3f, 0.05f);
        Assert.Equal(15, looping.ParticleCount); // bursts at 0, 1 and 2 s
        Assert.Equal(0.5f, looping.Time, 3);
        Assert.True(once.IsStopped);
        Assert.False(once.IsAlive || once.IsPlaying);
        Assert.Equal(0, once.ParticleCount);
        Assert.True(looping.IsPlaying && looping.IsAlive);
    }

    [Fact]
    public void Pause_freezes_stop_rewinds_to_time_zero_clear_keeps_playing_and_the_start_delay_holds_emission()
    {
        var ps = Plain(rate: 10, lifetime: 10);
        ps.StartDelay = 0.5f;
        ps.Play();
        Run(0.5f, 0.05f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0f, ps.Time);
        Run(0.5f, 0.05f);
        Assert.Equal(5, ps.ParticleCount);

        ps.Pause();
        var frozen = ps.Particles[0].Position;
        Run(1f, 0.05f);
        // Paused is a state of its own: not playing, but alive with its particles kept. A second
        // of emission would have added ten.
        Assert.True(ps.IsPaused && !ps.IsPlaying && ps.IsAlive);
        Assert.Equal(5, ps.ParticleCount);
        Assert.Equal(frozen, ps.Particles[0].Position);
        Assert.Equal(0.5f, ps.Time, 3);

        // Play after Pause goes on from 0.5 s: five more make ten. Serving the delay again would
        // leave the count at five.
        ps.Play();
        Run(0.5f, 0.05f);
        Assert.Equal(10, ps.ParticleCount);

        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);

        var warm = Plain(rate: 10, lifetime: 10);
        warm.Duration = 2;
        warm.Loop = true;
        warm.StartDelay = 5;
        warm.Prewarm = true;
        // No host step follows, so the cycle is simulated within Play itself: 10 per second for 2
        // s, with lifetime 10 keeping them all.
        warm.Play();
        Assert.Equal(20, warm.ParticleCount); // one whole cycle already, the delay skipped
        Assert.Equal(0f, warm.Time, 3);

        ps.Stop();
        Assert.True(ps.IsStopped && !ps.IsAlive);
        Assert.Equal(0f, ps.Time);
        Assert.Equal(0, ps.ParticleCount);
        Run(0.5f, 0.05f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void The_same_seed_repeats_a_random_run_and_another_seed_gives_another()
    {
        Vector3[] RunWith(uint seed)
        {
            var ps = new SceneObject("Random").Add<ParticleSystem>();
            ps.Stop();
            ps.Shape = new ParticleShape(ParticleShapeType.Sphere) { Radius = 2 };
            ps.StartSpeed = ParticleRange.Between(1, 4);
            ps.StartLifetime = ParticleRange.Between(0.5f, 1.5f);
            ps.StartSize = ParticleRange.Between(0.1f, 0.3f);
            ps.GravityModifier = 0.5f;
            ps.RateOverTime = 40;
            ps.AutoRandomSeed = false;
            ps.RandomSeed = seed;
            ps.Play();
            Run(1.5f, 1 / 60f);
            // Adds size to X and lifetime to Y, so one comparison of vectors also notices a
            // difference in those two random values.
            var positions = ps.Particles.ToArray().Select(p => p.Position + new Vector3(p.Size, p.Lifetime, 0)).ToArray();
            World.DestroyNow(ps.Owner);
            return positions;
        }

        var first = RunWith(7);
        var again = RunWith(7);
        var other = RunWith(8);
        // Keeps two empty or tiny arrays from passing as equal. At 40 per second the last half
        // second alone gives about 20 that are too young to die.
        Assert.True(first.Length > 20);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);

        // Stop and play again repeats the run of the seed too.
        var ps = Plain(rate: 20, lifetime: 5);
        // The point shape of Plain draws nothing at random, so the cone is needed for the repeat
        // to prove anything.
        ps.Shape = new ParticleShape(ParticleShapeType.Cone) { Angle = 30, Radius = 1 };
        ps.RandomSeed = 99;
        ps.Play();
        Run(0.5f, 0.05f);
        var run1 = ps.Particles.ToArray();
        ps.Stop();
        ps.Play();
        Run(0.5f, 0.05f);
        Assert.Equal(run1, ps.Particles.ToArray());
    }

    [Theory]
    // step length, simulation space: without randomness a particle follows p = v·t + ½·g·t² to 1e-3.
    [InlineData(1 / 60f, ParticleSpace.Local)]
    [InlineData(0.1f, ParticleSpace.Local)]
    [InlineData(1 / 60f, ParticleSpace.World)]
    public void Positions_follow_constant_acceleration_motion(float dt, ParticleSpace space)
    {
        var ps = Plain(rate: 0, lifetime: 10, new ParticleBurst(0, 1));
        ps.StartSpeed = 3;
        ps.GravityModifier = 1;
        ps.SimulationSpace = space;
        ps.Play();
        var v = new Vector3(0, 0, 3);
        for (int step = 1; step <= (int)MathF.Round(1.5f / dt); step++)
        {
            _host.Step(dt);
            float t = step * dt;
            var expected = v * t + 0.5f * ParticleSystem.WorldGravity * t * t;
            var p = ps.Particles[0];
            // Updating velocity and then position once per step would be off by ½·g·dt·t, which is
            // 0.075·g at 1.5 s with the 0.1 s step; the tolerance does not allow that.
            Assert.True(Vector3.Distance(expected, p.Position) < 1e-3f, $"at {t:F3} s expected {expected}, got {p.Position}");
            Assert.Equal(t, p.Age, 3);
        }
    }

    [Fact]
    public void World_particles_stay_where_they_were_emitted_and_local_ones_move_and_turn_with_the_object()
    {
        var local = Plain(rate: 0, lifetime: 10, new ParticleBurst(0, 1));
        var world = Plain(rate: 0, lifetime: 10, new ParticleBurst(0, 1));
        world.SimulationSpace = ParticleSpace.World;
        foreach (var ps in new[] { local, world })
        {
            ps.Owner.Position = new Vector3(5, 0, 0);
            ps.Owner.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0)); // +Z turns to +X
            ps.Play();
        }
        // Steps of 0.25 s are exact in binary, which lets the local position be compared without a
        // tolerance.
        Run(0.5f, 0.25f);
        Assert.True(Vector3.Distance(new Vector3(5.5f, 0, 0), world.Particles[0].Position) < 1e-4f);
        Assert.Equal(new Vector3(0, 0, 0.5f), local.Particles[0].Position);

        local.Owner.Position = world.Owner.Position = new Vector3(-5, 0, 0);
        // After 1 s at speed 1 the world particle has gone from 5 to 6, untouched by the move,
        // while the local one is 1 ahead of the new place: -5 + 1 = -4.
        Run(0.5f, 0.25f);
        Assert.True(Vector3.Distance(new Vector3(6, 0, 0), world.Particles[0].Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(-4, 0, 0), local.Owner.TransformPoint(local.Particles[0].Position)) < 1e-4f);
    }

    [Fact]
    public void Start_values_colour_and_size_over_lifetime_and_the_maximum_shape_what_is_alive()
    {
        var ps = Plain(rate: 0, lifetime: 2, new ParticleBurst(0, 10));
        ps.MaxParticles = 3;
        ps.StartSize = 2;
        ps.StartRotation = 45;
        ps.StartColor = new Color(1, 0.5f, 0, 1);
        ps.SizeOverLifetime = ParticleCurve.Linear(1, 0);
        ps.ColorOverLifetime = ParticleGradient.Linear(Color.White, new Color(1, 1, 1, 0));
        ps.Play();
        Run(1f, 0.05f);
        Assert.Equal(3, ps.ParticleCount);
        // Read before the flood system's step, which moves this system on too; the checks below
        // are for exactly one second.
        var p = ps.Particles[0];

        // Far more than fits, per second and at once: the maximum, still.
        var flood = Plain(rate: 1e12f, lifetime: 2, new ParticleBurst(0, int.MaxValue));
        flood.MaxParticles = 3;
        flood.Play();
        // A rate of 1e12 asks for 5e10 particles in this step, more than an int can hold, so the
        // request has to be limited before it becomes a count.
        _host.Step(0.05f);
        Assert.Equal(3, flood.ParticleCount);
        // Halfway through lifetime 2 both curves give 0.5: size 2 × 0.5 = 1 and alpha 1 × 0.5 =
        // 0.5, while white leaves red, green and blue as they started.
        Assert.Equal(1f, p.Size, 4);
        Assert.Equal(45f, p.Rotation);
        Assert.Equal((1f, 0.5f, 0f), (p.Color.R, p.Color.G, p.Color.B));
        Assert.Equal(0.5f, p.Color.A, 4);
    }

    [Fact]
    public void A_maximum_of_zero_plays_nothing_and_says_so_once()
    {
        var ps = Plain(rate: 100, lifetime: 1, new ParticleBurst(0, 5));
        ps.MaxParticles = 0;
        ps.Play();
        // Two calls to Play and one to Emit could each warn; exactly one warning with this text
        // may reach the log.
        ps.Play();
        ps.Emit(3);
        Run(1f, 0.05f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
        Assert.False(ps.IsAlive);
        Assert.Single(_log, l => l.Kind == LogKind.Warning && l.Message.Contains("maximum of 0"));

        ps.MaxParticles = -5;
        Assert.Equal(0, ps.MaxParticles);
    }

    [Fact]
    public void A_template_sets_every_module_and_a_captured_system_reads_back_the_same()
    {
        ComponentTypes.Register(typeof(ParticleSystem));
        const string json = """
            { "objects": [ { "name": "Spark", "components": [ { "type": "ParticleSystem",
                "Duration": 2, "Loop": false, "StartDelay": 0.25, "StartLifetime": { "Min": 0.5, "Max": 1 },
                "StartSpeed": { "Min": 2, "Max": 2 }, "StartSize": { "Min": 0.1, "Max": 0.2 }, "StartColor": { "Min": "#FF8000", "Max": "#FFFF00" },
                "MaxParticles": 50, "RateOverTime": 0, "Bursts": [ { "Time": 0.5, "Count": 7 } ],
                "Shape": { "Type": "Box", "BoxSize": [1, 2, 3] }, "GravityModifier": 0.5,
                "SizeOverLifetime": { "Keys": [[0, 1], [1, 0]] },
                "ColorOverLifetime": { "Keys": [ { "Time": 0, "Color": "#FFFFFF" }, { "Time": 1, "Color": "#FFFFFF00" } ] },
                "SimulationSpace": "World", "RandomSeed": 5, "AutoRandomSeed": false, "PlayOnStart": false } ] } ] }
            """;
        var obj = Template.Parse(json, "spark.json").Document.Instantiate()!;
        var ps = obj.Get<ParticleSystem>()!;
        Assert.DoesNotContain(_log, l => l.Kind is LogKind.Error or LogKind.Warning);
        Assert.Equal((2f, false, 0.25f, 50), (ps.Duration, ps.Loop, ps.StartDelay, ps.MaxParticles));
        Assert.Equal(ParticleRange.Between(0.5f, 1), ps.StartLifetime);
        Assert.Equal(Color.FromBytes(255, 128, 0), ps.StartColor.Min);
        Assert.Equal(7, ps.Bursts.Single().Count);
        Assert.Equal((ParticleShapeType.Box, new Vector3(1, 2, 3)), (ps.Shape.Type, ps.Shape.BoxSize));
        Assert.Equal(0.5f, ps.SizeOverLifetime!.Evaluate(0.5f));
        Assert.Equal(0.5f, ps.ColorOverLifetime!.Evaluate(0.5f).A, 3);
        Assert.Equal((ParticleSpace.World, 5u, false), (ps.SimulationSpace, ps.RandomSeed, ps.AutoRandomSeed));
        Assert.True(ps.IsStopped);

        var copy = TreeDocument.Parse(TreeDocument.Capture(obj).ToJson(), "copy").Instantiate()!.Get<ParticleSystem>()!;
        ps.Play();
        copy.Play();
        Run(1f, 0.05f);
        // The burst comes at 0.25 + 0.5 = 0.75 s, so at 1 s its seven are 0.25 s old, below the
        // shortest lifetime of 0.5 s.
        Assert.Equal(7, ps.ParticleCount);
        // Seed 5 is fixed in both, so equal particles also vouch for settings not checked one by
        // one, such as speed, size and gravity.
        Assert.Equal(ps.Particles.ToArray(), copy.Particles.ToArray());
    }

    [Fact]
    public void Play_on_start_plays_when_the_object_becomes_active_and_deactivation_stops()
    {
        var obj = new SceneObject("Pooled");
        // Inactive before the component is added, so adding it cannot start it.
        obj.SetActive(false);
        var ps = obj.Add<ParticleSystem>();
        Assert.True(ps.IsStopped);
        obj.SetActive(true);
        Assert.True(ps.IsPlaying);
        Run(0.5f, 0.05f);
        Assert.True(ps.ParticleCount > 0);
        obj.SetActive(false);
        Assert.True(ps.IsStopped);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    // looping, rate, duration, lifetime range, delay: the length a script waits for
    [InlineData(true, 10f, 1f, 2f, 0f, -1f)]
    [InlineData(false, 10f, 3f, 2f, 0.5f, 3.5f)]
    [InlineData(false, 10f, 1f, 2f, 0f, 2f)]
    [InlineData(false, 0f, 3f, 2f, 0.5f, 2.5f)]
    public void Length_is_delay_plus_the_longer_of_cycle_and_lifetime_and_minus_one_when_looping(bool loop, float rate, float duration, float lifetime, float delay, float expected)
    {
        var ps = Plain(rate, lifetime);
        ps.Loop = loop;
        ps.Duration = duration;
        ps.StartLifetime = ParticleRange.Between(lifetime / 2, lifetime);
        ps.StartDelay = delay;
        // Delay 0.5, duration 3 and lifetime 2 give 0.5 + 3 = 3.5. With rate 0 and no bursts the
        // duration does not count, leaving 0.5 + 2 = 2.5. The upper end of the lifetime range is
        // the one used.
        Assert.Equal(expected, ps.Length, 4);
    }
}
