/*
 * Concrete tweens for alpha, position, rotation, scale, colour and a whole transform. Tweener
 * drives them: each frame it turns time into an eased factor and calls OnUpdate, which blends From
 * and To and writes the result to the object. The static Begin helpers reuse or add the component
 * through the base Begin, take the present state as the start, set the end, and finally let a
 * tween without duration jump to its end.
 */
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.UI;

/// <summary>Tweens the alpha of the widget (or else the panel) on its object.</summary>
public sealed class TweenAlpha : Tweener
{
    public float From { get; set; } = 1;
    public float To { get; set; } = 1;

    public float Value
    {
        // The widget is preferred to the panel; with neither, the value reads as 1 and a write has
        // no effect.
        get => Owner.Get<Widget>()?.Alpha ?? Owner.Get<Panel>()?.Alpha ?? 1;
        set
        {
            var w = Owner.Get<Widget>();
            if (w != null) { w.Alpha = value; return; }
            var p = Owner.Get<Panel>();
            if (p != null) p.Alpha = value;
        }
    }

    /// <summary>
    /// The factor arrives already eased: From 1, To 0 and a factor of 0.25 give 0.75.
    /// </summary>
    protected override void OnUpdate(float f, bool finished) => Value = From + (To - From) * f;
    public override void SetStartToCurrentValue() => From = Value;
    public override void SetEndToCurrentValue() => To = Value;

    public static TweenAlpha Begin(SceneObject go, float duration, float alpha)
    {
        var t = Begin<TweenAlpha>(go, duration);
        t.From = t.Value;
        t.To = alpha;
        // Must follow the assignment of To: with a duration of 0 it samples at factor 1, which
        // writes the end value, then disables the tween without raising Finished.
        t.FinishAtOnceIfInstant();
        return t;
    }
}

/// <summary>Tweens the local (or world) position.</summary>
public sealed class TweenPosition : Tweener
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    public bool WorldSpace { get; set; }

    public Vector3 Value
    {
        get => WorldSpace ? Owner.Position : Owner.LocalPosition;
        set { if (WorldSpace) Owner.Position = value; else Owner.LocalPosition = value; }
    }

    protected override void OnUpdate(float f, bool finished) => Value = Vector3.Lerp(From, To, f);
    public override void SetStartToCurrentValue() => From = Value;
    public override void SetEndToCurrentValue() => To = Value;

    public static TweenPosition Begin(SceneObject go, float duration, Vector3 position, bool worldSpace = false)
    {
        var t = Begin<TweenPosition>(go, duration);
        // Set before Value is read, since it decides whether the start is the world or the local
        // position.
        t.WorldSpace = worldSpace;
        t.From = t.Value;
        t.To = position;
        t.FinishAtOnceIfInstant();
        return t;
    }
}

/// <summary>Tweens the local rotation between two sets of Euler angles (degrees).</summary>
public sealed class TweenRotation : Tweener
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }

    /// <summary>
    /// Each angle is blended as a plain number, with no shortest way round: from 350 to 10 the
    /// midpoint is 180, not 0.
    /// </summary>
    protected override void OnUpdate(float f, bool finished) => Owner.LocalEulerAngles = Vector3.Lerp(From, To, f);
    public override void SetStartToCurrentValue() => From = Owner.LocalEulerAngles;
    public override void SetEndToCurrentValue() => To = Owner.LocalEulerAngles;

    public static TweenRotation Begin(SceneObject go, float duration, Vector3 eulerDegrees)
    {
        var t = Begin<TweenRotation>(go, duration);
        t.From = go.LocalEulerAngles;
        t.To = eulerDegrees;
        t.FinishAtOnceIfInstant();
        return t;
    }
}

/// <summary>Tweens the local scale.</summary>
public sealed class TweenScale : Tweener
{
    public Vector3 From { get; set; } = Vector3.One;
    public Vector3 To { get; set; } = Vector3.One;

    protected override void OnUpdate(float f, bool finished) => Owner.LocalScale = Vector3.Lerp(From, To, f);
    public override void SetStartToCurrentValue() => From = Owner.LocalScale;
    public override void SetEndToCurrentValue() => To = Owner.LocalScale;

    public static TweenScale Begin(SceneObject go, float duration, Vector3 scale)
    {
        var t = Begin<TweenScale>(go, duration);
        t.From = go.LocalScale;
        t.To = scale;
        t.FinishAtOnceIfInstant();
        return t;
    }
}

/// <summary>Tweens a widget's colour.</summary>
public sealed class TweenColor : Tweener
{
    /// <summary>
    /// Kept from the first read of Target that finds a widget; setting Target to null makes the
    /// next read look again.
    /// </summary>
    private Widget? _target;

    public Color From { get; set; } = Color.White;
    public Color To { get; set; } = Color.White;

    /// <summary>The widget tinted; the one on this object when not set.</summary>
    public Widget? Target { get => _target ??= Owner.Get<Widget>(); set => _target = value; }

    protected override void OnUpdate(float f, bool finished)
    {
        if (Target != null) Target.Color = Color.Lerp(From, To, f);
    }

    public override void SetStartToCurrentValue() => From = Target?.Color ?? From;
    public override void SetEndToCurrentValue() => To = Target?.Color ?? To;

    public static TweenColor Begin(SceneObject go, float duration, Color color)
    {
        var t = Begin<TweenColor>(go, duration);
        // The base Begin leaves Target alone, so a widget set earlier on a reused tween is still
        // the one read and tinted.
        t.From = t.Target?.Color ?? Color.White;
        t.To = color;
        t.FinishAtOnceIfInstant();
        return t;
    }
}

/// <summary>Tweens position, rotation and scale from one object's transform to another's.</summary>
public sealed class TweenTransform : Tweener
{
    public SceneObject? From { get; set; }
    public SceneObject? To { get; set; }

    private Vector3 _pos;
    private Quaternion _rot = Quaternion.Identity;
    private Vector3 _scale = Vector3.One;
    /// <summary>
    /// True once the owner's own transform has been stored as the start, which happens only when
    /// From is null.
    /// </summary>
    private bool _captured;

    protected override void OnUpdate(float f, bool finished)
    {
        if (To == null) return;
        // Captured at the first update rather than in Begin, so a delayed tween starts from
        // wherever the object is when the delay ends. Later updates must not capture again, or the
        // start would move along with the object.
        if (From == null && !_captured) { _pos = Owner.Position; _rot = Owner.Rotation; _scale = Owner.LocalScale; _captured = true; }
        var p0 = From?.Position ?? _pos;
        var r0 = From?.Rotation ?? _rot;
        var s0 = From?.LocalScale ?? _scale;
        // The end object, and From when set, are read at each update, so the tween follows them if
        // they move.
        Owner.Position = Vector3.Lerp(p0, To.Position, f);
        Owner.Rotation = Quaternion.Slerp(r0, To.Rotation, f);
        // Scale is blended in local terms while position and rotation are in world space, so under
        // differently scaled parents the final sizes can differ.
        Owner.LocalScale = Vector3.Lerp(s0, To.LocalScale, f);
    }

    public static TweenTransform Begin(SceneObject go, float duration, SceneObject? from, SceneObject to)
    {
        var t = Begin<TweenTransform>(go, duration);
        t.From = from;
        t.To = to;
        // A reused component still holds the start of its last run; clearing the flag makes the
        // next update capture afresh.
        t._captured = false;
        t.FinishAtOnceIfInstant();
        return t;
    }
}
