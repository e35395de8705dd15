using System.Collections;

namespace Quennbrook.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Override the notifications it needs;
/// the loop calls only the ones a type overrides.
/// </summary>
/// <remarks>
/// Order: <see cref="OnCreated"/> once, when the owner is first active in the hierarchy;
/// <see cref="OnEnabled"/> each time it becomes active and enabled; <see cref="OnStarted"/> once,
/// before its first <see cref="OnFrame"/>; <see cref="OnDisabled"/> when it stops being active and
/// enabled; <see cref="OnDestroyed"/> once, if it was created.
/// </remarks>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;
    internal bool _created;
    internal bool _enabledNotified;
    internal bool _started;
    internal bool _startQueued;
    internal ComponentHooks _hooks;
    internal readonly int[] _slots = { -1, -1, -1, -1 };
    internal List<Routine>? _routines;
    internal List<ScheduledCall>? _scheduled;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the component wants notifications; it gets them only while its owner is active too.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner == null || IsDestroyed || !_created) return;
            if (value && _owner.ActiveInHierarchy) NotifyEnabled();
            else if (!value) NotifyDisabled();
        }
    }

    public bool IsActiveAndEnabled => _enabledNotified;

    public string Name => Owner.Name;

    // ---------------------------------------------------------------- notifications

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnFocus(bool focused) { }
    protected internal virtual void OnQuit() { }

    /// <summary>Immediate-mode GUI pass, after the scene has been drawn.</summary>
    protected internal virtual void OnGui(ScreenGui gui) { }

    /// <summary>Right after the component is added to its object, before any other notification (and before a file's values are set).</summary>
    internal virtual void OnAdded() { }

    /// <summary>The owner or one of its ancestors moved to another parent.</summary>
    protected internal virtual void OnParentChanged() { }

    // ---------------------------------------------------------------- routines and delayed calls

    /// <summary>Starts a routine; it runs at once up to its first yield, then once per frame.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        if (_owner == null || !_owner.ActiveInHierarchy || IsDestroyed)
        {
            EngineLog.Warning($"Routine not started: '{_owner?.Name}' is inactive or destroyed");
            return Routine.Finished(this);
        }
        var r = new Routine(this, body);
        (_routines ??= new()).Add(r);
        World.Routines.Add(r);
        r.Advance();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Schedule(Action action, float delaySeconds) => Schedule(action, delaySeconds, -1f);

    /// <summary>Calls <paramref name="action"/> after a delay and then every <paramref name="intervalSeconds"/>.</summary>
    public void ScheduleRepeating(Action action, float delaySeconds, float intervalSeconds) =>
        Schedule(action, delaySeconds, MathF.Max(intervalSeconds, 0f));

    private void Schedule(Action action, float delay, float interval)
    {
        if (_owner == null || IsDestroyed) return;
        var call = new ScheduledCall(this, action, Clock.Time + MathF.Max(delay, 0f), interval);
        (_scheduled ??= new()).Add(call);
        World.Scheduled.Add(call);
    }

    /// <summary>Cancels the delayed calls of <paramref name="action"/>, or all of them when null.</summary>
    public void CancelScheduled(Action? action = null)
    {
        if (_scheduled == null) return;
        for (int i = _scheduled.Count - 1; i >= 0; i--)
        {
            var c = _scheduled[i];
            if (action == null || c.Action == action)
            {
                c.Cancelled = true;
                _scheduled.RemoveAt(i);
            }
        }
    }

    public bool IsScheduled(Action? action = null)
    {
        if (_scheduled == null) return false;
        foreach (var c in _scheduled)
            if (!c.Cancelled && (action == null || c.Action == action)) return true;
        return false;
    }

    // ---------------------------------------------------------------- lifecycle plumbing

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        _hooks = ComponentHooksCache.For(GetType());
    }

    internal void OnOwnerActivated()
    {
        if (IsDestroyed) return;
        if (!_created)
        {
            _created = true;
            Guard(OnCreated);
            // OnCreated may destroy the component or deactivate its owner.
            if (IsDestroyed || _owner == null || !_owner.ActiveInHierarchy) return;
        }
        if (_enabled) NotifyEnabled();
    }

    internal void OnOwnerDeactivated()
    {
        NotifyDisabled();
        // Routines and delayed calls belong to the object's active life.
        StopAllRoutines();
        CancelScheduled();
    }

    private void NotifyEnabled()
    {
        if (_enabledNotified || IsDestroyed) return;
        _enabledNotified = true;
        World.Join(this);
        try { OnEnabled(); }
        catch (Exception e) { EngineLog.Exception(e); }
        if (!_started && !_startQueued && _enabledNotified)
        {
            _startQueued = true;
            World.PendingStarts.Add(this);
        }
    }

    private void NotifyDisabled()
    {
        if (!_enabledNotified) return;
        _enabledNotified = false;
        World.Leave(this);
        try { OnDisabled(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal void RunStart()
    {
        _startQueued = false;
        if (_started || !_enabledNotified || IsDestroyed) return;
        _started = true;
        try { OnStarted(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal void RunDestroy()
    {
        if (IsDestroyed) return;
        NotifyDisabled();
        StopAllRoutines();
        CancelScheduled();
        IsDestroyed = true;
        if (_created) Guard(OnDestroyed);
    }

    internal void RaiseParentChanged()
    {
        if (IsDestroyed) return;
        // Called for every component on each move to another parent: no delegate made for it.
        try { OnParentChanged(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    public override string ToString() => _owner != null ? $"{GetType().Name} on '{_owner.Name}'" : GetType().Name;
}

[Flags]
internal enum ComponentHooks
{
    None = 0,
    Frame = 1,
    AfterFrame = 2,
    FixedStep = 4,
    Gui = 8,
}

internal static class ComponentHooksCache
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentHooks> s_cache = new();

    public static ComponentHooks For(Type t) => s_cache.GetOrAdd(t, Compute);

    private static ComponentHooks Compute(Type t)
    {
        var h = ComponentHooks.None;
        if (Overrides(t, nameof(Component.OnFrame))) h |= ComponentHooks.Frame;
        if (Overrides(t, nameof(Component.OnAfterFrame))) h |= ComponentHooks.AfterFrame;
        if (Overrides(t, nameof(Component.OnFixedStep))) h |= ComponentHooks.FixedStep;
        if (Overrides(t, nameof(Component.OnGui))) h |= ComponentHooks.Gui;
        return h;
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
