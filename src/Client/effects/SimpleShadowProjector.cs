using System.Numerics;
using Quennbrook.Engine;

/// <summary>
/// Shadows of chosen characters on the ground: a camera placed like a light renders them into a
/// texture that the projector on the same object throws onto the scene as "_ShadowTex".
/// </summary>
public sealed class SimpleShadowProjector : Component
{
    public const string SHADOW_TEX = "_ShadowTex";

    // The screen's size when the component is made; a template's or a script's size set before the
    // object first becomes active is kept.
    public int projectorWidth = Screen.Width;
    public int projectorHeight = Screen.Height;
    public SceneObject? trfTarget;
    public Vector3 projectorAngle = new(145, 45, 0);
    public Vector3 offsetPos = new(0, 0, -10);
    public Color _color = new(1, 1, 1, 0);

    private SceneObject? _trf;
    private Projector? _projector;
    private Material? _pjMaterial;
    private Camera? _pjCamera;
    private RenderTexture? _shadowRT;
    private bool _projectorOn, _cameraOn;

    public Camera? ShadowCamera => _pjCamera;
    public RenderTexture? ShadowTexture => _shadowRT;

    protected override void OnCreated()
    {
        _trf = Owner;
        _projector = Owner.Get<Projector>();
        _pjMaterial = _projector?.Material;
        if (_projector == null) GLogger.LogError("SimpleShadowProjector: no projector on {0}", Owner.Name);
        _pjCamera = Owner.Get<Camera>() ?? Owner.Add<Camera>();
        // Before the cameras that show the shadow.
        _pjCamera.Depth = -100;
        int role = Layers.NameToLayer("Role");
        if (role >= 0) _pjCamera.CullingMask = 1 << role;
        // Both wait for the texture made at start: until then the projector would read the shader's
        // white default (its whole square in shadow) and the camera would draw onto the screen.
        _projectorOn = _projector is { Enabled: true };
        _cameraOn = _pjCamera.Enabled;
        if (_projector != null) _projector.Enabled = false;
        _pjCamera.Enabled = false;
    }

    protected override void OnStarted()
    {
        if (projectorWidth <= 0 || projectorHeight <= 0)
        {
            GLogger.LogError("SimpleShadowProjector: refused a shadow texture of {0}x{1}", projectorWidth, projectorHeight);
            return;
        }
        _shadowRT = RenderTexture.GetTemporary(projectorWidth, projectorHeight, 0, RenderTextureFormat.ARGB32);
        var cam = _pjCamera!;
        cam.TargetTexture = _shadowRT;
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = _color;
        if (_projector != null)
        {
            cam.FarClip = _projector.FarClipPlane;
            cam.NearClip = _projector.NearClipPlane;
            cam.Orthographic = _projector.Orthographic;
            cam.FieldOfView = _projector.FieldOfView;
            cam.Aspect = _projector.AspectRatio;
            cam.OrthographicSize = _projector.OrthographicSize;
        }
        _pjMaterial ??= _projector?.Material;
        _pjMaterial?.SetTexture(SHADOW_TEX, _shadowRT);
        UpdateAngle();
        UpdatePos();
        cam.Enabled = _cameraOn;
        if (_projector != null) _projector.Enabled = _projectorOn;
    }

    /// <summary>Which layers cast shadows.</summary>
    public void SetCullingMask(int mask)
    {
        if (_pjCamera != null) _pjCamera.CullingMask = mask;
    }

    public void UpdateAngle()
    {
        _trf!.Rotation = MathUtil.FromEulerDegrees(projectorAngle);
    }

    public void UpdatePos()
    {
        if (trfTarget is not { IsDestroyed: false } t) return;
        _trf!.Position = t.Position + _trf.TransformDirection(offsetPos);
    }

    protected override void OnFrame() => UpdatePos();

    protected override void OnDestroyed()
    {
        if (_pjCamera is { IsDestroyed: false }) _pjCamera.TargetTexture = null;
        RenderTexture.ReleaseTemporary(_shadowRT);
        _shadowRT = null;
    }
}
