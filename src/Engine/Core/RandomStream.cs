using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>
/// A small deterministic random generator (xoshiro128**, seeded through SplitMix64). A value type
/// with no allocation, so simulations can keep one per system and replay it from a seed.
/// </summary>
public struct RandomStream
{
    private uint _s0, _s1, _s2, _s3;

    public RandomStream(uint seed) => Reset(seed);

    /// <summary>Starts the sequence of <paramref name="seed"/> again.</summary>
    public void Reset(uint seed)
    {
        ulong x = seed;
        _s0 = (uint)SplitMix(ref x);
        _s1 = (uint)SplitMix(ref x);
        _s2 = (uint)SplitMix(ref x);
        _s3 = (uint)SplitMix(ref x);
        // All-zero state never leaves zero; SplitMix makes it practically impossible, but be sure.
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A float in [0, 1), 24 bits of it random.</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A float in [0, 1] (both ends included).</summary>
    public float NextFloatInclusive() => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public float Range(float min, float max) => min + (max - min) * NextFloatInclusive();

    /// <summary>An integer in [<paramref name="min"/>, <paramref name="max"/>); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A point on the sphere of radius 1, evenly spread.</summary>
    public Vector3 OnUnitSphere()
    {
        float z = NextFloat() * 2f - 1f;
        float a = NextFloat() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>A point inside the ball of radius 1, evenly spread.</summary>
    public Vector3 InsideUnitSphere() => OnUnitSphere() * MathF.Cbrt(NextFloat());

    /// <summary>A point inside the disc of radius 1, evenly spread.</summary>
    public Vector2 InsideUnitCircle()
    {
        float a = NextFloat() * MathF.Tau;
        float r = MathF.Sqrt(NextFloat());
        return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
    }
}

/// <summary>The engine's shared random numbers, for scripts and gameplay (main thread).</summary>
public static class EngineRandom
{
    private static RandomStream s_stream = new((uint)Environment.TickCount);

    /// <summary>Restarts the shared sequence from <paramref name="seed"/>, so a run can be repeated.</summary>
    public static void InitState(int seed) => s_stream.Reset(unchecked((uint)seed));

    /// <summary>A float in [0, 1].</summary>
    public static float Value => s_stream.NextFloatInclusive();

    /// <summary>An integer in [<paramref name="min"/>, <paramref name="max"/>); <paramref name="min"/> when <paramref name="max"/> ≤ <paramref name="min"/>.</summary>
    public static int Range(int min, int max) => s_stream.Range(min, max);

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static float Range(float min, float max) => s_stream.Range(min, max);

    public static Vector3 InsideUnitSphere => s_stream.InsideUnitSphere();
    public static Vector3 OnUnitSphere => s_stream.OnUnitSphere();
    public static Vector2 InsideUnitCircle => s_stream.InsideUnitCircle();

    /// <summary>A seed for a new deterministic stream.</summary>
    public static uint NextSeed() => s_stream.NextUInt();
}
