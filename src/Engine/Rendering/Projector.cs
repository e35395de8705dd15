using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>
/// Throws its material onto the renderers inside its view volume, like a slide projector: each
/// receiver is drawn once more with the material, which finds its place in the projected picture
/// through the projector's matrix. Layers in <see cref="IgnoreLayers"/> receive nothing.
/// </summary>
/// <remarks>
/// The material gets the world-to-projector matrix as four vectors, <see cref="MatrixColumn0"/>
/// to <see cref="MatrixColumn3"/> (clip = (dot(world, c0), dot(world, c1), dot(world, c2), dot(world, c3))),
/// and draws in the material's queue (the shadow shader's comes after opaque things).
/// </remarks>
public sealed class Projector : Component, IDrawSource, IDrawable
{
    public const string MatrixColumn0 = "_ProjectorColumn0";
    public const string MatrixColumn1 = "_ProjectorColumn1";
    public const string MatrixColumn2 = "_ProjectorColumn2";
    public const string MatrixColumn3 = "_ProjectorColumn3";

    private readonly List<Renderer> _receivers = new();

    /// <summary>What is projected; the shadow shader reads its picture from "_ShadowTex".</summary>
    public Material? Material { get; set; }

    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 100f;

    /// <summary>Vertical field of view in degrees, for perspective projectors.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Width over height of the projected picture.</summary>
    public float AspectRatio { get; set; } = 1f;

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the projected picture in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 2f;

    /// <summary>Layers (as a bit mask) whose renderers receive nothing.</summary>
    public int IgnoreLayers { get; set; }

    /// <summary>World to the projector's clip space, with the same conventions as a camera's.</summary>
    public Matrix4x4 ViewProjection =>
        Matrix4x4.CreateLookAtLeftHanded(Owner.Position, Owner.Position + Owner.Forward, Owner.Up)
        * Camera.ProjectionOf(Orthographic, OrthographicSize, FieldOfView, AspectRatio > 0 ? AspectRatio : 1f, NearClipPlane, FarClipPlane);

    /// <summary>Renderers the last camera to draw had it project onto, for checks.</summary>
    public IReadOnlyList<Renderer> Receivers => _receivers;

    int IDrawSource.Layer => Owner.Layer;
    bool IDrawSource.IsDrawable => IsActiveAndEnabled && Material != null;

    protected internal override void OnEnabled() => DrawSources.Add(this);
    protected internal override void OnDisabled() => DrawSources.Remove(this);

    /// <summary>Whether the projector throws onto <paramref name="renderer"/> when <paramref name="camera"/> draws.</summary>
    public bool Receives(Renderer renderer, Camera camera, in Matrix4x4 viewProjection)
    {
        int bit = 1 << renderer.Owner.Layer;
        if ((IgnoreLayers & bit) != 0 || (camera.CullingMask & bit) == 0) return false;
        if (!renderer.IsActiveAndEnabled || MeshOf(renderer) == null) return false;
        return renderer.WorldBounds is not { } b || Camera.IsInFrustum(viewProjection, b);
    }

    public void CollectDraws(Camera camera, DrawList list)
    {
        _receivers.Clear();
        var material = Material;
        if (material == null) return;
        var viewProjection = ViewProjection;
        int queue = material.RenderQueue;
        var sources = DrawSources.All;
        for (int i = 0; i < sources.Count; i++)
        {
            if (sources[i] is not Renderer r || !Receives(r, camera, viewProjection)) continue;
            list.Add(this, _receivers.Count, queue, r.Owner.Position);
            _receivers.Add(r);
        }
    }

    /// <summary>What a receiver is drawn with again; meshes only (moving, skinned shapes cast rather than receive).</summary>
    private static Mesh? MeshOf(Renderer r) => r is MeshRenderer { Mesh: { } mesh } ? mesh : null;

    public void Draw(IDrawContext context, int part)
    {
        var material = Material;
        if (material == null || (uint)part >= (uint)_receivers.Count) return;
        var r = _receivers[part];
        if (r.IsDestroyed || MeshOf(r) is not { } mesh) return;
        var m = ViewProjection;
        material.SetVector(MatrixColumn0, new Vector4(m.M11, m.M21, m.M31, m.M41));
        material.SetVector(MatrixColumn1, new Vector4(m.M12, m.M22, m.M32, m.M42));
        material.SetVector(MatrixColumn2, new Vector4(m.M13, m.M23, m.M33, m.M43));
        material.SetVector(MatrixColumn3, new Vector4(m.M14, m.M24, m.M34, m.M44));
        var world = r.Owner.LocalToWorld;
        for (int sub = 0; sub < mesh.SubMeshCount; sub++) context.DrawMesh(mesh, sub, material, world);
    }
}
