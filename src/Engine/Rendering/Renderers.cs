using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>
/// Base of components that draw their object: registers with the draw sources while enabled.
/// A renderer holds one material slot per sub-mesh. <see cref="SharedMaterials"/> are the assets
/// as given (changing one changes every user); <see cref="Materials"/> are this renderer's own
/// copies, made from the shared ones on first access.
/// </summary>
public abstract class Renderer : Component, IDrawSource, IDrawable
{
    private Material?[] _materials = new Material?[1];
    private bool[] _owned = new bool[1];

    /// <summary>The material slots as stored; an empty slot draws nothing.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value is { Length: > 0 } ? (Material?[])value.Clone() : new Material?[1];
            _owned = new bool[_materials.Length];
        }
    }

    /// <summary>The first slot, shared.</summary>
    [NotSaved]
    public Material? SharedMaterial
    {
        get => _materials[0];
        set { _materials[0] = value; _owned[0] = false; }
    }

    /// <summary>This renderer's own copy of the first slot (copied on first access); setting it makes the given material the renderer's own.</summary>
    [NotSaved]
    public Material? Material
    {
        get => Own(0);
        set { _materials[0] = value; _owned[0] = value != null; }
    }

    /// <summary>This renderer's own copies of every slot, copied on first access.</summary>
    [NotSaved]
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[_materials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = Own(i);
            return result;
        }
        set
        {
            SharedMaterials = value;
            for (int i = 0; i < _owned.Length; i++) _owned[i] = _materials[i] != null;
        }
    }

    public int MaterialCount => _materials.Length;

    /// <summary>The material drawn in a slot, without copying; none for an empty or missing slot.</summary>
    public Material? MaterialAt(int slot) => (uint)slot < (uint)_materials.Length ? _materials[slot] : null;

    private Material? Own(int slot)
    {
        var m = _materials[slot];
        if (m == null || _owned[slot]) return m;
        m = new Material(m);
        _materials[slot] = m;
        _owned[slot] = true;
        return m;
    }

    /// <summary>Queue to draw in; the material's when not set (-1).</summary>
    public int RenderQueueOverride { get; set; } = -1;

    public int RenderQueue => RenderQueueOf(0);

    private int RenderQueueOf(int slot) =>
        RenderQueueOverride >= 0 ? RenderQueueOverride : MaterialAt(slot)?.RenderQueue ?? RenderQueues.Geometry;

    /// <summary>True when some camera drew this renderer in the last drawn frame.</summary>
    [NotSaved] public bool IsVisible { get; internal set; }

    /// <summary>Raised when the renderer starts or stops being drawn by any camera.</summary>
    [NotSaved] public Action<bool>? VisibilityChanged { get; set; }

    int IDrawSource.Layer => Owner.Layer;
    bool IDrawSource.IsDrawable => IsActiveAndEnabled;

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

    /// <summary>Parts the renderer draws, one per sub-mesh.</summary>
    protected virtual int PartCount => 1;

    /// <summary>True for renderers whose parts draw with their slot's material, so an empty slot draws nothing.</summary>
    protected virtual bool PartsNeedMaterials => false;

    /// <summary>One item per part, in the queue of its slot's material.</summary>
    public virtual void CollectDraws(Camera camera, DrawList list)
    {
        int parts = PartCount;
        var position = Owner.Position;
        for (int i = 0; i < parts; i++)
            if (!PartsNeedMaterials || MaterialAt(i) != null) list.Add(this, i, RenderQueueOf(i), position);
    }

    public abstract void Draw(IDrawContext context, int part);

    /// <summary>Whether the camera culled last saw this renderer; frame it was last seen by any camera.</summary>
    internal bool CullVisible;
    internal int SeenFrame = -1;

    /// <summary>Bounds the cameras cull with; a renderer may give a cheaper box than <see cref="WorldBounds"/>.</summary>
    internal virtual Bounds? CullBounds => WorldBounds;

    private Animator? _animatorAbove;
    private int _animatorAboveVersion = -1;

    /// <summary>The nearest animator on this object or above it, which poses only while something of it is seen.</summary>
    internal Animator? AnimatorAbove
    {
        get
        {
            if (_animatorAboveVersion != AnimatorSystem.Version)
            {
                _animatorAboveVersion = AnimatorSystem.Version;
                _animatorAbove = null;
                for (var o = Owner; o != null && _animatorAbove == null; o = o.Parent) _animatorAbove = o.Get<Animator>();
            }
            return _animatorAbove;
        }
    }

    protected internal override void OnParentChanged() => _animatorAboveVersion = -1;

    internal void SetVisible(bool visible)
    {
        if (IsVisible == visible) return;
        IsVisible = visible;
        VisibilityChanged?.Invoke(visible);
    }
}

/// <summary>Draws a mesh with the object's transform, each sub-mesh with the material of its slot.</summary>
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
    protected override int PartCount => Mesh?.SubMeshCount ?? 0;
    protected override bool PartsNeedMaterials => true;

    public override void Draw(IDrawContext context, int part)
    {
        if (Mesh == null || MaterialAt(part) is not { } material) return;
        context.DrawMesh(Mesh, part, material, Owner.LocalToWorld);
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
