using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.Game;

/// <summary>Turns its object steadily; the splash scene's shapes use it.</summary>
public sealed class Spin : Component
{
    /// <summary>Degrees a second about each local axis.</summary>
    public Vector3 degreesPerSecond = new(0, 30, 0);

    protected override void OnFrame()
    {
        var step = degreesPerSecond * Clock.Delta;
        if (step == Vector3.Zero) return;
        Owner.LocalRotation = Quaternion.Normalize(Owner.LocalRotation * MathUtil.FromEulerDegrees(step));
    }
}
