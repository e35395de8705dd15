using System.Numerics;

namespace Quennbrook.Engine;

public enum CameraClear { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// Looks along its object's forward axis and draws the sources its culling mask selects.
/// Cameras draw in order of <see cref="Depth"/>, lowest first.
/// </summary>
public sealed partial class Camera : Component
{
    private static readonly List<Camera> s_all = new();

    public float Depth { get; set; }
    public CameraClear ClearFlags { get; set; } = CameraClear.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public int CullingMask { get; set; } = Layers.Everything;
    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>Part of the screen drawn into, in 0..1 from the bottom-left.</summary>
    public RectF Viewport { get; set; } = new(0, 0, 1, 1);

    [NotSaved] public RenderTexture? TargetTexture { get; set; }

    /// <summary>Called after the camera has drawn; effects hook here.</summary>
    [NotSaved] public Action<Camera>? AfterRender { get; set; }

    /// <summary>Cameras that are active and enabled, in drawing order.</summary>
    public static IReadOnlyList<Camera> AllInOrder
    {
        get
        {
            // Equal depths keep the order the cameras were enabled in, frame after frame.
            s_all.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a._enabledOrder.CompareTo(b._enabledOrder));
            return s_all;
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in s_all)
                if (c.Owner.Tag == "MainCamera") return c;
            return null;
        }
    }

    private static long s_enableCount;
    private long _enabledOrder;

    protected internal override void OnEnabled()
    {
        _enabledOrder = ++s_enableCount;
        s_all.Add(this);
    }
    protected internal override void OnDisabled() => s_all.Remove(this);

    // ---------------------------------------------------------------- pixels

    public int PixelWidth => Math.Max(1, (int)MathF.Round(SurfaceWidth * Viewport.Width));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(SurfaceHeight * Viewport.Height));

    /// <summary>Width over height of the picture: the pixel rectangle's unless set (<see cref="ResetAspect"/> undoes a set).</summary>
    public float Aspect
    {
        get => _aspect > 0 ? _aspect : PixelWidth / (float)PixelHeight;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "an aspect ratio must be a positive number");
            _aspect = value;
        }
    }
    private float _aspect;

    public void ResetAspect() => _aspect = 0;

    private int SurfaceWidth => TargetTexture?.Width ?? World.Host?.ScreenWidth ?? 1280;
    private int SurfaceHeight => TargetTexture?.Height ?? World.Host?.ScreenHeight ?? 720;

    /// <summary>Left edge of the viewport in screen pixels.</summary>
    private float PixelX => SurfaceWidth * Viewport.X;

    /// <summary>Bottom edge of the viewport in screen pixels (screen y grows upwards here).</summary>
    private float PixelY => SurfaceHeight * Viewport.Y;

    // ---------------------------------------------------------------- matrices

    // The scene's axes are left-handed (an object's right is up x forward), so the camera's
    // matrices are too: the object's +X shows on the right of the screen, +Y at the top.

    /// <summary>World to camera space; the camera looks down its +Z axis.</summary>
    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAtLeftHanded(Owner.Position, Owner.Position + Owner.Forward, Owner.Up);

    /// <summary>Camera space to clip space; depth runs 0 (near) to 1 (far).</summary>
    public Matrix4x4 ProjectionMatrix => ProjectionOf(Orthographic, OrthographicSize, FieldOfView, Aspect, NearClip, FarClip);

    /// <summary>
    /// Orthographic planes may be negative (a view volume reaching behind the camera); perspective
    /// ones are kept positive and apart, since a perspective projection has no meaning otherwise.
    /// </summary>
    internal static Matrix4x4 ProjectionOf(bool orthographic, float size, float fieldOfView, float aspect, float near, float far)
    {
        if (orthographic)
        {
            if (MathF.Abs(far - near) < 1e-6f) far = near + 1e-6f;
            return Matrix4x4.CreateOrthographicLeftHanded(size * 2 * aspect, size * 2, near, far);
        }
        near = MathF.Max(near, 0.01f);
        far = MathF.Max(far, near + 0.01f);
        float fov = Math.Clamp(fieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad;
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, aspect, near, far);
    }

    /// <summary>World to clip space; worked out again only when the camera moved or its projection changed.</summary>
    public Matrix4x4 ViewProjection
    {
        get
        {
            var key = new ViewKey(Owner.LocalToWorld, Orthographic, OrthographicSize, FieldOfView, Aspect, NearClip, FarClip);
            if (!_viewValid || key != _viewKey)
            {
                _viewKey = key;
                _viewProjection = ViewMatrix * ProjectionMatrix;
                _viewValid = true;
                _inverseValid = false;
            }
            return _viewProjection;
        }
    }

    /// <summary>Clip to world space, kept beside <see cref="ViewProjection"/>; false when it has no inverse.</summary>
    private bool InverseViewProjection(out Matrix4x4 inverse)
    {
        var vp = ViewProjection;
        if (!_inverseValid)
        {
            _hasInverse = Matrix4x4.Invert(vp, out _inverse);
            _inverseValid = true;
        }
        inverse = _inverse;
        return _hasInverse;
    }

    // Placing many plates a frame asks the same camera for its matrices again and again.
    private readonly record struct ViewKey(Matrix4x4 World, bool Orthographic, float Size, float FieldOfView, float Aspect, float Near, float Far);
    private ViewKey _viewKey;
    private Matrix4x4 _viewProjection, _inverse;
    private bool _viewValid, _inverseValid, _hasInverse;

    /// <summary>Screen point (pixels from the bottom-left, z = distance along the view) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var ndc = new Vector3(clip.X / w, clip.Y / w, clip.Z / w);
        float depth = Vector3.Dot(world - Owner.Position, Owner.Forward);
        return new Vector3(PixelX + (ndc.X + 1) * 0.5f * PixelWidth, PixelY + (ndc.Y + 1) * 0.5f * PixelHeight, depth);
    }

    /// <summary>World point at screen pixel (x, y from the bottom-left) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The point on the ray whose depth along the view is z; the ray starts on the near plane.
        float cos = MathF.Max(Vector3.Dot(ray.Direction, Owner.Forward), 1e-6f);
        float startDepth = Vector3.Dot(ray.Origin - Owner.Position, Owner.Forward);
        return ray.Origin + ray.Direction * ((screen.Z - startDepth) / cos);
    }

    /// <summary>The ray from the camera through a screen pixel (from the bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = (screen.X - PixelX) / PixelWidth * 2 - 1;
        float ny = (screen.Y - PixelY) / PixelHeight * 2 - 1;
        if (!InverseViewProjection(out var inv)) return new Ray(Owner.Position, Owner.Forward);
        var near = Vector4.Transform(new Vector4(nx, ny, 0, 1), inv);
        var far = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, Vector3.Normalize(b - a));
    }

    /// <summary>Screen point to 0..1 viewport coordinates.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new((screen.X - PixelX) / PixelWidth, (screen.Y - PixelY) / PixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(PixelX + viewport.X * PixelWidth, PixelY + viewport.Y * PixelHeight, viewport.Z);

    /// <summary>False when the box lies wholly outside the view volume of <paramref name="viewProjection"/>.</summary>
    public static bool IsInFrustum(in Matrix4x4 viewProjection, Bounds box) => new Frustum(viewProjection).Touches(box);

    /// <summary>True when some part of <paramref name="worldBounds"/> can be in this camera's picture.</summary>
    public bool CanSee(Bounds worldBounds) => IsInFrustum(ViewProjection, worldBounds);

    internal static void Reset() => s_all.Clear();
}
