using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.UI;

/// <summary>Turns a target about the world's up axis while the pointer drags over this object (a character preview, say).</summary>
public sealed class SpinWithMouse : Component, IUIEventTarget
{
    /// <summary>The object turned; this object when not set.</summary>
    [NotSaved] public SceneObject? Target { get; set; }

    /// <summary>Degrees per screen pixel of horizontal drag; dragging right turns clockwise seen from above.</summary>
    public float Speed { get; set; } = 1f;

    public void HandleUIEvent(in UIEvent e)
    {
        if (e.Kind != UIEventKind.Drag) return;
        var target = Target is { IsDestroyed: false } t ? t : Owner;
        target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -e.Delta.X * Speed * MathUtil.Deg2Rad) * target.Rotation;
    }
}
