using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>The bones a vertex follows (indices into the mesh's bind poses) and how much of each.</summary>
public record struct BoneWeight(int Bone0, int Bone1, int Bone2, int Bone3, float Weight0, float Weight1, float Weight2, float Weight3)
{
    /// <summary>A vertex that follows one bone wholly.</summary>
    public static BoneWeight One(int bone) => new(bone, 0, 0, 0, 1, 0, 0, 0);

    public readonly float Total => Weight0 + Weight1 + Weight2 + Weight3;
}

/// <summary>
/// Triangles with positions, normals, texture coordinates and optional colours, in one or more
/// sub-meshes (index lists drawn each with its own material). A skinned mesh also has four bone
/// weights a vertex and one bind pose a bone (mesh space to the bone's space at rest).
/// </summary>
public sealed class Mesh : Asset
{
    /// <summary>Bones a mesh may have: the size of the palette skinned programs hold.</summary>
    public const int MaxBones = StandardShaders.MaxBones;

    private int[][] _subMeshes = { Array.Empty<int>() };
    private int[]? _allIndices;
    private Matrix4x4[] _bindPoses = Array.Empty<Matrix4x4>();

    public Mesh(string name = "") => Name = name;

    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UV { get; set; } = Array.Empty<Vector2>();
    public Color[]? Colors { get; set; }

    /// <summary>Four bone influences a vertex; empty for a mesh that is not skinned.</summary>
    public BoneWeight[] BoneWeights { get; set; } = Array.Empty<BoneWeight>();

    /// <summary>One matrix a bone: mesh space to that bone's space when the mesh was bound. At most <see cref="MaxBones"/>.</summary>
    public Matrix4x4[] BindPoses
    {
        get => _bindPoses;
        set
        {
            if (value.Length > MaxBones)
                throw new ArgumentException($"mesh '{Name}' has {value.Length} bones; at most {MaxBones} are supported", nameof(value));
            _bindPoses = value;
        }
    }

    public int BoneCount => _bindPoses.Length;

    public bool IsSkinned => _bindPoses.Length > 0 && BoneWeights.Length == Vertices.Length && Vertices.Length > 0;

    /// <summary>Three indices a triangle, counter-clockwise seen from the front: every sub-mesh's, in order. Setting it makes one sub-mesh.</summary>
    public int[] Indices
    {
        get
        {
            if (_subMeshes.Length == 1) return _subMeshes[0];
            return _allIndices ??= _subMeshes.SelectMany(x => x).ToArray();
        }
        set => SetSubMeshes(value);
    }

    public int SubMeshCount => _subMeshes.Length;

    public int[] GetIndices(int subMesh) => _subMeshes[subMesh];

    /// <summary>Replaces the index lists: one a sub-mesh.</summary>
    public void SetSubMeshes(params int[][] indexLists)
    {
        if (indexLists.Length == 0) indexLists = new[] { Array.Empty<int>() };
        _subMeshes = indexLists.Select(l => l ?? Array.Empty<int>()).ToArray();
        _allIndices = null;
    }

    /// <summary>Rises when the data changes, so backends upload again.</summary>
    public int Version { get; private set; }

    public object? BackendHandle { get; set; }

    /// <summary>Box around the vertices; kept until the vertex array or <see cref="Version"/> changes.</summary>
    public Bounds Bounds
    {
        get
        {
            if (!ReferenceEquals(_boundsOf, Vertices) || _boundsVersion != Version)
            {
                _bounds = Bounds.FromPoints(Vertices);
                _boundsOf = Vertices;
                _boundsVersion = Version;
            }
            return _bounds;
        }
    }
    private Bounds _bounds;
    private Vector3[]? _boundsOf;
    private int _boundsVersion = -1;

    /// <summary>Call after changing the arrays.</summary>
    public void Apply()
    {
        Version++;
        _allIndices = null;
        _boneBoxes = null;
    }

    /// <summary>Smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        foreach (var indices in _subMeshes)
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(n[i]);
        Normals = n;
        Version++;
    }

    /// <summary>
    /// Checks the mesh is whole: indices within the vertices, per-vertex arrays of the vertex count,
    /// bone indices within the bind poses. Throws <see cref="FormatException"/> naming the first fault.
    /// </summary>
    public void Validate()
    {
        int n = Vertices.Length;
        if (Normals.Length != 0 && Normals.Length != n) throw Fault($"{Normals.Length} normals for {n} vertices");
        if (UV.Length != 0 && UV.Length != n) throw Fault($"{UV.Length} texture coordinates for {n} vertices");
        if (Colors != null && Colors.Length != n) throw Fault($"{Colors.Length} colours for {n} vertices");
        for (int s = 0; s < _subMeshes.Length; s++)
        {
            var list = _subMeshes[s];
            if (list.Length % 3 != 0) throw Fault($"sub-mesh {s} has {list.Length} indices, not a multiple of 3");
            foreach (var i in list)
                if ((uint)i >= (uint)n) throw Fault($"sub-mesh {s} uses vertex {i} but the mesh has {n}");
        }
        if (BoneWeights.Length == 0) return;
        if (BoneWeights.Length != n) throw Fault($"{BoneWeights.Length} bone weights for {n} vertices");
        int bones = _bindPoses.Length;
        for (int v = 0; v < n; v++)
        {
            var w = BoneWeights[v];
            if (!float.IsFinite(w.Total) || w.Weight0 < 0 || w.Weight1 < 0 || w.Weight2 < 0 || w.Weight3 < 0)
                throw Fault($"vertex {v} has weights that are not finite and non-negative");
            CheckBone(v, w.Bone0, w.Weight0, bones);
            CheckBone(v, w.Bone1, w.Weight1, bones);
            CheckBone(v, w.Bone2, w.Weight2, bones);
            CheckBone(v, w.Bone3, w.Weight3, bones);
        }
    }

    private void CheckBone(int vertex, int bone, float weight, int bones)
    {
        // An unweighted slot may hold anything; it is never read.
        if (weight != 0 && (uint)bone >= (uint)bones)
            throw Fault($"vertex {vertex} uses bone {bone} but the mesh has {bones} bones");
    }

    private FormatException Fault(string what) => new($"mesh '{Name}': {what}");

    // ---------------------------------------------------------------- skinning helpers

    private (Bounds Box, bool Used)[]? _boneBoxes;
    private Bounds? _unskinnedBox;

    /// <summary>Per bone, the box of the vertices it moves (in mesh space); and the box of vertices no bone moves.</summary>
    internal ReadOnlySpan<(Bounds Box, bool Used)> BoneBoxes(out Bounds? unskinned)
    {
        if (_boneBoxes == null)
        {
            var min = new Vector3[BoneCount];
            var max = new Vector3[BoneCount];
            var used = new bool[BoneCount];
            Vector3 smin = default, smax = default;
            bool anyStatic = false;
            for (int v = 0; v < Vertices.Length; v++)
            {
                var p = Vertices[v];
                var w = v < BoneWeights.Length ? BoneWeights[v] : default;
                if (w.Total <= 0)
                {
                    if (!anyStatic) { smin = smax = p; anyStatic = true; }
                    else { smin = Vector3.Min(smin, p); smax = Vector3.Max(smax, p); }
                    continue;
                }
                Grow(w.Bone0, w.Weight0); Grow(w.Bone1, w.Weight1); Grow(w.Bone2, w.Weight2); Grow(w.Bone3, w.Weight3);

                void Grow(int bone, float weight)
                {
                    if (weight <= 0 || (uint)bone >= (uint)used.Length) return;
                    if (!used[bone]) { min[bone] = max[bone] = p; used[bone] = true; }
                    else { min[bone] = Vector3.Min(min[bone], p); max[bone] = Vector3.Max(max[bone], p); }
                }
            }
            var boxes = new (Bounds, bool)[BoneCount];
            for (int b = 0; b < boxes.Length; b++) boxes[b] = (new Bounds((min[b] + max[b]) / 2, max[b] - min[b]), used[b]);
            _unskinnedBox = anyStatic ? new Bounds((smin + smax) / 2, smax - smin) : null;
            _boneBoxes = boxes;
        }
        unskinned = _unskinnedBox;
        return _boneBoxes;
    }

    // ---------------------------------------------------------------- combining

    /// <summary>
    /// One mesh from several, each part's sub-meshes kept as separate sub-meshes in part order,
    /// no transform applied. Bone indices of a part are offset by the bone counts of the parts
    /// before it and the bind poses are concatenated in part order.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<Mesh> parts, string name = "Combined") => Combine(parts, name, null);

    /// <summary>
    /// As <see cref="Combine(IReadOnlyList{Mesh}, string)"/>, but when <paramref name="into"/> has
    /// arrays of exactly the combination's sizes the result is written into them and
    /// <paramref name="into"/> comes back (its <see cref="Version"/> raised); otherwise a new mesh.
    /// Re-assembling a character of the same parts then allocates nothing.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<Mesh> parts, string name, Mesh? into)
    {
        int vertexCount = 0, boneCount = 0, subMeshCount = 0;
        bool skinned = false, colors = false;
        foreach (var p in parts)
        {
            vertexCount += p.Vertices.Length;
            boneCount += p.BoneCount;
            subMeshCount += p.SubMeshCount;
            skinned |= p.BoneWeights.Length > 0;
            colors |= p.Colors != null;
        }
        if (boneCount > MaxBones)
            throw new ArgumentException($"combining {parts.Count} meshes gives {boneCount} bones; at most {MaxBones} are supported", nameof(parts));

        if (into != null && !into.IsUnloaded && Fits(into, parts, vertexCount, boneCount, subMeshCount, skinned, colors))
        {
            Fill(parts, into.Vertices, into.Normals, into.UV, into.Colors, skinned ? into.BoneWeights : null, into._bindPoses, into._subMeshes);
            into.Apply();
            return into;
        }

        // Every element below is written by Fill, so the arrays need not be cleared first.
        var lists = new int[subMeshCount][];
        int at = 0;
        foreach (var p in parts)
            for (int s = 0; s < p.SubMeshCount; s++) lists[at++] = GC.AllocateUninitializedArray<int>(p.GetIndices(s).Length);
        var mesh = new Mesh(name)
        {
            Vertices = GC.AllocateUninitializedArray<Vector3>(vertexCount),
            Normals = GC.AllocateUninitializedArray<Vector3>(vertexCount),
            UV = GC.AllocateUninitializedArray<Vector2>(vertexCount),
            Colors = colors ? GC.AllocateUninitializedArray<Color>(vertexCount) : null,
            BoneWeights = skinned ? GC.AllocateUninitializedArray<BoneWeight>(vertexCount) : Array.Empty<BoneWeight>(),
            BindPoses = GC.AllocateUninitializedArray<Matrix4x4>(boneCount),
        };
        Fill(parts, mesh.Vertices, mesh.Normals, mesh.UV, mesh.Colors, skinned ? mesh.BoneWeights : null, mesh._bindPoses, lists);
        mesh.SetSubMeshes(lists);
        return mesh;
    }

    private static bool Fits(Mesh m, IReadOnlyList<Mesh> parts, int vertexCount, int boneCount, int subMeshCount, bool skinned, bool colors)
    {
        if (m.Vertices.Length != vertexCount || m.Normals.Length != vertexCount || m.UV.Length != vertexCount
            || m._bindPoses.Length != boneCount || m._subMeshes.Length != subMeshCount
            || (m.Colors != null) != colors || m.BoneWeights.Length != (skinned ? vertexCount : 0))
            return false;
        int at = 0;
        foreach (var p in parts)
            for (int s = 0; s < p.SubMeshCount; s++)
                if (m._subMeshes[at++].Length != p.GetIndices(s).Length) return false;
        return true;
    }

    // Writes every element of the given arrays (sized by the caller for these parts).
    private static void Fill(IReadOnlyList<Mesh> parts, Vector3[] v, Vector3[] n, Vector2[] uv, Color[]? c, BoneWeight[]? w,
        Matrix4x4[] bind, int[][] lists)
    {
        int vbase = 0, bbase = 0, list = 0;
        foreach (var p in parts)
        {
            int count = p.Vertices.Length;
            p.Vertices.CopyTo(v, vbase);
            if (p.Normals.Length == count) p.Normals.CopyTo(n, vbase);
            else Array.Fill(n, Vector3.UnitY, vbase, count);
            if (p.UV.Length == count) p.UV.CopyTo(uv, vbase);
            else Array.Clear(uv, vbase, count);
            if (c != null)
            {
                if (p.Colors?.Length == count) p.Colors.CopyTo(c, vbase);
                else Array.Fill(c, Color.White, vbase, count);
            }
            if (w != null)
            {
                if (p.BoneWeights.Length == count) OffsetBones(p.BoneWeights, w.AsSpan(vbase, count), bbase);
                else Array.Clear(w, vbase, count);
            }
            p._bindPoses.CopyTo(bind, bbase);
            for (int s = 0; s < p.SubMeshCount; s++) OffsetIndices(p.GetIndices(s), lists[list++], vbase);
            vbase += count;
            bbase += p.BoneCount;
        }
    }

    private static void OffsetBones(ReadOnlySpan<BoneWeight> from, Span<BoneWeight> to, int offset)
    {
        if (offset == 0)
        {
            from.CopyTo(to);
            return;
        }
        // A weight is four bone indices then four floats: one 8-lane add of (offset x4, 0 x4) moves
        // the indices and leaves the floats' bits as they are.
        if (System.Runtime.Intrinsics.Vector256.IsHardwareAccelerated)
        {
            var add = System.Runtime.Intrinsics.Vector256.Create(offset, offset, offset, offset, 0, 0, 0, 0);
            var src = System.Runtime.InteropServices.MemoryMarshal.Cast<BoneWeight, System.Runtime.Intrinsics.Vector256<int>>(from);
            var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<BoneWeight, System.Runtime.Intrinsics.Vector256<int>>(to);
            for (int i = 0; i < src.Length; i++) dst[i] = src[i] + add;
            return;
        }
        for (int i = 0; i < from.Length; i++)
        {
            var x = from[i];
            to[i] = x with { Bone0 = x.Bone0 + offset, Bone1 = x.Bone1 + offset, Bone2 = x.Bone2 + offset, Bone3 = x.Bone3 + offset };
        }
    }

    private static void OffsetIndices(ReadOnlySpan<int> from, Span<int> to, int offset)
    {
        if (offset == 0)
        {
            from.CopyTo(to);
            return;
        }
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var add = new Vector<int>(offset);
            var src = System.Runtime.InteropServices.MemoryMarshal.Cast<int, Vector<int>>(from);
            var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<int, Vector<int>>(to);
            for (int k = 0; k < src.Length; k++) dst[k] = src[k] + add;
            i = src.Length * Vector<int>.Count;
        }
        for (; i < from.Length; i++) to[i] = from[i] + offset;
    }

    protected override void OnUnload()
    {
        (BackendHandle as IDisposable)?.Dispose();
        BackendHandle = null;
    }

    // ---------------------------------------------------------------- shapes

    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh Cube()
    {
        var m = new Mesh("Cube");
        var v = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        void Face(Vector3 normal, Vector3 up)
        {
            var right = Vector3.Cross(up, normal);
            var c = normal * 0.5f;
            int b = v.Count;
            v.Add(c - right * 0.5f - up * 0.5f); v.Add(c + right * 0.5f - up * 0.5f);
            v.Add(c + right * 0.5f + up * 0.5f); v.Add(c - right * 0.5f + up * 0.5f);
            for (int i = 0; i < 4; i++) nrm.Add(normal);
            uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0)); uv.Add(new(0, 0));
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, Vector3.UnitY); Face(-Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitY, -Vector3.UnitZ); Face(-Vector3.UnitY, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitY); Face(-Vector3.UnitZ, Vector3.UnitY);
        m.Vertices = v.ToArray(); m.Normals = nrm.ToArray(); m.UV = uv.ToArray(); m.Indices = idx.ToArray();
        return m;
    }

    /// <summary>A flat square in the XZ plane facing up, <paramref name="size"/> units wide, split into cells.</summary>
    public static Mesh Plane(float size = 10f, int cells = 10)
    {
        var m = new Mesh("Plane");
        int n = cells + 1;
        var v = new Vector3[n * n]; var nrm = new Vector3[n * n]; var uv = new Vector2[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int i = z * n + x;
                v[i] = new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size);
                nrm[i] = Vector3.UnitY;
                uv[i] = new Vector2(x / (float)cells, 1 - z / (float)cells);
            }
        var idx = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        m.Vertices = v; m.Normals = nrm; m.UV = uv; m.Indices = idx.ToArray();
        return m;
    }

    /// <summary>A sphere of radius 0.5 centred on the origin.</summary>
    public static Mesh Sphere(int segments = 24, int rings = 16)
    {
        var m = new Mesh("Sphere");
        var v = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var p = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(p * 0.5f); nrm.Add(p); uv.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                idx.AddRange(new[] { a, b, c, b, d, c });
            }
        m.Vertices = v.ToArray(); m.Normals = nrm.ToArray(); m.UV = uv.ToArray(); m.Indices = idx.ToArray();
        return m;
    }
}
