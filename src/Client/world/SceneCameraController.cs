using System.Numerics;
using Quennbrook.Engine;

/// <summary>A fixed-angle camera for looking over a map: a click on the ground moves its target there and updates the region fog.</summary>
public sealed class SceneCameraController : Component
{
    public const float RAY_LENGTH = 1000f;

    public Vector3 _offsetPos = new(0, 0, -10);
    public Vector3 _vecAngle = new(45, 45, 0);
    public SceneObject? _tranTarget;

    [NotSaved] public SceneObject? _tranCamera;
    [NotSaved] public Camera? _camera;

    protected override void OnStarted()
    {
        _tranCamera = Owner;
        _camera = Owner.Get<Camera>();
    }

    protected override void OnFrame()
    {
        if (_tranTarget == null || _tranTarget.IsDestroyed) return;
        // A press on the interface (the button that leaves this view) is the interface's, not a place on the map.
        if (_camera != null && Input.GetButtonDown(PointerButton.Primary) && !Quennbrook.UI.EventCamera.AnyHit(Input.PointerPosition))
        {
            var ray = _camera.ScreenPointToRay(GroundPicker.ToCameraPixels(Input.PointerPosition));
            var hits = Physics.RaycastAll(ray.Origin, ray.Direction, RAY_LENGTH, SceneLib.SceneConst.PHY_LAYER);
            if (hits.Length > 0)
            {
                _tranTarget.Position = hits[0].Point;
                SceneFogSetting.UpdateRegionFog(_tranTarget);
            }
        }
        Owner.Position = _tranTarget.Position;
        Owner.EulerAngles = _vecAngle;
        Owner.Position += Owner.TransformDirection(_offsetPos);
    }
}
