using Quennbrook.Engine;

namespace Quennbrook.UI;

/// <summary>Play styles; the numbers are part of the scripts' contract.</summary>
public enum TweenStyle { Once = 0, Loop = 1, PingPong = 2 }

public enum Easing { Linear, EaseIn, EaseOut, EaseInOut, BounceIn, BounceOut }

/// <summary>
/// Base of tweens: turns time into a factor from 0 to 1 (after a delay, eased, once, looped or
/// ping-pong) and hands it to <see cref="OnUpdate"/>. Derive from it for tweens of your own.
/// </summary>
public abstract class Tweener : Component
{
    private float _factor;
    private float _direction = 1;
    private bool _started;
    private float _startTime;

    public TweenStyle Style { get; set; } = TweenStyle.Once;
    public Easing Easing { get; set; } = Easing.Linear;
    public float Duration { get; set; } = 1f;
    public float Delay { get; set; }
    /// <summary>Run on unscaled time (UI keeps moving while the game is paused).</summary>
    public bool IgnoreTimeScale { get; set; } = true;
    /// <summary>Play-tween triggers pick tweens by group.</summary>
    public int TweenGroup { get; set; }

    [NotSaved] public CallbackList Finished { get; } = new();

    /// <summary>The tween raising <see cref="Finished"/>.</summary>
    public static Tweener? Current { get; private set; }

    /// <summary>Linear progress from 0 to 1 (before easing).</summary>
    public float Factor => _factor;

    /// <summary>1 when playing forward, -1 when playing backward.</summary>
    public float Direction => _direction;

    private float AmountPerSecond => Duration > 0 ? 1f / Duration : 1000f;

    protected override void OnFrame()
    {
        float dt = IgnoreTimeScale ? Clock.UnscaledDelta : Clock.Delta;
        float now = IgnoreTimeScale ? Clock.UnscaledTime : Clock.Time;
        if (!_started)
        {
            _started = true;
            _startTime = now + Delay;
        }
        if (now < _startTime) return;
        _factor += AmountPerSecond * _direction * dt;
        switch (Style)
        {
            case TweenStyle.Loop:
                if (_factor > 1) _factor -= MathF.Floor(_factor);
                else if (_factor < 0) _factor -= MathF.Floor(_factor);
                break;
            case TweenStyle.PingPong:
                if (_factor > 1) { _factor = 1 - (_factor - MathF.Floor(_factor)); _direction = -_direction; }
                else if (_factor < 0) { _factor = -_factor; _factor -= MathF.Floor(_factor); _direction = -_direction; }
                break;
        }
        if (Style == TweenStyle.Once && (_factor > 1 || _factor < 0 || Duration <= 0))
        {
            _factor = Math.Clamp(_factor, 0, 1);
            Sample(_factor, true);
            Enabled = false;
            RaiseFinished();
        }
        else Sample(_factor, false);
    }

    private void RaiseFinished()
    {
        var prev = Current;
        Current = this;
        try { Finished.Invoke(); }
        finally { Current = prev; }
    }

    /// <summary>Applies the tween at linear progress <paramref name="factor"/>.</summary>
    public void Sample(float factor, bool isFinished) => OnUpdate(Ease(Math.Clamp(factor, 0, 1)), isFinished);

    /// <summary>Applies the eased factor (0 = from, 1 = to).</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);

    private float Ease(float t) => Easing switch
    {
        Easing.EaseIn => 1 - MathF.Sin(0.5f * MathF.PI * (1 - t)),
        Easing.EaseOut => MathF.Sin(0.5f * MathF.PI * t),
        Easing.EaseInOut => t - MathF.Sin(t * 2 * MathF.PI) / (2 * MathF.PI),
        Easing.BounceIn => 1 - Bounce(1 - t),
        Easing.BounceOut => Bounce(t),
        _ => t,
    };

    private static float Bounce(float t)
    {
        if (t < 1 / 2.75f) return 7.5685f * t * t;
        if (t < 2 / 2.75f) { t -= 1.5f / 2.75f; return 7.5625f * t * t + 0.75f; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return 7.5625f * t * t + 0.9375f; }
        t -= 2.625f / 2.75f;
        return 7.5625f * t * t + 0.984375f;
    }

    public void Play(bool forward)
    {
        _direction = forward ? 1 : -1;
        Enabled = true;
    }

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Reverses the direction and plays.</summary>
    public void Toggle() => Play(_direction < 0);

    /// <summary>Back to the start of the current direction (0 forward, 1 backward), applied at once; the delay counts again.</summary>
    public void ResetToBeginning()
    {
        _started = false;
        _factor = _direction < 0 ? 1 : 0;
        Sample(_factor, false);
    }

    /// <summary>Makes the start value the current state / the end value the current state.</summary>
    public virtual void SetStartToCurrentValue() { }
    public virtual void SetEndToCurrentValue() { }

    /// <summary>Gets or adds a <typeparamref name="T"/> on <paramref name="go"/> set to play once forward from the start.</summary>
    public static T Begin<T>(SceneObject go, float duration, float delay = 0) where T : Tweener, new()
    {
        var t = go.Get<T>() ?? go.Add<T>();
        t._started = false;
        t._factor = 0;
        t._direction = 1;
        t.Duration = duration;
        t.Delay = delay;
        t.Style = TweenStyle.Once;
        t.Easing = Easing.Linear;
        t.Finished.Clear();
        t.Enabled = true;
        return t;
    }

    /// <summary>For derived Begin helpers: an end state applied at once when there is no duration.</summary>
    protected void FinishAtOnceIfInstant()
    {
        if (Duration > 0) return;
        Sample(1, true);
        Enabled = false;
    }
}
