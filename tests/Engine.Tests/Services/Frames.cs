using Quennbrook.Engine;

namespace Quennbrook.Engine.Tests.Services;

/// <summary>Steps a host in real time until something holds (work on other threads needs the clock to move).</summary>
internal static class Frames
{
    public static bool StepUntil(this HeadlessHost host, Func<bool> condition, double seconds = 10) =>
        Deadline.Until(condition, TimeSpan.FromSeconds(seconds), () => host.Step(0.005f));
}
