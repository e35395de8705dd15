using System.Numerics;
using Quennbrook.Engine;

/// <summary>A damped third-person follow camera: behind the target along its yaw, above it, looking at it.</summary>
public sealed class CustomSmoothFollow : Component
{
    /// <summary>Where <see cref="_targetPos"/> starts: not placed yet.</summary>
    public static readonly Vector3 s_DefaultPos = new(1234, 1, 110);

    public float distance = 3f;
    public float height = 2f;
    public float heightDamping = 0.5f;
    public float rotationDamping = 0.3f;

    [NotSaved] public float _RefRotation, _RefHigh;
    [NotSaved] public Vector3 _RefPos;
    [NotSaved] public Vector3 _targetPos = s_DefaultPos;

    private SceneObject? _target;
    private bool _placed;

    /// <summary>What the camera follows; setting it takes the camera out of its parent.</summary>
    public SceneObject? target
    {
        get => _target is { IsDestroyed: false } ? _target : null;
        set
        {
            _target = value;
            Owner.SetParent(null, keepWorldTransform: true);
        }
    }

    protected override void OnFixedStep()
    {
        var t = target;
        if (t == null) return;
        float dt = Clock.FixedStep;
        // A flag, not the marker value alone: a target may stand exactly where the marker points.
        if (!_placed)
        {
            _targetPos = t.Position;
            _RefPos = Vector3.Zero;
            _placed = true;
        }
        else
        {
            _targetPos = MathUtil.SmoothDamp(_targetPos, t.Position, ref _RefPos, heightDamping, float.PositiveInfinity, dt);
        }
        float yaw = MathUtil.SmoothDampAngle(Owner.EulerAngles.Y, t.EulerAngles.Y, ref _RefRotation, rotationDamping, float.PositiveInfinity, dt);
        float y = MathUtil.SmoothDamp(Owner.Position.Y, _targetPos.Y + height, ref _RefHigh, heightDamping, float.PositiveInfinity, dt);
        var back = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEulerDegrees(new Vector3(0, yaw, 0))) * distance;
        var p = _targetPos - back;
        Owner.Position = p with { Y = y };
        Owner.LookAt(_targetPos);
    }

    /// <summary>Starts over from the marker: the next step jumps to the target again.</summary>
    public void ResetPosition()
    {
        _placed = false;
        _targetPos = s_DefaultPos;
    }
}
