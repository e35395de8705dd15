using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>
/// Emits and moves particles: a cycle of <see cref="Duration"/> seconds (repeated when
/// <see cref="Loop"/>) after <see cref="StartDelay"/>, emitting <see cref="RateOverTime"/> a second
/// plus <see cref="Bursts"/>, each particle starting on <see cref="Shape"/> with the start values,
/// falling with gravity and changing size and colour over its life. The particle buffer holds
/// <see cref="MaxParticles"/> and is made when the system plays, so a running system allocates nothing.
/// A <see cref="ParticleRenderer"/> on the same object draws it.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Gravity of the world that <see cref="GravityModifier"/> scales, in units per second squared.</summary>
    public static readonly Vector3 WorldGravity = new(0, -9.81f, 0);

    /// <summary>No system holds more than this many particles, whatever it asks for.</summary>
    public const int MaxCapacity = 100_000;

    private enum State { Stopped, Playing, Paused }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private State _state;
    private bool _emitting;
    private float _time;
    private float _delayLeft;
    private double _rateCarry;
    private int[] _burstFired = Array.Empty<int>();
    private RandomStream _random;
    private uint _seedInUse;
    private int _maxParticles = 1000;
    private float _duration = 5f;
    private bool _warnedEmpty;

    // ---------------------------------------------------------------- settings (saved in scenes and templates)

    /// <summary>Seconds of one cycle (at least 0.05).</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) ? MathF.Max(0.05f, value) : 5f;
    }

    /// <summary>Start the cycle again when it ends.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Seconds from play to the first emission (once, not per cycle).</summary>
    public float StartDelay { get; set; }

    /// <summary>Seconds each particle lives.</summary>
    public ParticleRange StartLifetime { get; set; } = 5f;

    /// <summary>Units per second along the shape's direction.</summary>
    public ParticleRange StartSpeed { get; set; } = 5f;

    /// <summary>Width and height of each particle, in the system's units.</summary>
    public ParticleRange StartSize { get; set; } = 1f;

    /// <summary>Turn of each particle about the view axis, in degrees.</summary>
    public ParticleRange StartRotation { get; set; }

    public ParticleColorRange StartColor { get; set; } = Color.White;

    /// <summary>Most particles alive at once; 0 plays nothing. Taking effect at the next play.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Clamp(value, 0, MaxCapacity);
    }

    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Particles emitted per second of the cycle.</summary>
    public float RateOverTime { get; set; } = 10f;

    public ParticleBurst[] Bursts { get; set; } = Array.Empty<ParticleBurst>();

    public ParticleShape Shape { get; set; } = new();

    /// <summary>Multiplies <see cref="WorldGravity"/>; 0 for no gravity.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Multiplies the start colour over each particle's life; none keeps it.</summary>
    public ParticleGradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies the start size over each particle's life; none keeps it.</summary>
    public ParticleCurve? SizeOverLifetime { get; set; }

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;

    /// <summary>The seed each play starts from, when <see cref="AutoRandomSeed"/> is off.</summary>
    public uint RandomSeed { get; set; }

    /// <summary>A new seed at every play (the default); off, every play repeats the run of <see cref="RandomSeed"/>.</summary>
    public bool AutoRandomSeed { get; set; } = true;

    /// <summary>A looping system starts as if it had already run one whole cycle (and skips the start delay).</summary>
    public bool Prewarm { get; set; }

    /// <summary>Play when the object becomes active.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Advance on the fixed step instead of once per frame.</summary>
    public bool SimulateOnFixedStep { get; set; }

    /// <summary>Advance with real time, so the effect runs while the game's time scale is 0.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Multiplies the time the system advances by.</summary>
    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>
    /// A looping system whose renderer no camera sees skips its steps and makes the time up in one
    /// step when it is seen again (one-shots and systems winding down always run, so they end).
    /// </summary>
    public bool CullWhenUnseen { get; set; } = true;

    private float _unseen;

    // ---------------------------------------------------------------- state

    /// <summary>Seconds into the current cycle (the start delay not counted).</summary>
    public float Time => _time;

    public int ParticleCount => _count;

    /// <summary>The live particles, for renderers and tests.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public bool IsPlaying => _state == State.Playing;
    public bool IsPaused => _state == State.Paused;
    public bool IsStopped => _state == State.Stopped;

    /// <summary>True while it still emits or has particles.</summary>
    public bool IsAlive => _state != State.Stopped && (_emitting || _count > 0);

    /// <summary>True while the cycle still emits (not after a non-looping cycle ended or <see cref="StopEmitting"/>).</summary>
    public bool IsEmitting => _state != State.Stopped && _emitting;

    /// <summary>The seed of the run in progress (a fresh one each play with <see cref="AutoRandomSeed"/>).</summary>
    public uint SeedInUse => _seedInUse;

    /// <summary>Length of one cycle of the effect in seconds as a script would wait for it; -1 for a looping one.</summary>
    public float Length => Loop ? -1f : StartDelay + (RateOverTime <= 0 ? StartLifetime.Largest : MathF.Max(Duration, StartLifetime.Largest));

    // ---------------------------------------------------------------- control

    /// <summary>Starts from time 0 when stopped; resumes when paused; nothing when playing.</summary>
    public void Play()
    {
        if (_state == State.Paused) { _state = State.Playing; return; }
        if (_state == State.Playing) return;
        if (_maxParticles == 0)
        {
            if (!_warnedEmpty)
            {
                _warnedEmpty = true;
                EngineLog.Warning($"Particle system on '{Owner.Name}' has a maximum of 0 particles; it plays nothing");
            }
            return;
        }
        if (_particles.Length != _maxParticles) _particles = new Particle[_maxParticles];
        var bursts = Bursts ?? Array.Empty<ParticleBurst>();
        if (_burstFired.Length != bursts.Length) _burstFired = new int[bursts.Length];
        else Array.Clear(_burstFired);
        _count = 0;
        _time = 0;
        _delayLeft = MathF.Max(0f, StartDelay);
        _rateCarry = 0;
        _unseen = 0;
        _seedInUse = AutoRandomSeed ? EngineRandom.NextSeed() : RandomSeed;
        _random.Reset(_seedInUse);
        _emitting = true;
        _state = State.Playing;
        if (Prewarm && Loop)
        {
            _delayLeft = 0;
            // Whole steps of about a thirtieth of a second that add up to the cycle.
            int steps = Math.Max(1, (int)MathF.Ceiling(_duration * 30f - 1e-3f));
            float step = _duration / steps / MathF.Max(1e-3f, SimulationSpeed);
            for (int i = 0; i < steps; i++) Advance(step);
        }
    }

    /// <summary>Freezes the particles where they are; <see cref="Play"/> resumes.</summary>
    public void Pause()
    {
        if (_state == State.Playing) _state = State.Paused;
    }

    /// <summary>Stops, removes every particle and rewinds to time 0.</summary>
    public void Stop()
    {
        _state = State.Stopped;
        _emitting = false;
        _count = 0;
        _time = 0;
        _unseen = 0;
    }

    /// <summary>Stops emitting; the particles alive live out their lives, then the system stops.</summary>
    public void StopEmitting() => _emitting = false;

    /// <summary>Removes every particle; playing goes on.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (started first when stopped).</summary>
    public void Emit(int count)
    {
        if (_state == State.Stopped) Play();
        if (_state == State.Stopped) return;
        var frame = new Frame(this);
        for (int i = 0; i < count; i++) Spawn(frame, 0f);
    }

    /// <summary>Advances by <paramref name="seconds"/> now, even while paused (started first when stopped).</summary>
    public void Simulate(float seconds)
    {
        if (_state == State.Stopped) Play();
        if (_state != State.Stopped) Advance(seconds);
    }

    // ---------------------------------------------------------------- the loop

    protected internal override void OnEnabled()
    {
        if (PlayOnStart && _state == State.Stopped) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnFrame()
    {
        if (!SimulateOnFixedStep && _state == State.Playing) Step(UseUnscaledTime ? Clock.UnscaledDelta : Clock.Delta);
    }

    protected internal override void OnFixedStep()
    {
        if (SimulateOnFixedStep && _state == State.Playing) Step(Clock.FixedStep);
    }

    private void Step(float dt)
    {
        if (CullWhenUnseen && Loop && _emitting && Owner.Get<ParticleRenderer>() is { IsActiveAndEnabled: true } r && !Visibility.Seen(r.SeenFrame))
        {
            _unseen += dt;
            return;
        }
        if (_unseen > 0)
        {
            dt += _unseen;
            _unseen = 0;
            // Only the last lifetime and where the cycle stands show: whole cycles before that are left out.
            float speed = SimulationSpeed, life = StartLifetime.Largest;
            if (speed > 0 && _delayLeft <= 0 && dt * speed > _duration + life)
                dt -= MathF.Floor((dt * speed - life) / _duration) * _duration / speed;
        }
        Advance(dt);
    }

    /// <summary>What one advance needs of the object, read once.</summary>
    private readonly struct Frame
    {
        public readonly Matrix4x4 ToWorld;
        public readonly Vector3 Gravity;
        public readonly bool World;

        public Frame(ParticleSystem ps)
        {
            World = ps.SimulationSpace == ParticleSpace.World;
            ToWorld = ps.Owner.LocalToWorld;
            var g = WorldGravity * ps.GravityModifier;
            // Local particles are drawn through the object's transform, so their gravity is the world's seen from it.
            if (!World && g != Vector3.Zero && Matrix4x4.Invert(ToWorld, out var toLocal)) g = Vector3.TransformNormal(g, toLocal);
            Gravity = g;
        }
    }

    private void Advance(float dt)
    {
        dt *= SimulationSpeed;
        if (!(dt > 0)) return;
        var frame = new Frame(this);
        Move(dt, frame.Gravity);

        if (_delayLeft > 0)
        {
            // Steps that end within a hair of the delay's end count as ending on it.
            if (dt <= _delayLeft + 1e-5f) { _delayLeft = MathF.Max(0f, _delayLeft - dt); return; }
            dt -= _delayLeft;
            _delayLeft = 0;
        }
        if (_emitting) EmitOver(dt, frame);
        if (!_emitting && _count == 0) _state = State.Stopped;
    }

    /// <summary>Ages and moves every particle; the dead leave (the last one takes their slot).</summary>
    private void Move(float dt, Vector3 g)
    {
        var halfGdt2 = g * (0.5f * dt * dt);
        var gdt = g * dt;
        var sizeCurve = SizeOverLifetime;
        var gradient = ColorOverLifetime;
        var particles = _particles;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                p = particles[--_count];
                i--;
                continue;
            }
            // Exact for constant gravity, so positions do not drift with the step length.
            p.Position += p.Velocity * dt + halfGdt2;
            p.Velocity += gdt;
            Colour(ref p, sizeCurve, gradient);
        }
    }

    private static void Colour(ref Particle p, ParticleCurve? sizeCurve, ParticleGradient? gradient)
    {
        float t = p.Age / p.Lifetime;
        p.Size = sizeCurve != null ? p.StartSize * sizeCurve.Evaluate(t) : p.StartSize;
        p.Color = gradient != null ? p.StartColor * gradient.Evaluate(t) : p.StartColor;
    }

    /// <summary>Emission over the next <paramref name="dt"/> seconds of the cycle, across cycle ends.</summary>
    private void EmitOver(float dt, in Frame frame)
    {
        float remaining = dt;
        var bursts = Bursts ?? Array.Empty<ParticleBurst>();
        if (_burstFired.Length != bursts.Length) _burstFired = new int[bursts.Length];
        // Guards against float steps that never quite reach the cycle's end.
        const float eps = 1e-5f;
        while (remaining > 0 && _emitting)
        {
            float start = _time;
            float end = MathF.Min(start + remaining, _duration);
            float segment = end - start;

            if (EmissionEnabled)
            {
                // Bursts due by the end of this stretch, each at its own moment.
                for (int b = 0; b < bursts.Length; b++)
                {
                    var burst = bursts[b];
                    if (burst == null) continue;
                    int cycles = Math.Max(1, burst.Cycles);
                    while (_burstFired[b] < cycles)
                    {
                        float at = burst.Time + _burstFired[b] * MathF.Max(0f, burst.Interval);
                        if (at > end + eps) break;
                        _burstFired[b]++;
                        float age = remaining - MathF.Max(0f, at - start);
                        int n = Math.Min(burst.Count, _particles.Length - _count);
                        for (int k = 0; k < n; k++) Spawn(frame, age);
                    }
                }

                float rate = RateOverTime;
                if (rate > 0)
                {
                    double before = _rateCarry;
                    double after = before + (double)rate * segment;
                    double whole = Math.Floor(after + 1e-4);
                    // Beyond the free slots nothing would be born; the count still moves on.
                    int n = (int)Math.Min(whole, _particles.Length - _count);
                    for (int k = 1; k <= n; k++)
                    {
                        // The moment the running count reached k.
                        float at = start + (float)((k - before) / rate);
                        float age = remaining - Math.Clamp(at - start, 0f, segment);
                        Spawn(frame, age);
                    }
                    _rateCarry = after - whole;
                }
            }

            remaining -= segment;
            _time = end;
            if (_time >= _duration - eps)
            {
                if (Loop)
                {
                    _time = 0;
                    Array.Clear(_burstFired);
                }
                else
                {
                    _time = _duration;
                    _emitting = false;
                }
            }
            if (segment <= 0 && !(_time == 0 && Loop)) break;
        }
    }

    /// <summary>A new particle that has already lived <paramref name="age"/> seconds of this step.</summary>
    private void Spawn(in Frame frame, float age)
    {
        if (_count >= _particles.Length) return;
        ref var p = ref _particles[_count];
        Shape.Sample(ref _random, out var position, out var direction);
        float speed = StartSpeed.Pick(ref _random);
        p.Lifetime = StartLifetime.Pick(ref _random);
        p.StartSize = StartSize.Pick(ref _random);
        p.Rotation = StartRotation.Pick(ref _random);
        p.StartColor = StartColor.Pick(ref _random);
        p.Random = _random.NextFloat();
        if (frame.World)
        {
            p.Position = Vector3.Transform(position, frame.ToWorld);
            p.Velocity = Vector3.TransformNormal(direction, frame.ToWorld) * speed;
        }
        else
        {
            p.Position = position;
            p.Velocity = direction * speed;
        }
        if (age > 0)
        {
            p.Position += p.Velocity * age + frame.Gravity * (0.5f * age * age);
            p.Velocity += frame.Gravity * age;
        }
        p.Age = MathF.Max(0f, age);
        if (!(p.Lifetime > p.Age)) return;
        Colour(ref p, SizeOverLifetime, ColorOverLifetime);
        _count++;
    }
}
