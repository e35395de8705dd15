using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.UI;

/// <summary>
/// Top of a UI tree. One UI unit is one pixel of the design resolution; the camera at
/// "UIRoot/Camera" is sized so the whole design rectangle fits the window with its aspect kept.
/// </summary>
public sealed class UIRoot : Component
{
    private static readonly List<UIRoot> s_all = new();

    public int DesignWidth { get; set; } = 1280;
    public int DesignHeight { get; set; } = 720;

    public static IReadOnlyList<UIRoot> All => s_all;

    /// <summary>The window's area in UI units (at least the design size, wider or taller to match the window's aspect).</summary>
    public Vector2 ActiveSize
    {
        get
        {
            float sw = World.Host?.ScreenWidth ?? DesignWidth, sh = World.Host?.ScreenHeight ?? DesignHeight;
            float aspect = sw / MathF.Max(sh, 1);
            float designAspect = DesignWidth / (float)Math.Max(DesignHeight, 1);
            return aspect >= designAspect
                ? new Vector2(DesignHeight * aspect, DesignHeight)
                : new Vector2(DesignWidth, DesignWidth / aspect);
        }
    }

    /// <summary>UI units per screen pixel.</summary>
    public float UnitsPerPixel => ActiveSize.Y / MathF.Max(World.Host?.ScreenHeight ?? DesignHeight, 1);

    public Camera? Camera => Owner.Find("Camera")?.Get<Camera>();

    public static UIRoot? FindFor(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            var r = o.Get<UIRoot>();
            if (r != null) return r;
        }
        return s_all.Count > 0 ? s_all[0] : null;
    }

    /// <summary>Builds "UIRoot" with its orthographic UI camera (and the event camera on it) on the UI layer.</summary>
    public static UIRoot Create(int designWidth = 1280, int designHeight = 720, string name = "UIRoot")
    {
        var rootObj = new SceneObject(name) { Layer = Layers.UI };
        var root = rootObj.Add<UIRoot>();
        root.DesignWidth = designWidth;
        root.DesignHeight = designHeight;
        var camObj = new SceneObject("Camera", rootObj) { Layer = Layers.UI };
        var cam = camObj.Add<Camera>();
        cam.Orthographic = true;
        cam.CullingMask = 1 << Layers.UI;
        cam.ClearFlags = CameraClear.DepthOnly;
        cam.Depth = 10;
        cam.NearClip = 1;
        cam.FarClip = 2000;
        camObj.Add<EventCamera>();
        root.FitCamera();
        return root;
    }

    protected override void OnEnabled()
    {
        s_all.Add(this);
        FitCamera();
    }

    protected override void OnDisabled() => s_all.Remove(this);

    protected override void OnFrame() => FitCamera();

    /// <summary>Places and sizes the camera: in front of the UI plane, looking along +z (x right, y up on screen).</summary>
    public void FitCamera()
    {
        var cam = Camera;
        if (cam == null) return;
        cam.Orthographic = true;
        cam.OrthographicSize = ActiveSize.Y / 2;
        cam.Owner.LocalPosition = new Vector3(0, 0, -1000);
        cam.Owner.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The visible area's corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] ScreenCorners()
    {
        var corners = new Vector3[4];
        GetScreenCorners(corners);
        return corners;
    }

    /// <summary>The <see cref="ScreenCorners"/> written into <paramref name="corners"/> (four), without allocating.</summary>
    public void GetScreenCorners(Span<Vector3> corners)
    {
        var s = ActiveSize / 2;
        var m = Owner.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(-s.X, -s.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(-s.X, s.Y, 0), m);
        corners[2] = Vector3.Transform(new Vector3(s.X, s.Y, 0), m);
        corners[3] = Vector3.Transform(new Vector3(s.X, -s.Y, 0), m);
    }

    /// <summary>A screen point (pixels from the top-left) on the UI plane, in world space.</summary>
    public Vector3 ScreenToWorld(Vector2 screenTopLeft)
    {
        float sh = World.Host?.ScreenHeight ?? DesignHeight, sw = World.Host?.ScreenWidth ?? DesignWidth;
        float upp = UnitsPerPixel;
        var local = new Vector3((screenTopLeft.X - sw / 2) * upp, (sh / 2 - screenTopLeft.Y) * upp, 0);
        return Owner.TransformPoint(local);
    }

    internal static void ResetAll() => s_all.Clear();
}
