using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

/// <summary>
/// Ground points for the scripts: a ray from a camera through a screen point against the ground's
/// colliders, and, as a component, a press on the map (not on a widget) handed to <see cref="onClick"/>.
/// </summary>
public sealed class GroundPicker : Component
{
    public const float RAY_LENGTH = 1000f;

    /// <summary>The camera the pointer looks through; none: the main camera.</summary>
    [NotSaved] public Camera? camera;

    /// <summary>Layers that count as ground.</summary>
    public int layerMask = SceneLib.SceneConst.PHY_LAYER;

    /// <summary>Called with the ground point under a press.</summary>
    [NotSaved] public Action<Vector3>? onClick;

    /// <summary>The ground point under a screen point (pixels from the top-left), or none.</summary>
    public static Vector3? ScreenToGround(Camera? camera, float x, float y, int layerMask)
    {
        camera ??= Camera.Main;
        if (camera == null || camera.IsDestroyed) return null;
        var ray = camera.ScreenPointToRay(ToCameraPixels(new Vector2(x, y)));
        return Physics.Raycast(ray.Origin, ray.Direction, out var hit, RAY_LENGTH, layerMask) ? hit.Point : null;
    }

    /// <summary>The ground point under a screen point through the main camera, on the ground layer.</summary>
    public static Vector3? ScreenToGround(float x, float y) => ScreenToGround(null, x, y, SceneLib.SceneConst.PHY_LAYER);

    /// <summary>Input's pixels run from the top-left, a camera's from the bottom-left.</summary>
    public static Vector2 ToCameraPixels(Vector2 screen) => new(screen.X, (World.Host?.ScreenHeight ?? 720) - screen.Y);

    protected override void OnFrame()
    {
        if (onClick == null || !Input.GetButtonDown(PointerButton.Primary) || Input.TouchCount > 1) return;
        var p = Input.PointerPosition;
        // While the guide mask is up only its highlighted controls take touches, the ground included.
        if (GuideMaskEffect.instance != null) return;
        if (EventCamera.AnyHit(p)) return;
        if (ScreenToGround(camera, p.X, p.Y, layerMask) is { } point) onClick(point);
    }
}
