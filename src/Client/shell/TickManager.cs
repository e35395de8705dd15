using Quennbrook.Engine;

namespace Utils;

/// <summary>The registry of <see cref="Tick"/>s that the main loop advances once per frame. Main thread only.</summary>
public sealed class TickManager
{
    private static TickManager? _ins;

    private readonly List<Tick> _timers = new();

    private TickManager() { }

    public static TickManager GetIns() => _ins ??= new TickManager();

    /// <summary>Ticks in the list, including invalid ones not yet removed.</summary>
    public int Count => _timers.Count;

    /// <summary>Appends <paramref name="t"/>; the same tick registered twice runs twice.</summary>
    public void Register(Tick? t)
    {
        if (t != null) _timers.Add(t);
    }

    /// <summary>Marks <paramref name="t"/> invalid; it leaves the list at the next <see cref="Update"/>.</summary>
    public void UnRegister(Tick? t)
    {
        if (t != null) t.isValid = false;
    }

    /// <summary>
    /// Advances every tick, walking from the newest to the oldest so that ticks added meanwhile
    /// wait for the next frame and removals do not disturb the walk.
    /// </summary>
    public void Update(float delay)
    {
        for (int i = _timers.Count - 1; i >= 0; i--)
        {
            // A tick's handler may have cleared the list.
            if (i >= _timers.Count) continue;
            var t = _timers[i];
            if (!t.isValid)
            {
                _timers.RemoveAt(i);
                continue;
            }
            if (t.isPause) continue;
            try
            {
                t.Update(delay);
            }
            catch (Exception e)
            {
                // One failing handler must not starve the ticks after it.
                EngineLog.Exception(e);
            }
        }
    }

    /// <summary>Forgets every tick (a fresh process, for tests).</summary>
    internal void Clear() => _timers.Clear();
}
