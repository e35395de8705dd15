using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.Lua;

namespace ResourceLib;

/// <summary>
/// On a character: assembles its body from interchangeable skinned parts (all authored against one
/// skeleton) into one skinned mesh on the skeleton, and plays its clips through an override
/// controller shared by every character of the same animation folder (see AvatarMgr.Animation.cs).
/// </summary>
public sealed partial class AvatarMgr : Component
{
    public static readonly Vector3 boxColliderCenter = new(0f, 1.5f, 0f);

    private static Shader? _heroShader;
    private const string HERO_SHADER = "Vrx/Game/RoleSphereReflection";
    private const string _hero_cover_textrue = "gaoguang";
    private const string HERO_COVER_DIR = "comtextures";
    private const string _AfterTex = "_MatCap";

    private SceneObject? _skeleton;
    private readonly List<SceneObject> _allChildTs = new();
    private readonly Dictionary<string, SceneObject> _boneByName = new(StringComparer.Ordinal);
    private readonly List<SkinMeshInfo> _skmrInfos = new();

    /// <summary>The bone objects found for the last assembly, in part order (names that matched nothing left out).</summary>
    public readonly List<SceneObject> bones = new();

    // The mesh the last assembly of several parts made: ours to unload when the next replaces it.
    private Mesh? _combinedMesh;
    // Scratch lists of Generate, kept between assemblies.
    private readonly List<SkinMeshInfo> _usedParts = new();
    private readonly List<SceneObject?> _boneSlots = new();
    private readonly List<Mesh> _usedMeshes = new();

    /// <summary>Called (no arguments) each time the component becomes enabled; scripts set it.</summary>
    public Action? onEnable;

    /// <summary>One part: its name, shared mesh and materials, and its bones' names in the mesh's bone order.</summary>
    public sealed class SkinMeshInfo
    {
        public string skinMeshName = string.Empty;
        public List<Material?> materials = new();
        public Mesh? mesh;
        public List<string> bonesName = new();

        public void Clear()
        {
            skinMeshName = string.Empty;
            materials.Clear();
            mesh = null;
            bonesName.Clear();
        }
    }

    /// <summary>The parts, in the order they were added.</summary>
    [LuaHidden]
    public IReadOnlyList<SkinMeshInfo> Parts => _skmrInfos;

    [LuaHidden]
    public SceneObject? Skeleton => _skeleton;

    // ---------------------------------------------------------------- parts

    /// <summary>Remembers the skeleton and every object under it, inactive ones too.</summary>
    public void SetSkeleton(SceneObject? skeleton)
    {
        _skeleton = skeleton;
        _allChildTs.Clear();
        _boneByName.Clear();
        if (skeleton == null || skeleton.IsDestroyed) return;
        Collect(skeleton, _allChildTs);
        foreach (var t in _allChildTs) _boneByName.TryAdd(t.Name, t);
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Children) Collect(c, into);
    }

    /// <summary>Replaces the part <paramref name="name"/> by the skinned mesh of an object (a live instance of a part).</summary>
    public void ChangeSkinnedMesh(string? name, SceneObject? prefab, bool generate)
    {
        name ??= string.Empty;
        RemoveSkinMeshInfo(name, false);
        var smr = prefab == null || prefab.IsDestroyed ? null : prefab.Get<SkinnedMeshRenderer>() ?? prefab.FindInChildren<SkinnedMeshRenderer>(true);
        if (smr == null)
            GLogger.LogError("AvatarMgr.ChangeSkinnedMesh: part '{0}' has no skinned mesh renderer", name);
        else
            _skmrInfos.Add(InfoOf(name, smr));
        if (generate) Generate();
    }

    /// <summary>Replaces the part <paramref name="name"/> by the skinned mesh of a part's template.</summary>
    public void ChangeSkinnedMesh(string? name, Template? prefab, bool generate)
    {
        if (prefab == null || prefab.IsUnloaded)
        {
            ChangeSkinnedMesh(name, (SceneObject?)null, generate);
            return;
        }
        // Read from a copy under an inactive holder: none of its components wakes up.
        var holder = new SceneObject("AvatarPartReader");
        holder.SetActive(false);
        try
        {
            ChangeSkinnedMesh(name, Instantiator.Instantiate(prefab, holder), generate);
        }
        finally
        {
            World.DestroyNow(holder);
        }
    }

    private static SkinMeshInfo InfoOf(string name, SkinnedMeshRenderer smr)
    {
        var info = new SkinMeshInfo { skinMeshName = name, mesh = smr.SharedMesh };
        info.materials.AddRange(smr.SharedMaterials);
        foreach (var b in smr.BoneView) info.bonesName.Add(b?.Name ?? string.Empty);
        return info;
    }

    /// <summary>Removes the first part named <paramref name="name"/>, if any.</summary>
    public void RemoveSkinMeshInfo(string? name, bool generate)
    {
        int i = 0;
        while (i < _skmrInfos.Count && _skmrInfos[i].skinMeshName != name) i++;
        if (i < _skmrInfos.Count)
        {
            _skmrInfos[i].Clear();
            _skmrInfos.RemoveAt(i);
        }
        if (generate) Generate();
    }

    // ---------------------------------------------------------------- assembly

    /// <summary>Puts the parts on the skeleton's skinned-mesh renderer: one part as it is, several combined.</summary>
    public void Generate()
    {
        try { Assemble(); }
        finally
        {
            _usedParts.Clear();
            _boneSlots.Clear();
            _usedMeshes.Clear();
        }
    }

    private void Assemble()
    {
        if (_skmrInfos.Count == 0 || _skeleton == null || _skeleton.IsDestroyed) return;
        var smr = _skeleton.Get<SkinnedMeshRenderer>() ?? _skeleton.Add<SkinnedMeshRenderer>();
        bones.Clear();

        // A slot a bone name did not match stays empty in the renderer's list, so the bones after it
        // keep the bind poses they belong to; a part none of whose bones is found is left out.
        var used = _usedParts;
        var slots = _boneSlots;
        foreach (var part in _skmrInfos)
        {
            if (part.mesh == null) continue;
            int start = slots.Count, found = 0;
            foreach (var boneName in part.bonesName)
            {
                var bone = FindBone(boneName);
                slots.Add(bone);
                if (bone == null) continue;
                bones.Add(bone);
                found++;
            }
            if (found == 0 && part.bonesName.Count > 0)
            {
                slots.RemoveRange(start, slots.Count - start);
                continue;
            }
            used.Add(part);
        }

        if (used.Count == 0)
        {
            SetRendererMesh(smr, null, Array.Empty<Material?>(), Array.Empty<SceneObject?>());
            return;
        }
        if (used.Count == 1)
        {
            SetRendererMesh(smr, used[0].mesh, used[0].materials.ToArray(), slots);
            return;
        }

        var meshes = _usedMeshes;
        int materialCount = 0;
        foreach (var part in used)
        {
            meshes.Add(part.mesh!);
            materialCount += part.materials.Count;
        }
        var materials = new Material?[materialCount];
        int at = 0;
        foreach (var part in used)
        {
            part.materials.CopyTo(materials, at);
            at += part.materials.Count;
        }
        Mesh combined;
        try
        {
            // The last combination is ours alone: same sizes, same arrays, nothing allocated.
            combined = Mesh.Combine(meshes, _skeleton.Name + "_avatar", _combinedMesh);
        }
        catch (ArgumentException e)
        {
            GLogger.LogError("AvatarMgr.Generate: {0} cannot be assembled: {1}", _skeleton.Name, e.Message);
            return;
        }
        SetRendererMesh(smr, combined, materials, slots);
    }

    private void SetRendererMesh(SkinnedMeshRenderer smr, Mesh? mesh, Material?[] materials, IReadOnlyList<SceneObject?> boneSlots)
    {
        smr.SharedMaterials = materials;
        smr.SetBones(boneSlots);
        smr.SharedMesh = mesh;
        if (_combinedMesh != null && !ReferenceEquals(_combinedMesh, mesh))
        {
            _combinedMesh.Unload();
            _combinedMesh = null;
        }
        if (mesh != null && !IsPartMesh(mesh)) _combinedMesh = mesh;
    }

    private bool IsPartMesh(Mesh mesh)
    {
        foreach (var p in _skmrInfos)
            if (ReferenceEquals(p.mesh, mesh)) return true;
        return false;
    }

    private SceneObject? FindBone(string name)
    {
        // The first object of that name when the skeleton was set; a bone since renamed or destroyed
        // falls back to the walk over every object.
        if (_boneByName.TryGetValue(name, out var known) && !known.IsDestroyed && known.Name == name) return known;
        foreach (var t in _allChildTs)
            if (!t.IsDestroyed && t.Name == name) return t;
        return null;
    }

    // ---------------------------------------------------------------- lifecycle

    protected override void OnEnabled() => onEnable?.Invoke();

    protected override void OnDestroyed()
    {
        ReleaseController();
        foreach (var p in _skmrInfos) p.Clear();
        _skmrInfos.Clear();
        bones.Clear();
        _skeleton = null;
        _allChildTs.Clear();
        _boneByName.Clear();
        onEnable = null;
        // The combined mesh stays with the renderer, which the skeleton may outlive us with.
        _combinedMesh = null;
    }

    // ---------------------------------------------------------------- helpers for the character scripts

    /// <summary>
    /// The object's box collider; else a new one fitted to its renderer, narrowed to 2 × 2 × 2 at
    /// <see cref="boxColliderCenter"/> when wider than 3 along x or z. None when <paramref name="r"/> has no extent.
    /// </summary>
    public static BoxCollider? InitBoxCollider(SceneObject? go, Renderer? r)
    {
        if (go == null || go.IsDestroyed) return null;
        if (go.Get<Collider>() is BoxCollider existing) return existing;
        if (r == null || r.IsDestroyed || r.WorldBounds is not { } b || b.Size == Vector3.Zero) return null;
        var box = go.Add<BoxCollider>();
        if (box.Size.X > 3f || box.Size.Z > 3f)
        {
            box.Size = new Vector3(2f, 2f, 2f);
            box.Center = boxColliderCenter;
        }
        return box;
    }

    /// <summary>Clears the renderer's bones and mesh and leaves one empty material slot.</summary>
    public static void ResetSkinnedMeshRenderer(SkinnedMeshRenderer? render)
    {
        if (render == null || render.IsDestroyed) return;
        render.ResetSkin();
    }

    /// <summary>Switches the renderer's own material copies to the hero reflection shader with its highlight picture.</summary>
    public static void ChangeShader(SceneObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        var renderer = go.Get<Renderer>() ?? go.FindInChildren<Renderer>(true);
        if (renderer == null) return;
        _heroShader ??= Shader.Find(HERO_SHADER);
        if (_heroShader == null) return;
        foreach (var m in renderer.Materials)
        {
            if (m == null) continue;
            m.Shader = _heroShader;
            m.SetTexture(_AfterTex, ResourceMgr.GetTexture(HERO_COVER_DIR, _hero_cover_textrue));
        }
    }
}
