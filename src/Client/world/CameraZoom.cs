using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

/// <summary>
/// The player's camera settings (distance, pitch, lens rotation) in the configuration, changed by
/// pinches and swipes within limits and kept in the preferences. The scripts apply them in
/// "UpdateCameraConfig". On the desktop the mouse wheel zooms and a right-button drag rotates.
/// </summary>
public sealed class CameraZoom : Component
{
    public const string CAMERQ_ZOOM_ANGLE = "CAMERQ_ZOOM_ANGLE";
    public const string CAMERQ_ZOOM_DISTANCE = "CAMERQ_ZOOM_DISTANCE";
    public const string CAMERQ_ZOOM_ANGLE_Y = "CAMERQ_ZOOM_ANGLE_Y";
    public const string SCRIPT_UPDATE = "UpdateCameraConfig";

    /// <summary>Finger distance one wheel notch stands for.</summary>
    public const float WHEEL_UNITS = 8f;

    public static CameraZoom? instance;

    /// <summary>How the scripts are told the values changed; replaced in tests.</summary>
    public static Action CallScript = () => LuaClientVRX.CallLuaFunction(SCRIPT_UPDATE);

    public float distanceRate = 0.13f;
    public float rotationRate = 0.2f;
    public int maxDistance = 17;
    public int minDistance = 11;
    public int maxAngle = 38;
    public int minAngle = 32;

    [NotSaved] public float ameraLensRotationDefault, cameraAngleDefault, cameraDistanceDefault;

    private GameConfig? _gameConfig;
    private float _lastMag;
    private float _rotationPosX = float.MinValue;
    private Vector3 _zoomPos, point1, point2;
    private bool _rotateTouch1, _rotateTouch2, _overUI;
    private Gesture _gesture;

    private enum Gesture { None, Wheel, Rotate, Pinch, Ignored }

    /// <summary>True from a reset until the next change.</summary>
    public bool cleared { get; private set; }

    public GameConfig? gameConfig => _gameConfig is { IsDestroyed: false } ? _gameConfig : _gameConfig = GameConfig.instance;

    protected override void OnCreated()
    {
        if (instance != null && instance != this && !instance.IsDestroyed) World.DestroyNow(instance);
        instance = this;
        Input.MultiTouchEnabled = true;
    }

    protected override void OnStarted() => InitZoom();

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public static void Enable(bool val)
    {
        if (instance is { IsDestroyed: false } z) z.Enabled = val;
    }

    public static void CameraResetDefault()
    {
        if (instance is { IsDestroyed: false } z) z.ResetDefault();
    }

    /// <summary>Takes the configuration's present values as the defaults and forgets any gesture.</summary>
    public void InitZoom()
    {
        var c = gameConfig;
        if (c != null)
        {
            ameraLensRotationDefault = c.cameraLensRotation;
            cameraAngleDefault = c.cameraAngle;
            cameraDistanceDefault = c.cameraDistance;
        }
        Clear();
    }

    public void Clear()
    {
        _lastMag = 0;
        _zoomPos = point1 = point2 = Vector3.Zero;
        _rotateTouch1 = _rotateTouch2 = false;
        _rotationPosX = float.MinValue;
        cleared = true;
        _overUI = false;
        _gesture = Gesture.None;
    }

    /// <summary>A new finger distance: apart zooms in and lowers the pitch, together the other way, within the limits.</summary>
    public void UpdateZoom(float mag)
    {
        var c = gameConfig;
        if (c == null) return;
        float diff = mag - _lastMag;
        float distance = c.cameraDistance - diff * distanceRate;
        float angle = c.cameraAngle - diff * distanceRate * (maxAngle - minAngle) / Math.Max(1, maxDistance - minDistance);
        if (diff > 0)
        {
            distance = MathF.Max(distance, minDistance);
            angle = MathF.Max(angle, minAngle);
        }
        else
        {
            distance = MathF.Min(distance, maxDistance);
            angle = MathF.Min(angle, maxAngle);
        }
        c.cameraDistance = distance;
        c.cameraAngle = angle;
        _lastMag = mag;
        cleared = false;
        CallScript();
        Preferences.SetFloat(CAMERQ_ZOOM_ANGLE, angle);
        Preferences.SetFloat(CAMERQ_ZOOM_DISTANCE, distance);
    }

    /// <summary>A new swipe position: the lens turns by the distance moved since the last one.</summary>
    public void UpdateRotation(float newX)
    {
        var c = gameConfig;
        if (c == null) return;
        // With no anchor yet the first position only becomes the anchor: no jump from the lowest float.
        if (_rotationPosX == float.MinValue)
        {
            _rotationPosX = newX;
            return;
        }
        c.cameraLensRotation += rotationRate * (newX - _rotationPosX);
        _rotationPosX = newX;
        cleared = false;
        CallScript();
        Preferences.SetFloat(CAMERQ_ZOOM_ANGLE_Y, c.cameraLensRotation);
    }

    /// <summary>The captured defaults back in the configuration and the preferences; the scripts are not called.</summary>
    public void ResetDefault()
    {
        var c = gameConfig;
        if (c == null) return;
        c.cameraLensRotation = ameraLensRotationDefault;
        c.cameraAngle = cameraAngleDefault;
        c.cameraDistance = cameraDistanceDefault;
        Preferences.SetFloat(CAMERQ_ZOOM_ANGLE, cameraAngleDefault);
        Preferences.SetFloat(CAMERQ_ZOOM_DISTANCE, cameraDistanceDefault);
        Preferences.SetFloat(CAMERQ_ZOOM_ANGLE_Y, ameraLensRotationDefault);
    }

    // ---------------------------------------------------------------- gestures

    // Each gesture sets its anchor when it begins, so its first sample moves nothing; one that
    // begins over a widget belongs to the interface and is ignored until it ends.
    protected override void OnFrame()
    {
        var touches = Input.Touches;
        if (touches.Count >= 2) { Pinch(touches[0].Position, touches[1].Position); return; }
        if (_gesture == Gesture.Pinch) _gesture = Gesture.None;

        float wheel = Input.ScrollDelta.Y;
        if (wheel != 0 && _gesture == Gesture.None && !OverUI(Input.PointerPosition))
        {
            _lastMag = 0;
            UpdateZoom(wheel * WHEEL_UNITS);
        }

        bool held = Input.GetButton(PointerButton.Secondary);
        if (Input.GetButtonDown(PointerButton.Secondary))
        {
            _overUI = OverUI(Input.PointerPosition);
            _gesture = _overUI ? Gesture.Ignored : Gesture.Rotate;
            _rotationPosX = Input.PointerPosition.X;
            _rotateTouch1 = !_overUI;
        }
        else if (held && _gesture == Gesture.Rotate)
        {
            UpdateRotation(Input.PointerPosition.X);
        }
        if (!held && _gesture is Gesture.Rotate or Gesture.Ignored)
        {
            _gesture = Gesture.None;
            _rotateTouch1 = false;
            _rotationPosX = float.MinValue;
        }
    }

    private void Pinch(Vector2 a, Vector2 b)
    {
        float mag = Vector2.Distance(a, b);
        if (_gesture != Gesture.Pinch && _gesture != Gesture.Ignored)
        {
            _overUI = OverUI(a) || OverUI(b);
            _gesture = _overUI ? Gesture.Ignored : Gesture.Pinch;
            _lastMag = mag;
            _rotateTouch1 = _rotateTouch2 = !_overUI;
            point1 = new Vector3(a, 0);
            point2 = new Vector3(b, 0);
            return;
        }
        if (_gesture == Gesture.Pinch && mag != _lastMag) UpdateZoom(mag);
    }

    private static bool OverUI(Vector2 screen) => EventCamera.AnyHit(screen);

    /// <summary>Tests: no live instance and the scripts' call back as in the game.</summary>
    internal static void ResetForTests()
    {
        instance = null;
        CallScript = () => LuaClientVRX.CallLuaFunction(SCRIPT_UPDATE);
    }
}
