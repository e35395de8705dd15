using Quennbrook.Engine;

/// <summary>
/// Hides its object for <see cref="delayTime"/> seconds each time it becomes active, then shows it;
/// the showing it does itself does not hide it again. Deactivating the object cancels the wait.
/// </summary>
public sealed class Delay : Component
{
    public bool canInvoke = true;
    public float delayTime = 1f;

    protected override void OnEnabled()
    {
        if (!canInvoke) return;
        // Hiding runs OnDisabled (and cancels what was pending) first; the new wait is scheduled after.
        Owner.SetActive(false);
        Schedule(Appear, delayTime);
    }

    protected override void OnDisabled() => canInvoke = true;

    private void Appear()
    {
        canInvoke = false;
        Owner.SetActive(true);
    }
}

/// <summary>Deactivates its object <see cref="lifeTime"/> seconds after each activation.</summary>
public sealed class AutoActiveFalse : Component
{
    public float lifeTime = 1f;

    protected override void OnEnabled() => Schedule(Deactivate, lifeTime);

    private void Deactivate() => Owner.SetActive(false);
}

/// <summary>
/// A destruction scheduled for a set time. A deactivation cancels delayed calls, which would
/// leave the object alive for good; it is scheduled again for the time left when the object comes back.
/// </summary>
public abstract class ScheduledDestruction : Component
{
    private float _dueTime = float.NaN;
    private bool _pending;

    protected void Arm(float seconds)
    {
        _dueTime = Clock.Time + MathF.Max(0f, seconds);
        _pending = true;
        Schedule(Destruct, seconds);
    }

    protected override void OnEnabled()
    {
        if (float.IsNaN(_dueTime) || _pending) return;
        _pending = true;
        Schedule(Destruct, MathF.Max(0f, _dueTime - Clock.Time));
    }

    // The engine drops the pending call right after this.
    protected override void OnDisabled() => _pending = false;

    private void Destruct() => World.Destroy(Owner);
}

/// <summary>Destroys its object <see cref="time"/> seconds after it is created.</summary>
public sealed class Destroy : ScheduledDestruction
{
    public float time;

    protected override void OnCreated() => Arm(time);
}

/// <summary>Destroys its object <see cref="delay"/> seconds after it starts.</summary>
public sealed class InvokeDestroy : ScheduledDestruction
{
    public float delay;

    protected override void OnStarted() => Arm(delay);
}

/// <summary>Deactivates its object once every particle system found below it at start has stopped.</summary>
public sealed class ParticleAutoDisable : Component
{
    private List<ParticleSystem>? _systems;

    protected override void OnStarted() => _systems = Owner.FindAllInChildren<ParticleSystem>(includeInactive: true);

    protected override void OnFrame()
    {
        if (_systems == null) return;
        foreach (var p in _systems)
            if (!p.IsDestroyed && !p.IsStopped) return;
        Owner.SetActive(false);
    }
}
