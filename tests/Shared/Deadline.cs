namespace Quennbrook.Tests.Shared;

/// <summary>Waiting on a condition with a deadline, never on a guessed sleep.</summary>
internal static class Deadline
{
    /// <summary>
    /// Runs <paramref name="step"/> (a frame, a poll; may be null) until <paramref name="done"/>
    /// holds; false when <paramref name="timeout"/> passes first. The condition is tried once more
    /// after the deadline, so a slow machine's last step still counts.
    /// </summary>
    public static bool Until(Func<bool> done, TimeSpan timeout, Action? step = null)
    {
        long until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (Environment.TickCount64 < until)
        {
            step?.Invoke();
            if (done()) return true;
            Thread.Sleep(2);
        }
        step?.Invoke();
        return done();
    }
}
