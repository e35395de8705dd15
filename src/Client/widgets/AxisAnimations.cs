using System.Numerics;
using Quennbrook.Engine;

/// <summary>The three axes of the object's own space that the axis animations move or turn about, each switched on or off.</summary>
public abstract class AxisAnimation : Component
{
    public Vector3 Left = new(-1, 0, 0);
    public Vector3 Up = new(0, 1, 0);
    public Vector3 Forward = new(0, 0, 1);
    public bool X = true;
    public bool Y;
    public bool Z;

    protected override void OnFixedStep()
    {
        float dt = Clock.FixedStep;
        if (X) Step(Left, dt);
        if (Y) Step(Up, dt);
        if (Z) Step(Forward, dt);
    }

    /// <summary>One switched-on axis of one physics step.</summary>
    protected abstract void Step(Vector3 axis, float dt);

    protected void Turn(Vector3 axis, float degrees)
    {
        if (axis == Vector3.Zero) return;
        Owner.LocalRotation = Quaternion.Normalize(Owner.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f));
    }
}

/// <summary>Moves back and forth along the switched-on axes; all of them share one travelled distance.</summary>
public sealed class PingPongPosAnim : AxisAnimation
{
    public float distance = 2f;
    public float speed = 2f;
    [NotSaved] public float fdistance;

    protected override void Step(Vector3 axis, float dt)
    {
        float move = dt * speed;
        Owner.LocalPosition += Vector3.Transform(axis, Owner.LocalRotation) * move;
        fdistance += move;
        if (fdistance >= distance || fdistance <= -distance) speed = -speed;
    }
}

/// <summary>Turns back and forth about the switched-on axes within ±<see cref="angle"/> degrees.</summary>
public sealed class PingPongRotateAnim : AxisAnimation
{
    public float angle = 30f;
    public float speed = 100f;
    [NotSaved] public float fAngle;

    protected override void Step(Vector3 axis, float dt)
    {
        float turn = dt * speed;
        Turn(axis, turn);
        fAngle += turn;
        if (fAngle >= angle || fAngle <= -angle) speed = -speed;
    }
}

/// <summary>Turns about the switched-on axes without end.</summary>
public sealed class RotateAnimation : AxisAnimation
{
    public float speed = 100f;

    protected override void Step(Vector3 axis, float dt) => Turn(axis, dt * speed);
}
