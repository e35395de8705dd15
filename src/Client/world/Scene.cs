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

    public Camera? mainCamera { get; private set; }
    public Camera? uiCamera2D { get; private set; }
    public SceneObject? uiLayer2D { get; private set; }
    public SceneObject? uiLayer2DTop => uiLayer2D;
    public SceneObject? uiHurtNumParent { get; private set; }
    public SceneObject? uiHurtNumParentHD { get; private set; }
    public SceneObject? uiDropParent { get; private set; }
    public SceneObject? uiNameParent { get; private set; }
    public SceneObject? uiBubbleParent { get; private set; }

    public int uiCameraMask;
    public int mainMask;

    public static Vector3 s_vec3Value;
    public static Quaternion s_quatValue = Quaternion.Identity;
    public static readonly Vector3 s_vec3Back = new(0, 0, -1);

    protected override void OnCreated()
    {
        if (s_instance != null && s_instance != this && !s_instance.IsDestroyed) World.Destroy(s_instance);
        s_instance = this;
        _eventSystem = null;

        mainCamera = Camera.Main;
        if (mainCamera != null) World.KeepAcrossLoads(mainCamera.Owner.Root);

        foreach (var cam in Camera.AllInOrder)
        {
            if (cam.Owner.Tag != UICamera2D) continue;
            uiCamera2D = cam;
            break;
        }
        uiLayer2D = uiCamera2D?.Owner.Parent;
        if (uiLayer2D != null)
        {
            uiHurtNumParent = uiLayer2D.Find("HurtNumPanel");
            uiHurtNumParentHD = uiLayer2D.Find("HurtNumPanelHD");
            uiDropParent = uiLayer2D.Find("DropPanel");
            uiNameParent = uiLayer2D.Find("NamePanel");
            uiBubbleParent = uiLayer2D.Find("BubblePanel");
        }
        if (uiCamera2D != null && mainCamera != null) uiCamera2D.Viewport = mainCamera.Viewport;
        if (uiLayer2D != null) StartRoutine(KeepUiRootNextFrame(uiLayer2D));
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

    /// <summary>Nothing is drawn until <see cref="RevertCamera"/>.</summary>
    public void ClearCamera()
    {
        if (uiCamera2D is { IsDestroyed: false })
        {
            uiCameraMask = uiCamera2D.CullingMask;
            uiCamera2D.CullingMask = 0;
        }
        if (mainCamera is { IsDestroyed: false })
        {
            mainMask = mainCamera.CullingMask;
            mainCamera.CullingMask = 0;
        }
    }

    public void RevertCamera()
    {
        if (uiCamera2D is { IsDestroyed: false }) uiCamera2D.CullingMask = uiCameraMask;
        if (mainCamera is { IsDestroyed: false }) mainCamera.CullingMask = mainMask;
    }

    public bool IsIphoneXDevice() => false;

    /// <summary>Tests: forgets the live controller and the input counter.</summary>
    internal static void ResetForTests()
    {
        s_instance = null;
        _eventSystem = null;
        _disableTimes = 0;
    }
}
