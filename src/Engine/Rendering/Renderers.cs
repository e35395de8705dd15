using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>Base of components that draw their object: registers with the draw sources while enabled.</summary>
public abstract class Renderer : Component, IDrawSource, IDrawable
{
    private Material? _material;

    /// <summary>The material drawn with; shared unless a copy was taken through <see cref="OwnMaterial"/>.</summary>
    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>Queue to draw in; the material's when not set (-1).</summary>
    public int RenderQueueOverride { get; set; } = -1;

    public int RenderQueue => RenderQueueOverride >= 0 ? RenderQueueOverride : _material?.RenderQueue ?? RenderQueues.Geometry;

    /// <summary>True when some camera drew this renderer in the last drawn frame.</summary>
    [NotSaved] public bool IsVisible { get; internal set; }

    /// <summary>Raised when the renderer starts or stops being drawn by any camera.</summary>
    [NotSaved] public Action<bool>? VisibilityChanged { get; set; }

    int IDrawSource.Layer => Owner.Layer;
    bool IDrawSource.IsDrawable => IsActiveAndEnabled;

    /// <summary>A material of this renderer's own, copied once from the shared one.</summary>
    public Material OwnMaterial()
    {
        if (_material == null) _material = new Material();
        else if (!_ownsMaterial) _material = new Material(_material);
        _ownsMaterial = true;
        return _material;
    }
    private bool _ownsMaterial;

    protected internal override void OnEnabled() => DrawSources.Add(this);

    protected internal override void OnDisabled()
    {
        DrawSources.Remove(this);
        SetVisible(false);
    }

    /// <summary>World-space box around what this renderer draws; null when unknown (never culled).</summary>
    public virtual Bounds? WorldBounds => null;

    /// <summary>Box around what this renderer draws in its object's own space; null when unknown.</summary>
    public virtual Bounds? LocalBounds => null;

    public virtual void CollectDraws(Camera camera, DrawList list) => list.Add(this, 0, RenderQueue, Owner.Position);

    public abstract void Draw(IDrawContext context, int part);

    internal void SetVisible(bool visible)
    {
        if (IsVisible == visible) return;
        IsVisible = visible;
        VisibilityChanged?.Invoke(visible);
    }
}

/// <summary>Draws a mesh with the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>Built-in shape to use when no mesh asset is set: "cube", "plane", "sphere".</summary>
    public string Shape
    {
        get => _shape;
        set
        {
            _shape = value;
            Mesh = value.ToLowerInvariant() switch
            {
                "cube" => s_cube ??= Mesh.Cube(),
                "plane" => s_plane ??= Mesh.Plane(),
                "sphere" => s_sphere ??= Mesh.Sphere(),
                _ => Mesh,
            };
        }
    }
    private string _shape = string.Empty;
    private static Mesh? s_cube, s_plane, s_sphere;

    public override Bounds? WorldBounds => Mesh == null ? null : Mesh.Bounds.Transform(Owner.LocalToWorld);

    public override Bounds? LocalBounds => Mesh?.Bounds;

    public override void Draw(IDrawContext context, int part)
    {
        if (Mesh == null || Material == null) return;
        context.DrawMesh(Mesh, Material, Owner.LocalToWorld);
    }
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide drawing settings: fog and ambient light.</summary>
public static class SceneLighting
{
    public static bool FogEnabled { get; set; }
    public static FogMode FogMode { get; set; } = FogMode.Linear;
    public static Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public static float FogStart { get; set; } = 10f;
    public static float FogEnd { get; set; } = 100f;
    public static float FogDensity { get; set; } = 0.01f;
    public static Color AmbientColor { get; set; } = new(0.35f, 0.35f, 0.4f, 1f);

    /// <summary>Direction the main light shines in (world space).</summary>
    public static Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public static Color LightColor { get; set; } = new(1f, 0.96f, 0.9f, 1f);

    /// <summary>How much fog covers a point at <paramref name="distance"/> from the eye, 0..1.</summary>
    public static float FogFactor(float distance)
    {
        if (!FogEnabled) return 0;
        return FogMode switch
        {
            FogMode.Linear => FogEnd <= FogStart ? (distance >= FogEnd ? 1 : 0) : Math.Clamp((distance - FogStart) / (FogEnd - FogStart), 0, 1),
            FogMode.Exponential => 1 - MathF.Exp(-FogDensity * distance),
            _ => 1 - MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
    }

    internal static void Reset()
    {
        FogEnabled = false;
        FogMode = FogMode.Linear;
        FogColor = new(0.5f, 0.5f, 0.5f, 1f);
        FogStart = 10f;
        FogEnd = 100f;
    }
}
