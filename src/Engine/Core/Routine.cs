using System.Collections;

namespace Quennbrook.Engine;

/// <summary>Something a routine can wait for; polled once per frame.</summary>
public interface IWaitable
{
    bool KeepWaiting { get; }
}

/// <summary>An operation that finishes later, with progress 0..1.</summary>
public interface IAsyncOperation : IWaitable
{
    bool IsDone { get; }
    float Progress { get; }
}

/// <summary>What a routine may yield. Yielding null also waits one frame.</summary>
public static class Wait
{
    public static readonly object NextFrame = new();

    /// <summary>Waits for the end of the current frame (after the after-frame pass).</summary>
    public static readonly object EndOfFrame = new();

    public static IWaitable Seconds(float seconds) => new WaitTime(Clock.Time + seconds, scaled: true);
    public static IWaitable RealSeconds(float seconds) => new WaitTime(Clock.UnscaledTime + seconds, scaled: false);
    public static IWaitable Until(Func<bool> condition) => new WaitCondition(condition, expected: true);
    public static IWaitable While(Func<bool> condition) => new WaitCondition(condition, expected: false);

    private sealed class WaitTime(float until, bool scaled) : IWaitable
    {
        public bool KeepWaiting => (scaled ? Clock.Time : Clock.UnscaledTime) < until;
    }

    private sealed class WaitCondition(Func<bool> condition, bool expected) : IWaitable
    {
        public bool KeepWaiting => condition() != expected;
    }
}

/// <summary>A resumable per-frame routine owned by a component.</summary>
public sealed class Routine : IWaitable
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingFor;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    private Routine(Component owner)
    {
        Owner = owner;
        IsFinished = true;
    }

    internal static Routine Finished(Component owner) => new(owner);

    public Component Owner { get; }
    public bool IsFinished { get; private set; }
    bool IWaitable.KeepWaiting => !IsFinished;

    internal bool WaitsForEndOfFrame => _waitingFor == Wait.EndOfFrame;

    internal void Stop()
    {
        IsFinished = true;
        _stack.Clear();
        _waitingFor = null;
    }

    /// <summary>True when the routine is still waiting on what it yielded last.</summary>
    internal bool IsBlocked()
    {
        switch (_waitingFor)
        {
            case null: return false;
            case IWaitable w: return w.KeepWaiting;
            default: return false;
        }
    }

    /// <summary>Runs the routine until its next yield.</summary>
    internal void Advance()
    {
        _waitingFor = null;
        while (!IsFinished && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                Stop();
                return;
            }
            if (IsFinished) return; // stopped from inside
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            _waitingFor = y;
            return;
        }
        IsFinished = true;
        Owner._routines?.Remove(this);
    }
}

internal sealed class ScheduledCall(Component owner, Action action, float dueTime, float interval)
{
    public Component Owner { get; } = owner;
    public Action Action { get; } = action;
    public float DueTime = dueTime;
    public float Interval { get; } = interval;
    public bool Cancelled;
}
