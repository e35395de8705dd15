using System.Buffers.Binary;
using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>
/// The engine's own mesh files (".qbmesh"), all a mesh holds, little-endian:
/// <code>
/// "QBMS", u16 version (1), u16 flags (1 normals, 2 texture coordinates, 4 colours, 8 bone weights)
/// i32 vertex count V, then V positions (3 f32), [V normals (3 f32)], [V uv (2 f32)], [V colours (4 f32)]
/// i32 sub-mesh count, each: i32 index count, that many i32 indices
/// i32 bone count B (at most <see cref="Mesh.MaxBones"/>), B bind poses (16 f32, row by row)
/// [V bone weights: 4 u16 bone indices, 4 f32 weights]
/// </code>
/// Reading checks the whole mesh (<see cref="Mesh.Validate"/>): a bone index beyond the bind
/// poses, an index beyond the vertices or a short file is refused with the mesh's name and the cause.
/// </summary>
public static class MeshCodec
{
    public static ReadOnlySpan<byte> Magic => "QBMS"u8;
    public const ushort Version = 1;
    private const ushort HasNormals = 1, HasUV = 2, HasColors = 4, HasWeights = 8;

    public static bool LooksLikeMesh(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual(Magic);

    public static byte[] Encode(Mesh mesh)
    {
        int n = mesh.Vertices.Length;
        ushort flags = 0;
        if (mesh.Normals.Length == n && n > 0) flags |= HasNormals;
        if (mesh.UV.Length == n && n > 0) flags |= HasUV;
        if (mesh.Colors?.Length == n && n > 0) flags |= HasColors;
        if (mesh.BoneWeights.Length == n && n > 0) flags |= HasWeights;
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write(Magic);
        w.Write(Version);
        w.Write(flags);
        w.Write(n);
        foreach (var v in mesh.Vertices) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        if ((flags & HasNormals) != 0) foreach (var v in mesh.Normals) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        if ((flags & HasUV) != 0) foreach (var v in mesh.UV) { w.Write(v.X); w.Write(v.Y); }
        if ((flags & HasColors) != 0) foreach (var c in mesh.Colors!) { w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); }
        w.Write(mesh.SubMeshCount);
        for (int sm = 0; sm < mesh.SubMeshCount; sm++)
        {
            var list = mesh.GetIndices(sm);
            w.Write(list.Length);
            foreach (var i in list) w.Write(i);
        }
        w.Write(mesh.BoneCount);
        foreach (var m in mesh.BindPoses)
        {
            w.Write(m.M11); w.Write(m.M12); w.Write(m.M13); w.Write(m.M14);
            w.Write(m.M21); w.Write(m.M22); w.Write(m.M23); w.Write(m.M24);
            w.Write(m.M31); w.Write(m.M32); w.Write(m.M33); w.Write(m.M34);
            w.Write(m.M41); w.Write(m.M42); w.Write(m.M43); w.Write(m.M44);
        }
        if ((flags & HasWeights) != 0)
            foreach (var b in mesh.BoneWeights)
            {
                w.Write(Bone(b.Bone0, b.Weight0)); w.Write(Bone(b.Bone1, b.Weight1)); w.Write(Bone(b.Bone2, b.Weight2)); w.Write(Bone(b.Bone3, b.Weight3));
                w.Write(b.Weight0); w.Write(b.Weight1); w.Write(b.Weight2); w.Write(b.Weight3);
            }
        w.Flush();
        return s.ToArray();

        // An unweighted slot is stored as bone 0, so what it held never matters.
        ushort Bone(int bone, float weight) => weight == 0 ? (ushort)0 : checked((ushort)bone);
    }

    public static Mesh Decode(string name, byte[] bytes)
    {
        var r = new Reader(name, bytes);
        if (!LooksLikeMesh(bytes)) throw new FormatException($"mesh '{name}': not a mesh file");
        r.Skip(4);
        ushort version = r.U16();
        if (version != Version) throw new FormatException($"mesh '{name}': format version {version} is not {Version}");
        ushort flags = r.U16();
        int n = r.Count(12, "vertices");
        var mesh = new Mesh(name) { Vertices = new Vector3[n] };
        for (int i = 0; i < n; i++) mesh.Vertices[i] = new Vector3(r.F(), r.F(), r.F());
        if ((flags & HasNormals) != 0)
        {
            r.Need(n * 12L);
            mesh.Normals = new Vector3[n];
            for (int i = 0; i < n; i++) mesh.Normals[i] = new Vector3(r.F(), r.F(), r.F());
        }
        if ((flags & HasUV) != 0)
        {
            r.Need(n * 8L);
            mesh.UV = new Vector2[n];
            for (int i = 0; i < n; i++) mesh.UV[i] = new Vector2(r.F(), r.F());
        }
        if ((flags & HasColors) != 0)
        {
            r.Need(n * 16L);
            mesh.Colors = new Color[n];
            for (int i = 0; i < n; i++) mesh.Colors[i] = new Color(r.F(), r.F(), r.F(), r.F());
        }
        int subMeshes = r.Count(4, "sub-meshes");
        var lists = new int[subMeshes][];
        for (int s = 0; s < subMeshes; s++)
        {
            int count = r.Count(4, "indices");
            lists[s] = new int[count];
            for (int i = 0; i < count; i++) lists[s][i] = r.I32();
        }
        mesh.SetSubMeshes(lists);
        int bones = r.Count(64, "bones");
        if (bones > Mesh.MaxBones) throw new FormatException($"mesh '{name}': {bones} bones; at most {Mesh.MaxBones} are supported");
        var bind = new Matrix4x4[bones];
        for (int b = 0; b < bones; b++)
            bind[b] = new Matrix4x4(r.F(), r.F(), r.F(), r.F(), r.F(), r.F(), r.F(), r.F(), r.F(), r.F(), r.F(), r.F(), r.F(), r.F(), r.F(), r.F());
        mesh.BindPoses = bind;
        if ((flags & HasWeights) != 0)
        {
            r.Need(n * 24L);
            mesh.BoneWeights = new BoneWeight[n];
            for (int i = 0; i < n; i++)
                mesh.BoneWeights[i] = new BoneWeight(r.U16(), r.U16(), r.U16(), r.U16(), r.F(), r.F(), r.F(), r.F());
        }
        if (!r.AtEnd) throw new FormatException($"mesh '{name}': {r.Left} bytes after the end of the mesh");
        mesh.Validate();
        return mesh;
    }

    private ref struct Reader(string name, ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _pos;

        public readonly bool AtEnd => _pos == _data.Length;
        public readonly int Left => _data.Length - _pos;

        public void Skip(int n) { Need(n); _pos += n; }

        public readonly void Need(long n)
        {
            if (n < 0 || _pos + n > _data.Length) throw new FormatException($"mesh '{name}': the file ends early");
        }

        /// <summary>A count of items of <paramref name="size"/> bytes each that must fit in what is left.</summary>
        public int Count(int size, string what)
        {
            int n = I32();
            if (n < 0) throw new FormatException($"mesh '{name}': {n} {what}");
            Need((long)n * size);
            return n;
        }

        public ushort U16() { Need(2); var v = BinaryPrimitives.ReadUInt16LittleEndian(_data[_pos..]); _pos += 2; return v; }
        public int I32() { Need(4); var v = BinaryPrimitives.ReadInt32LittleEndian(_data[_pos..]); _pos += 4; return v; }
        public float F() { Need(4); var v = BinaryPrimitives.ReadSingleLittleEndian(_data[_pos..]); _pos += 4; return v; }
    }
}
