using System.Diagnostics;

namespace Quennbrook.Engine;

/// <summary>Frame time as the loop sees it. Written by the loop, read by everyone on the main thread.</summary>
public static class Clock
{
    private static readonly Stopwatch s_real = Stopwatch.StartNew();

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float Delta { get; private set; }

    /// <summary>Seconds of the current frame, ignoring <see cref="TimeScale"/>.</summary>
    public static float UnscaledDelta { get; private set; }

    /// <summary>Scaled seconds since the loop started.</summary>
    public static float Time { get; private set; }

    /// <summary>Unscaled seconds since the loop started.</summary>
    public static float UnscaledTime { get; private set; }

    /// <summary>Wall-clock seconds since the process started, whatever the loop does.</summary>
    public static float RealTimeSinceStartup => (float)s_real.Elapsed.TotalSeconds;

    /// <summary>Frames completed since the loop started; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Length of one fixed step, in scaled seconds.</summary>
    public static float FixedStep { get; set; } = 0.02f;

    /// <summary>Longest scaled time one frame may feed into fixed steps, so a stall does not cascade.</summary>
    public static float MaxFrameDelta { get; set; } = 1f / 3f;

    /// <summary>Multiplier from real to game time; 0 stops scaled time.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0 ? 0 : value;
    }
    private static float s_timeScale = 1f;

    /// <summary>Frames per second the window host aims for; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    internal static void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        UnscaledDelta = unscaledDelta;
        Delta = MathF.Min(unscaledDelta, MaxFrameDelta) * s_timeScale;
        Time += Delta;
        UnscaledTime += unscaledDelta;
        FrameCount++;
    }

    internal static void Reset()
    {
        Delta = UnscaledDelta = Time = UnscaledTime = 0;
        FrameCount = 0;
        s_timeScale = 1f;
        FixedStep = 0.02f;
        TargetFrameRate = 60;
    }
}
