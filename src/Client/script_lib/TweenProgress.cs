using Quennbrook.Engine;
using Quennbrook.UI;

/// <summary>The program's own tween: drives the slider on its object from <see cref="from"/> to <see cref="to"/>.</summary>
public sealed class TweenProgress : Tweener
{
    public float from = 1f;
    public float to = 1f;

    private Slider? _slider;
    private bool _looked;

    private Slider? Slider
    {
        get
        {
            if (!_looked || _slider is { IsDestroyed: true }) { _slider = Owner.Get<Slider>(); _looked = true; }
            return _slider;
        }
    }

    /// <summary>The slider's value; 0 without a slider.</summary>
    public float value
    {
        get => Slider?.Value ?? 0f;
        set { var s = Slider; if (s != null) s.Value = value; }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = from + (to - from) * factor;

    /// <summary>Gets or adds the tween on <paramref name="go"/> set to run from <paramref name="from"/> to <paramref name="to"/>; no duration applies the end at once.</summary>
    public static TweenProgress? Begin(SceneObject? go, float duration, float from, float to)
    {
        if (!ScriptObjects.Live(go)) return null;
        var t = Begin<TweenProgress>(go!, duration);
        t.from = from;
        t.to = to;
        t.FinishAtOnceIfInstant();
        return t;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
}
