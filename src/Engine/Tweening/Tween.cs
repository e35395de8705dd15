namespace Quennbrook.Engine.Tweening;

/// <summary>How a tween plays its cycles after the first. The numbers are part of the scripts' contract.</summary>
public enum CycleMode
{
    /// <summary>Every cycle starts again from the start value.</summary>
    Restart = 0,
    /// <summary>Odd cycles play backward (there and back).</summary>
    Mirror = 1,
    /// <summary>Every cycle goes on from where the last ended, by the same change.</summary>
    Accumulate = 2,
}

/// <summary>Easing curves; the numbers are part of the scripts' contract.</summary>
public enum EaseKind
{
    Linear = 0, InQuad = 1, OutQuad = 2, InOutQuad = 3, InCubic = 4, OutCubic = 5, InOutCubic = 6,
    InSine = 7, OutSine = 8, InOutSine = 9, OutBack = 10, OutBounce = 11,
}

/// <summary>
/// One running change of a value over time, advanced by <see cref="TweenSystem"/> each frame. Start
/// values are read when the tween is made. It plays <see cref="Cycles"/> cycles (−1: for ever), then
/// calls <see cref="Finished"/> once; killing it with completion jumps to the end and calls it too,
/// killing it without does not.
/// </summary>
public abstract class Tween
{
    /// <summary>The cycle count that means for ever.</summary>
    public const int Forever = -1;

    private float _elapsed;
    private int _cycle;

    /// <summary>The object whose tweens a kill by target finds; none for free-standing value tweens.</summary>
    public SceneObject? Target { get; }

    public float Duration { get; }

    /// <summary>Cycles to play: 1 by default, <see cref="Forever"/> for ever; anything else below 1 plays once.</summary>
    public int Cycles { get; private set; } = 1;

    public CycleMode CycleMode { get; private set; }

    public EaseKind Ease { get; set; }

    /// <summary>Runs on unscaled time when set (interface motion during a pause).</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Called once when the last cycle ends, or when the tween is killed with completion.</summary>
    public Action? Finished { get; set; }

    /// <summary>False once finished or killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Cycles completed so far.</summary>
    public int CompletedCycles => _cycle;

    protected Tween(SceneObject? target, float duration)
    {
        Target = target;
        Duration = MathF.Max(duration, 0f);
    }

    public Tween SetCycles(int count, CycleMode mode)
    {
        Cycles = count == Forever ? Forever : Math.Max(count, 1);
        CycleMode = Enum.IsDefined(mode) ? mode : CycleMode.Restart;
        return this;
    }

    public Tween SetEase(EaseKind ease)
    {
        Ease = Enum.IsDefined(ease) ? ease : EaseKind.Linear;
        return this;
    }

    public Tween OnFinished(Action? action)
    {
        Finished = action;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first takes its end value and calls <see cref="Finished"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && TargetAlive)
        {
            int lastCycle = Cycles == Forever ? _cycle : Cycles - 1;
            Sample(1f, lastCycle);
            IsActive = false;
            RaiseFinished();
        }
        IsActive = false;
    }

    private bool TargetAlive => Target == null || !Target.IsDestroyed;

    /// <summary>Applies the value at eased progress <paramref name="t"/> of cycle <paramref name="cycle"/> (0 start, 1 end).</summary>
    protected abstract void Apply(float t, int cycle);

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive) return;
        if (!TargetAlive) { IsActive = false; return; }
        _elapsed += IgnoreTimeScale ? unscaledDelta : scaledDelta;
        // One frame may end several short cycles; an instant tween ends all of its own at once.
        while (IsActive)
        {
            if (Duration > 0 && _elapsed < Duration)
            {
                Sample(_elapsed / Duration, _cycle);
                return;
            }
            Sample(1f, _cycle);
            _elapsed = Duration > 0 ? _elapsed - Duration : 0f;
            _cycle++;
            if (Cycles != Forever && _cycle >= Cycles)
            {
                IsActive = false;
                RaiseFinished();
                return;
            }
            if (Duration <= 0) return; // for ever at no length: one cycle a frame
        }
    }

    private void Sample(float linear, int cycle)
    {
        bool backward = CycleMode == CycleMode.Mirror && (cycle & 1) == 1;
        float t = Easing.Evaluate(Ease, backward ? 1f - linear : linear);
        Apply(t, CycleMode == CycleMode.Accumulate ? cycle : 0);
    }

    private void RaiseFinished()
    {
        var f = Finished;
        if (f == null) return;
        try { f(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
