using System.Collections;
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

/// <summary>
/// The persistent scene controller: the main camera, the 2D UI camera and the UI layers that
/// loading screens, dialogs, panels, name plates and numbers are placed under.
/// </summary>
public sealed class Scene : Component
{
    public const string UICamera2D = "UICamera2D";

    private static Scene? s_instance;
    private static int _disableTimes;
    private static EventCamera? _eventSystem;

    public static Scene? instance => s_instance;

    private Camera? _mainCamera, _uiCamera2D;
    private SceneObject? _uiLayer2D, _hurtNum, _hurtNumHD, _drop, _name, _bubble;
    private bool _keepingUiRoot;

    // Cameras that were not enabled yet when this component was created (a child of its own
    // object, say) are looked up again on first use.
    public Camera? mainCamera => Found(ref _mainCamera);
    public Camera? uiCamera2D => Found(ref _uiCamera2D);
    public SceneObject? uiLayer2D => Found(ref _uiLayer2D);
    public SceneObject? uiLayer2DTop => uiLayer2D;
    public SceneObject? uiHurtNumParent => Found(ref _hurtNum);
    public SceneObject? uiHurtNumParentHD => Found(ref _hurtNumHD);
    public SceneObject? uiDropParent => Found(ref _drop);
    public SceneObject? uiNameParent => Found(ref _name);
    public SceneObject? uiBubbleParent => Found(ref _bubble);

    private T? Found<T>(ref T? field) where T : class
    {
        if (field == null && !IsDestroyed) FindLayers();
        return field;
    }

    public int uiCameraMask;
    public int mainMask;

    private Skybox? _skybox;
    private string _skyBoxPath = string.Empty;

    /// <summary>The main camera's sky box, found on first use and kept.</summary>
    public Skybox? skybox => _skybox is { IsDestroyed: false } ? _skybox : _skybox = mainCamera?.Owner.Get<Skybox>();

    /// <summary>The material resource the sky box shows; empty for none.</summary>
    public string skyBoxPath => _skyBoxPath;

    /// <summary>Shows the material at <paramref name="skyBoxPath"/> in the sky box, giving back the one shown before; empty shows none.</summary>
    public void SetSkyBox(string? skyBoxPath)
    {
        var sky = skybox;
        if (_skyBoxPath.Length > 0)
        {
            Resourcer.Recycle(_skyBoxPath);
            if (sky != null) sky.Material = null;
            _skyBoxPath = string.Empty;
        }
        if (string.IsNullOrEmpty(skyBoxPath)) return;
        var material = Resourcer.GetMaterial(skyBoxPath);
        // Only a material that was got is remembered, so a failed load is never given back.
        if (material == null) return;
        _skyBoxPath = skyBoxPath;
        if (sky != null) sky.Material = material;
    }

    public void SetSkyBoxEnable(bool enable)
    {
        if (skybox is { } sky) sky.Enabled = enable;
    }

    public static Vector3 s_vec3Value;
    public static Quaternion s_quatValue = Quaternion.Identity;
    public static readonly Vector3 s_vec3Back = new(0, 0, -1);

    protected override void OnCreated()
    {
        if (s_instance != null && s_instance != this && !s_instance.IsDestroyed) World.Destroy(s_instance);
        s_instance = this;
        _eventSystem = null;
        FindLayers();
    }

    protected override void OnStarted() => FindLayers();

    private void FindLayers()
    {
        if (_mainCamera == null)
        {
            _mainCamera = Camera.Main;
            if (_mainCamera != null) World.KeepAcrossLoads(_mainCamera.Owner.Root);
        }
        if (_uiCamera2D == null)
        {
            foreach (var cam in Camera.AllInOrder)
            {
                if (cam.Owner.Tag != UICamera2D) continue;
                _uiCamera2D = cam;
                break;
            }
            if (_uiCamera2D == null) return;
            _uiLayer2D = _uiCamera2D.Owner.Parent;
        }
        if (_uiLayer2D != null)
        {
            _hurtNum ??= _uiLayer2D.Find("HurtNumPanel");
            _hurtNumHD ??= _uiLayer2D.Find("HurtNumPanelHD");
            _drop ??= _uiLayer2D.Find("DropPanel");
            _name ??= _uiLayer2D.Find("NamePanel");
            _bubble ??= _uiLayer2D.Find("BubblePanel");
        }
        if (_mainCamera != null) _uiCamera2D.Viewport = _mainCamera.Viewport;
        if (_uiLayer2D != null && !_keepingUiRoot)
        {
            _keepingUiRoot = true;
            StartRoutine(KeepUiRootNextFrame(_uiLayer2D));
        }
    }

    private static IEnumerator KeepUiRootNextFrame(SceneObject uiRoot)
    {
        yield return null;
        if (!uiRoot.IsDestroyed) World.KeepAcrossLoads(uiRoot.Root);
    }

    protected override void OnDestroyed()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Input off while the counter is above 0: true adds one, false takes one away.</summary>
    public static bool disableTouch
    {
        get => _disableTimes > 0;
        set
        {
            if (value) _disableTimes++;
            else if (_disableTimes > 0) _disableTimes--;
            var input = EventSystem;
            if (input != null) input.Enabled = _disableTimes == 0;
        }
    }

    public static void ResetDisableTouch() => _disableTimes = 0;

    private static EventCamera? EventSystem
    {
        get
        {
            if (_eventSystem is { IsDestroyed: false }) return _eventSystem;
            _eventSystem = s_instance?.uiCamera2D?.Owner.Get<EventCamera>();
            return _eventSystem;
        }
    }

    // Whether a camera's mask is the 0 this controller set: clearing it again must not save that 0
    // over the mask that RevertCamera is to bring back.
    private bool _uiCleared, _mainCleared;

    /// <summary>Nothing is drawn until <see cref="RevertCamera"/>.</summary>
    public void ClearCamera()
    {
        if (uiCamera2D is { IsDestroyed: false })
        {
            if (!_uiCleared || uiCamera2D.CullingMask != 0) uiCameraMask = uiCamera2D.CullingMask;
            uiCamera2D.CullingMask = 0;
            _uiCleared = true;
        }
        if (mainCamera is { IsDestroyed: false })
        {
            if (!_mainCleared || mainCamera.CullingMask != 0) mainMask = mainCamera.CullingMask;
            mainCamera.CullingMask = 0;
            _mainCleared = true;
        }
    }

    public void RevertCamera()
    {
        if (uiCamera2D is { IsDestroyed: false }) uiCamera2D.CullingMask = uiCameraMask;
        if (mainCamera is { IsDestroyed: false }) mainCamera.CullingMask = mainMask;
        _uiCleared = _mainCleared = false;
    }

    public bool IsIphoneXDevice() => false;

    /// <summary>The main camera at the target raised by <paramref name="fPosOffsetY"/>, turned to (x, y) degrees, then moved back along its view by <paramref name="fDistance"/>.</summary>
    public static void SetMainCameraLookatTarget(SceneObject? target, float fPosOffsetY, float fAngleX, float fAngleY, float fDistance)
    {
        if (target == null || target.IsDestroyed || s_instance?.mainCamera is not { IsDestroyed: false } cam) return;
        var t = cam.Owner;
        s_vec3Value = target.Position;
        s_vec3Value.Y += fPosOffsetY;
        t.Position = s_vec3Value;
        t.EulerAngles = new Vector3(fAngleX, fAngleY, 0);
        t.Position += t.TransformDirection(s_vec3Back) * fDistance;
        s_quatValue = t.Rotation;
    }

    public static void EnableCameraOpreate(bool val) => CameraZoom.Enable(val);

    public void CameraResetDefault() => CameraZoom.CameraResetDefault();

    /// <summary>Tests: forgets the live controller and the input counter.</summary>
    internal static void ResetForTests()
    {
        s_instance = null;
        _eventSystem = null;
        _disableTimes = 0;
    }
}
