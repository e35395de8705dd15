using System.Numerics;

namespace Quennbrook.Engine.Tweening;

/// <summary>Moves an object's world or local position, on all axes or on y alone, optionally to whole units.</summary>
public sealed class MoveTween : Tween
{
    private readonly Vector3 _from, _to;
    private readonly bool _local, _yOnly, _snap;

    internal MoveTween(SceneObject target, Vector3 to, float duration, bool local, bool yOnly, bool snap) : base(target, duration)
    {
        _local = local; _yOnly = yOnly; _snap = snap;
        _from = local ? target.LocalPosition : target.Position;
        _to = yOnly ? _from with { Y = to.Y } : to;
    }

    protected override void Apply(float t, int cycle)
    {
        var p = _from + (_to - _from) * (cycle + t);
        if (_snap) p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
        var o = Target!;
        if (_yOnly)
        {
            var now = _local ? o.LocalPosition : o.Position;
            p = now with { Y = p.Y };
        }
        if (_local) o.LocalPosition = p; else o.Position = p;
    }
}

/// <summary>Moves to a world position in a number of hops of a given height.</summary>
public sealed class JumpTween : Tween
{
    private readonly Vector3 _from, _to;
    private readonly float _power;
    private readonly int _jumps;

    internal JumpTween(SceneObject target, Vector3 to, float power, int jumps, float duration) : base(target, duration)
    {
        _from = target.Position;
        _to = to;
        _power = power;
        _jumps = Math.Max(jumps, 1);
    }

    protected override void Apply(float t, int cycle)
    {
        float hop = t * _jumps;
        float f = hop >= _jumps ? 1f : hop - MathF.Floor(hop);
        float height = _power * 4f * f * (1f - f);
        Target!.Position = _from + (_to - _from) * (cycle + t) + new Vector3(0, height, 0);
    }
}

/// <summary>Scales an object's local scale.</summary>
public sealed class ScaleTween : Tween
{
    private readonly Vector3 _from, _to;

    internal ScaleTween(SceneObject target, Vector3 to, float duration) : base(target, duration)
    {
        _from = target.LocalScale;
        _to = to;
    }

    protected override void Apply(float t, int cycle) => Target!.LocalScale = _from + (_to - _from) * (cycle + t);
}

/// <summary>How a rotation tween reaches its Euler angles. The numbers are part of the scripts' contract.</summary>
public enum RotateMode
{
    /// <summary>The shortest turn to the final orientation.</summary>
    Shortest = 0,
    /// <summary>Each Euler angle runs from the current to the given value, so 360 turns once round.</summary>
    EulerAngles = 1,
}

/// <summary>Turns an object's world rotation to Euler angles.</summary>
public sealed class RotateTween : Tween
{
    private readonly Quaternion _from, _to;
    private readonly Vector3 _fromEuler, _toEuler;
    private readonly RotateMode _mode;

    internal RotateTween(SceneObject target, Vector3 euler, float duration, RotateMode mode) : base(target, duration)
    {
        _mode = mode;
        _from = target.Rotation;
        _to = MathUtil.FromEulerDegrees(euler);
        _fromEuler = target.EulerAngles;
        _toEuler = euler;
    }

    protected override void Apply(float t, int cycle)
    {
        if (_mode == RotateMode.EulerAngles)
        {
            Target!.EulerAngles = _fromEuler + (_toEuler - _fromEuler) * (cycle + t);
            return;
        }
        // Accumulating turns each cycle by the same amount again.
        var step = Quaternion.Slerp(_from, _to, t);
        if (cycle > 0)
        {
            var delta = _to * Quaternion.Inverse(_from);
            for (int i = 0; i < cycle; i++) step = delta * step;
        }
        Target!.Rotation = step;
    }
}

/// <summary>A free-standing number from one value to another; every step hands the current value to a callback.</summary>
public sealed class FloatTween : Tween
{
    private readonly float _from, _to;
    private readonly Action<float> _step;

    internal FloatTween(float from, float to, float duration, Action<float> step, SceneObject? target) : base(target, duration)
    {
        _from = from;
        _to = to;
        _step = step;
    }

    /// <summary>The value of the last step.</summary>
    public float Value { get; private set; }

    protected override void Apply(float t, int cycle)
    {
        Value = _from + (_to - _from) * (cycle + t);
        _step(Value);
    }
}
