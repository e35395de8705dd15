using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>
/// Draws a skinned mesh bent by bones that are scene objects. Bone i of <see cref="Bones"/> moves
/// the vertices weighted to bind pose i of the mesh; a missing bone (the list is shorter, or an
/// entry is empty or destroyed) leaves its vertices in their bind pose. The bone palette (mesh
/// space to this renderer's space, one matrix a bone) is what the vertex shader skins with; it
/// and the bounds are computed here, the same with or without a window, and only bones that
/// moved are recomputed. One mesh may be shared by many renderers, each with its own palette.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private SceneObject?[] _bones = Array.Empty<SceneObject?>();
    private Mesh? _mesh;

    // Palette cache: what each entry was computed from.
    private Matrix4x4[] _palette = Array.Empty<Matrix4x4>();
    private Matrix4x4[] _boneWorld = Array.Empty<Matrix4x4>();
    private SceneObject?[] _paletteBone = Array.Empty<SceneObject?>();
    private Mesh? _paletteMesh;
    private int _paletteMeshVersion;
    private Matrix4x4 _rendererWorld, _worldToRenderer;
    private bool _paletteValid, _boundsValid;
    private Bounds _localBounds;

    /// <summary>The mesh drawn, shared with whoever else uses it (not copied).</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; _paletteValid = false; }
    }

    /// <summary>The bone objects, in the order of the mesh's bind poses.</summary>
    public SceneObject?[] Bones
    {
        get => (SceneObject?[])_bones.Clone();
        set { _bones = value == null ? Array.Empty<SceneObject?>() : (SceneObject?[])value.Clone(); _paletteValid = false; }
    }

    public int BoneCount => _bones.Length;

    /// <summary>The bone objects without a copy; for code that only reads them.</summary>
    [NotSaved]
    public ReadOnlySpan<SceneObject?> BoneView => _bones;

    /// <summary>Sets the bones from a list; the renderer keeps its own copy (its array again when the count is the same).</summary>
    public void SetBones(IReadOnlyList<SceneObject?> bones)
    {
        if (_bones.Length != bones.Count) _bones = bones.Count == 0 ? Array.Empty<SceneObject?>() : new SceneObject?[bones.Count];
        for (int i = 0; i < _bones.Length; i++) _bones[i] = bones[i];
        _paletteValid = false;
    }

    /// <summary>The bone the character hangs from; kept for tools and scripts.</summary>
    public SceneObject? RootBone { get; set; }

    /// <summary>Mesh space to this renderer's space for each bind pose of the mesh; empty when the mesh is not skinned.</summary>
    [NotSaved]
    public ReadOnlySpan<Matrix4x4> BonePalette
    {
        get
        {
            UpdatePalette();
            return _palette;
        }
    }

    /// <summary>Box around the skinned vertices in this renderer's space (the box of each bone's vertices, moved by its bone).</summary>
    public override Bounds? LocalBounds
    {
        get
        {
            if (_mesh == null) return null;
            if (!_mesh.IsSkinned) return _mesh.Bounds;
            UpdatePalette();
            if (!_boundsValid) ComputeBounds();
            return _localBounds;
        }
    }

    public override Bounds? WorldBounds => LocalBounds is { } b ? b.Transform(Owner.LocalToWorld) : null;

    // The box of the last pose worked out, where the renderer stands now: culling must not skin a
    // character nobody sees (its animator keeps that pose while unseen).
    internal override Bounds? CullBounds
    {
        get
        {
            var mesh = _mesh;
            if (mesh is not { IsSkinned: true } || !_paletteValid || !ReferenceEquals(_paletteMesh, mesh) || _paletteMeshVersion != mesh.Version || _palette.Length != mesh.BoneCount)
                return WorldBounds;
            if (!_boundsValid) ComputeBounds();
            return _localBounds.Transform(Owner.LocalToWorld);
        }
    }

    protected override int PartCount => _mesh?.SubMeshCount ?? 0;
    protected override bool PartsNeedMaterials => true;

    public override void Draw(IDrawContext context, int part)
    {
        if (_mesh == null || MaterialAt(part) is not { } material) return;
        context.DrawMesh(_mesh, part, material, Owner.LocalToWorld, _mesh.IsSkinned ? BonePalette : default);
    }

    /// <summary>Clears the bones and the mesh and leaves one empty material slot.</summary>
    public void ResetSkin()
    {
        _bones = Array.Empty<SceneObject?>();
        SharedMesh = null;
        SharedMaterials = new Material?[1];
    }

    /// <summary>Brings the palette up to date with the bones; entries of bones that did not move are kept.</summary>
    public void UpdatePalette()
    {
        var mesh = _mesh;
        if (mesh == null || !mesh.IsSkinned)
        {
            if (_palette.Length != 0) _palette = Array.Empty<Matrix4x4>();
            return;
        }
        int n = mesh.BoneCount;
        var world = Owner.LocalToWorld;
        if (!_paletteValid || !ReferenceEquals(_paletteMesh, mesh) || _paletteMeshVersion != mesh.Version || _palette.Length != n || world != _rendererWorld)
        {
            if (_palette.Length != n)
            {
                _palette = new Matrix4x4[n];
                _boneWorld = new Matrix4x4[n];
                _paletteBone = new SceneObject?[n];
            }
            _paletteMesh = mesh;
            _paletteMeshVersion = mesh.Version;
            _rendererWorld = world;
            _worldToRenderer = Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
            Array.Clear(_paletteBone);
            for (int i = 0; i < n; i++) _palette[i] = Matrix4x4.Identity;
            _paletteValid = true;
            _boundsValid = false;
            // Every entry is recomputed below: a cleared cache never matches a live bone.
            for (int i = 0; i < n; i++) Refresh(i, mesh, force: true);
            return;
        }
        for (int i = 0; i < n; i++) Refresh(i, mesh, force: false);
    }

    private void Refresh(int i, Mesh mesh, bool force)
    {
        var bone = i < _bones.Length ? _bones[i] : null;
        if (bone == null || bone.IsDestroyed)
        {
            if (force || _paletteBone[i] != null)
            {
                _palette[i] = Matrix4x4.Identity;
                _paletteBone[i] = null;
                _boundsValid = false;
            }
            return;
        }
        var boneWorld = bone.LocalToWorld;
        if (!force && ReferenceEquals(_paletteBone[i], bone) && boneWorld == _boneWorld[i]) return;
        _paletteBone[i] = bone;
        _boneWorld[i] = boneWorld;
        _palette[i] = mesh.BindPoses[i] * boneWorld * _worldToRenderer;
        _boundsValid = false;
    }

    private void ComputeBounds()
    {
        var boxes = _mesh!.BoneBoxes(out var unskinned);
        bool any = unskinned != null;
        Vector3 min = unskinned?.Min ?? default, max = unskinned?.Max ?? default;
        for (int i = 0; i < boxes.Length && i < _palette.Length; i++)
        {
            if (!boxes[i].Used) continue;
            var b = boxes[i].Box.Transform(_palette[i]);
            if (!any) { min = b.Min; max = b.Max; any = true; }
            else { min = Vector3.Min(min, b.Min); max = Vector3.Max(max, b.Max); }
        }
        _localBounds = new Bounds((min + max) / 2, max - min);
        _boundsValid = true;
    }

    /// <summary>
    /// The skinned vertex positions in this renderer's space, as the vertex shader computes them:
    /// each vertex moved by its bones' palette entries, weighted (weights taken relative to their sum).
    /// </summary>
    public void BakeVertices(Span<Vector3> positions)
    {
        var mesh = _mesh;
        if (mesh == null) return;
        var v = mesh.Vertices;
        if (positions.Length < v.Length) throw new ArgumentException($"room for {positions.Length} of {v.Length} vertices", nameof(positions));
        if (!mesh.IsSkinned)
        {
            v.CopyTo(positions);
            return;
        }
        var palette = BonePalette;
        var weights = mesh.BoneWeights;
        for (int i = 0; i < v.Length; i++)
        {
            var w = weights[i];
            float total = w.Total;
            if (total <= 0) { positions[i] = v[i]; continue; }
            var p = Skin(v[i], w.Bone0, w.Weight0, palette) + Skin(v[i], w.Bone1, w.Weight1, palette)
                  + Skin(v[i], w.Bone2, w.Weight2, palette) + Skin(v[i], w.Bone3, w.Weight3, palette);
            positions[i] = total == 1 ? p : p / total;
        }
    }

    private static Vector3 Skin(Vector3 v, int bone, float weight, ReadOnlySpan<Matrix4x4> palette) =>
        weight == 0 ? Vector3.Zero : ((uint)bone < (uint)palette.Length ? Vector3.Transform(v, palette[bone]) : v) * weight;
}
