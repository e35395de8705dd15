using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>Vector keys (positions or scales) sampled with straight-line interpolation.</summary>
public sealed class VectorKeys
{
    public VectorKeys(float[] times, Vector3[] values)
    {
        KeyTimes.Check(times, values.Length);
        Times = times;
        Values = values;
    }

    public float[] Times { get; }
    public Vector3[] Values { get; }

    /// <summary>The value at <paramref name="time"/>; the first or last key outside the keyed span.</summary>
    public Vector3 Sample(float time)
    {
        int i = KeyTimes.Segment(Times, time, out float t);
        return t == 0f ? Values[i] : Vector3.Lerp(Values[i], Values[i + 1], t);
    }
}

/// <summary>Rotation keys sampled along the shorter arc between neighbours.</summary>
public sealed class RotationKeys
{
    public RotationKeys(float[] times, Quaternion[] values)
    {
        KeyTimes.Check(times, values.Length);
        Times = times;
        Values = values;
    }

    public float[] Times { get; }
    public Quaternion[] Values { get; }

    public Quaternion Sample(float time)
    {
        int i = KeyTimes.Segment(Times, time, out float t);
        return t == 0f ? Values[i] : Quaternion.Slerp(Values[i], Values[i + 1], t);
    }
}

internal static class KeyTimes
{
    public static void Check(float[] times, int valueCount)
    {
        if (times.Length == 0) throw new ArgumentException("a curve needs at least one key");
        if (times.Length != valueCount) throw new ArgumentException($"a curve has {times.Length} key times but {valueCount} values");
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] > times[i - 1])) throw new ArgumentException($"key times must rise: key {i} at {times[i]} follows {times[i - 1]}");
    }

    /// <summary>
    /// Index of the key at or before <paramref name="time"/> and the fraction towards the next;
    /// the fraction is exactly 0 on a key and outside the keyed span, so keys come back unchanged.
    /// </summary>
    public static int Segment(float[] times, float time, out float t)
    {
        t = 0f;
        int last = times.Length - 1;
        if (!(time > times[0])) return 0;
        if (time >= times[last]) return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        if (time != times[lo]) t = (time - times[lo]) / (times[hi] - times[lo]);
        return lo;
    }
}
