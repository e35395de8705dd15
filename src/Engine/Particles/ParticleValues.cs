using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>A start value: a constant (<see cref="Min"/> = <see cref="Max"/>) or a random pick between two.</summary>
[Serializable]
public struct ParticleRange
{
    public float Min;
    public float Max;

    public ParticleRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public static ParticleRange Constant(float value) => new(value, value);
    public static ParticleRange Between(float min, float max) => new(min, max);

    public readonly bool IsConstant => Min == Max;

    /// <summary>The largest value it can give.</summary>
    public readonly float Largest => MathF.Max(Min, Max);

    /// <summary>Both ends multiplied by <paramref name="factor"/>.</summary>
    public readonly ParticleRange Scaled(float factor) => new(Min * factor, Max * factor);

    /// <summary>A constant draws nothing from the stream, so adding randomness elsewhere keeps the rest of a run.</summary>
    public readonly float Pick(ref RandomStream random) => Min == Max ? Min : random.Range(Min, Max);

    public static implicit operator ParticleRange(float value) => Constant(value);

    public override readonly string ToString() => IsConstant ? Min.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{Min}..{Max}";
}

/// <summary>A start colour: a constant or a random blend between two.</summary>
[Serializable]
public struct ParticleColorRange
{
    public Color Min;
    public Color Max;

    public ParticleColorRange(Color min, Color max)
    {
        Min = min;
        Max = max;
    }

    public static ParticleColorRange Constant(Color value) => new(value, value);
    public static ParticleColorRange Between(Color a, Color b) => new(a, b);

    public readonly Color Pick(ref RandomStream random) => Min == Max ? Min : Color.Lerp(Min, Max, random.NextFloatInclusive());

    public static implicit operator ParticleColorRange(Color value) => Constant(value);
}

/// <summary>
/// A value over a particle's life: keys (x = normalised age 0..1, y = value), straight lines
/// between them, the end keys' values before the first and after the last. No keys gives 1.
/// </summary>
[Serializable]
public sealed class ParticleCurve
{
    public Vector2[] Keys = Array.Empty<Vector2>();

    public ParticleCurve() { }

    public ParticleCurve(params Vector2[] keys) => Keys = keys;

    /// <summary>From <paramref name="start"/> at birth to <paramref name="end"/> at death.</summary>
    public static ParticleCurve Linear(float start, float end) => new(new Vector2(0, start), new Vector2(1, end));

    public float Evaluate(float t)
    {
        var keys = Keys;
        if (keys == null || keys.Length == 0) return 1f;
        if (t <= keys[0].X) return keys[0].Y;
        for (int i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (t <= b.X)
            {
                var a = keys[i - 1];
                float span = b.X - a.X;
                return span <= 0 ? b.Y : a.Y + (b.Y - a.Y) * ((t - a.X) / span);
            }
        }
        return keys[^1].Y;
    }
}

/// <summary>One colour of a <see cref="ParticleGradient"/> at a normalised age.</summary>
[Serializable]
public struct GradientKey
{
    public float Time;
    public Color Color;

    public GradientKey(float time, Color color)
    {
        Time = time;
        Color = color;
    }
}

/// <summary>A colour over a particle's life, blended straight between keys; no keys gives white.</summary>
[Serializable]
public sealed class ParticleGradient
{
    public GradientKey[] Keys = Array.Empty<GradientKey>();

    public ParticleGradient() { }

    public ParticleGradient(params GradientKey[] keys) => Keys = keys;

    /// <summary>From <paramref name="start"/> at birth to <paramref name="end"/> at death.</summary>
    public static ParticleGradient Linear(Color start, Color end) => new(new GradientKey(0, start), new GradientKey(1, end));

    public Color Evaluate(float t)
    {
        var keys = Keys;
        if (keys == null || keys.Length == 0) return Color.White;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            ref readonly var b = ref keys[i];
            if (t <= b.Time)
            {
                ref readonly var a = ref keys[i - 1];
                float span = b.Time - a.Time;
                return span <= 0 ? b.Color : Color.Lerp(a.Color, b.Color, (t - a.Time) / span);
            }
        }
        return keys[^1].Color;
    }
}

/// <summary><see cref="Count"/> particles at once, at <see cref="Time"/> into each cycle, <see cref="Cycles"/> times <see cref="Interval"/> apart.</summary>
[Serializable]
public sealed class ParticleBurst
{
    public float Time;
    public int Count = 10;
    public int Cycles = 1;
    public float Interval = 0.01f;

    public ParticleBurst() { }

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        Time = time;
        Count = count;
        Cycles = cycles;
        Interval = interval;
    }
}

public enum ParticleShapeType { Point, Sphere, Cone, Box }

public enum ParticleSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

/// <summary>
/// Where particles start and which way they fly, in the system's own axes:
/// a point (along +Z, or every way with <see cref="RandomDirection"/>), a ball (outwards),
/// a cone opening along +Z from a disc, a box (along +Z).
/// </summary>
[Serializable]
public sealed class ParticleShape
{
    public ParticleShapeType Type = ParticleShapeType.Cone;
    public float Radius = 1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float Angle = 25f;

    public Vector3 BoxSize = Vector3.One;

    /// <summary>Particles fly off in random directions whatever the shape.</summary>
    public bool RandomDirection;

    public ParticleShape() { }

    public ParticleShape(ParticleShapeType type) => Type = type;

    internal void Sample(ref RandomStream random, out Vector3 position, out Vector3 direction)
    {
        switch (Type)
        {
            case ParticleShapeType.Sphere:
            {
                var p = random.InsideUnitSphere();
                position = p * Radius;
                float len = p.Length();
                direction = len > 1e-6f ? p / len : random.OnUnitSphere();
                break;
            }
            case ParticleShapeType.Cone:
            {
                var d = random.InsideUnitCircle();
                position = new Vector3(d.X * Radius, d.Y * Radius, 0);
                // Points further out lean further, up to the cone's angle at the rim.
                var side = Radius > 0 ? d : random.InsideUnitCircle();
                float len = side.Length();
                float tilt = Math.Clamp(Angle, 0f, 90f) * MathUtil.Deg2Rad * len;
                var across = len > 1e-6f ? side / len * MathF.Sin(tilt) : Vector2.Zero;
                direction = new Vector3(across.X, across.Y, MathF.Cos(tilt));
                break;
            }
            case ParticleShapeType.Box:
                position = new Vector3((random.NextFloat() - 0.5f) * BoxSize.X, (random.NextFloat() - 0.5f) * BoxSize.Y, (random.NextFloat() - 0.5f) * BoxSize.Z);
                direction = Vector3.UnitZ;
                break;
            default:
                position = Vector3.Zero;
                direction = Vector3.UnitZ;
                break;
        }
        if (RandomDirection) direction = random.OnUnitSphere();
    }
}

/// <summary>One live particle. Position and velocity are in the system's space (see <see cref="ParticleSpace"/>).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    /// <summary>Size now: the start size times the size-over-lifetime curve.</summary>
    public float Size;
    /// <summary>Turn about the view axis, in degrees.</summary>
    public float Rotation;
    public Color StartColor;
    /// <summary>Colour now: the start colour times the colour-over-lifetime gradient.</summary>
    public Color Color;
    /// <summary>A random number 0..1 of this particle, for choices made when drawing.</summary>
    public float Random;

    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}
