using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

/// <summary>
/// Keeps the game view within the allowed width-to-height ratios by fitting a camera's viewport
/// inside the screen, with black bars drawn by a background camera, and gives the scripts the
/// fitted size, offsets and pointer positions. The scripts call <see cref="UpdateLayout"/>.
/// </summary>
public sealed class AspectUtility : Component
{
    public const string BACKGROUND_CAM = "BackgroundCam";

    private static AspectUtility? _instance;
    private static UIRoot? _uiRoot;
    private static bool _landscapeModeOnly = true;

    public static float wantedAspectRatio;
    public static Camera? cam;
    public static Camera? backgroundCam;

    public Vector2 maxAspectRatio = new(20, 9);
    public Vector2 minAspectRatio = new(3, 2);
    public bool landscapeModeOnly = true;
    [NotSaved] public float _wantedAspectRatio = 1.5f;

    public static AspectUtility? instance => _instance is { IsDestroyed: false } ? _instance : null;

    /// <summary>The UI toolkit's root in the scene, found on first use.</summary>
    public static UIRoot? uiRoot => _uiRoot is { IsDestroyed: false } ? _uiRoot : _uiRoot = UIRoot.All.FirstOrDefault();

    private static int W => World.Host?.ScreenWidth ?? 0;
    private static int H => World.Host?.ScreenHeight ?? 0;

    protected override void OnCreated()
    {
        if (instance != null && instance != this)
        {
            World.Destroy(this);
            return;
        }
        _instance = this;
        World.KeepAcrossLoads(Owner);
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    public void UpdateLayout()
    {
        int w = W, h = H;
        // A minimised window has no size to fit; keep the last layout.
        if (w <= 0 || h <= 0) return;
        // A portrait screen counts as turned here too, as the fitting below measures it.
        if (landscapeModeOnly && !Screen.IsLandscape && h > w) (w, h) = (h, w);
        if (w * maxAspectRatio.Y > maxAspectRatio.X * h) _wantedAspectRatio = maxAspectRatio.X / maxAspectRatio.Y;
        else if (minAspectRatio.X * h > minAspectRatio.Y * w) _wantedAspectRatio = minAspectRatio.X / minAspectRatio.Y;
        else _wantedAspectRatio = (float)w / h;
        _landscapeModeOnly = landscapeModeOnly;
        cam = Owner.Get<Camera>() ?? Camera.Main;
        if (cam == null)
        {
            if (GLogger.level == GLogger.LogLevel.DEBUG) EngineLog.Log("No camera available");
            return;
        }
        wantedAspectRatio = _wantedAspectRatio;
        SetCamera();
    }

    public static void SetCamera()
    {
        int w = W, h = H;
        if (cam is not { IsDestroyed: false } || w <= 0 || h <= 0) return;
        float current = (float)w / h;
        if (!Screen.IsLandscape && h > w && _landscapeModeOnly) current = (float)h / w;
        if (Truncate2(current) == Truncate2(wantedAspectRatio))
        {
            cam.Viewport = new RectF(0, 0, 1, 1);
            if (backgroundCam is { IsDestroyed: false }) World.Destroy(backgroundCam.Owner);
            backgroundCam = null;
            return;
        }
        if (current <= wantedAspectRatio)
        {
            float inset = 1f - current / wantedAspectRatio;
            cam.Viewport = new RectF(0, inset / 2f, 1, 1f - inset);
        }
        else
        {
            float inset = 1f - wantedAspectRatio / current;
            cam.Viewport = new RectF(inset / 2f, 0, 1f - inset, 1);
        }
        setBackgroundCam();
    }

    /// <summary>The black bars: a camera that draws first and only clears.</summary>
    public static void setBackgroundCam()
    {
        if (backgroundCam is { IsDestroyed: false }) return;
        var go = new SceneObject(BACKGROUND_CAM);
        World.KeepAcrossLoads(go);
        backgroundCam = go.Add<Camera>();
        backgroundCam.Depth = int.MinValue;
        backgroundCam.ClearFlags = CameraClear.SolidColor;
        backgroundCam.BackgroundColor = Color.Black;
        backgroundCam.CullingMask = 0;
    }

    public static void setCameraRect() => setCameraRect(Camera.Main);

    /// <summary>Fits <paramref name="camera"/> to the UI root's design size, centred; no bars are made.</summary>
    public static void setCameraRect(Camera? camera)
    {
        var root = uiRoot;
        int w = W, h = H;
        if (camera == null || root == null || w <= 0 || h <= 0) return;
        float wd = root.DesignWidth, hd = Math.Max(1, root.DesignHeight);
        var r = new RectF(0, 0, 1, 1);
        if (wd / hd <= (float)w / h)
        {
            r.Width = h / hd * wd / w;
            r.X = (1 - r.Width) / 2;
        }
        else
        {
            r.Height = w / wd * hd / h;
            r.Y = (1 - r.Height) / 2;
        }
        camera.Viewport = r;
    }

    private static RectF View => cam is { IsDestroyed: false } c ? c.Viewport : new RectF(0, 0, 1, 1);

    public static int screenWidth => Pixels(View.Width * W);
    public static int screenHeight => Pixels(View.Height * H);
    public static int xOffset => Pixels(View.X * W);
    public static int yOffset => Pixels(View.Y * H);
    public static RectF screenRect => new(View.X * W, View.Y * H, View.Width * W, View.Height * H);

    public static Vector3 mousePosition
    {
        get
        {
            var p = Input.PointerPosition;
            return new Vector3(p.X - xOffset, p.Y - yOffset, 0);
        }
    }

    public static Vector2 guiMousePosition
    {
        get
        {
            var v = View;
            var p = Input.PointerPosition;
            float x0 = v.X * W, y0 = v.Y * H;
            return new Vector2(Math.Clamp(p.X, x0, x0 + v.Width * W), Math.Clamp(p.Y, y0, y0 + v.Height * H));
        }
    }

    private static float Truncate2(float ratio) => (int)(ratio * 100 + 1e-3f) / 100f;

    // Whole pixels, truncated; the small allowance keeps a float's 79.9997 from losing the 80th pixel.
    private static int Pixels(float v) => (int)(v + 1e-3f);

    /// <summary>Tests: no instance, no cameras remembered.</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        _uiRoot = null;
        _landscapeModeOnly = true;
        wantedAspectRatio = 0;
        cam = null;
        backgroundCam = null;
    }
}
