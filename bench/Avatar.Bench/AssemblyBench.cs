using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Quennbrook.Engine;
using Quennbrook.Tools.Building;
using ResourceLib;

namespace Quennbrook.Avatar.Bench;

/// <summary>
/// A character of four sample parts assembled on the bare skeleton, beside a plain copy of the four
/// parts' vertex, weight and index arrays into one buffer.
/// </summary>
[MemoryDiagnoser]
public class AssemblyBench
{
    public static readonly string[] PartNames = { "male_body_00", "male_head_00", "male_hair_00", "sword_00" };

    private readonly List<SceneObject> _parts = new();
    private SceneObject? _holder;
    private AvatarMgr? _avatar;
    private readonly List<Mesh> _meshes = new();
    private byte[] _buffer = Array.Empty<byte>();
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _holder = new SceneObject("Parts");
        _holder.SetActive(false);
        foreach (var name in PartNames)
        {
            var rel = "equip/" + name + ".glb";
            var bundle = Bundle.ReadBytes(GltfImporter.Import(Path.Combine(Content(), rel), rel).Writer("equip/" + name).ToBytes());
            _parts.Add(Instantiator.Instantiate((Template)bundle.GetMain()!, _holder)!);
            _meshes.Add(_parts[^1].FindInChildren<SkinnedMeshRenderer>(true)!.SharedMesh!);
        }
        var json = File.ReadAllText(Path.Combine(Content(), "prefabs", "avatar", "male_00_skeleton.prefab.json"));
        var skeleton = Instantiator.Instantiate(Template.Parse(json, "male_00_skeleton.prefab.json"))!;
        _avatar = skeleton.Add<AvatarMgr>();
        _avatar.SetSkeleton(skeleton);
        _buffer = new byte[PlainBytes()];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _parts.Clear();
        _meshes.Clear();
        _host?.Shutdown();
    }

    /// <summary>Four parts put on the skeleton and combined into one skinned mesh.</summary>
    [Benchmark]
    public Mesh? Assemble()
    {
        var avatar = _avatar!;
        for (int i = 0; i < _parts.Count; i++) avatar.ChangeSkinnedMesh(PartNames[i], _parts[i], false);
        avatar.Generate();
        return avatar.Owner.Get<SkinnedMeshRenderer>()!.SharedMesh;
    }

    private Mesh? _combined;

    /// <summary>Only the four parts put on the skeleton, without the assembly, for the breakdown.</summary>
    [Benchmark]
    public int PartsOnly()
    {
        var avatar = _avatar!;
        for (int i = 0; i < _parts.Count; i++) avatar.ChangeSkinnedMesh(PartNames[i], _parts[i], false);
        return avatar.Parts.Count;
    }

    /// <summary>Only the mesh combination of the four parts (into the last one's arrays), for the breakdown.</summary>
    [Benchmark]
    public Mesh CombineOnly() => _combined = Mesh.Combine(_meshes, "Combined", _combined);

    /// <summary>The same parts' vertices, weights and indices copied one after another into a buffer.</summary>
    [Benchmark(Baseline = true)]
    public int PlainCopy()
    {
        int at = 0;
        foreach (var mesh in _meshes)
        {
            at = Append(MemoryMarshal.AsBytes(mesh.Vertices.AsSpan()), at);
            at = Append(MemoryMarshal.AsBytes(mesh.BoneWeights.AsSpan()), at);
            for (int s = 0; s < mesh.SubMeshCount; s++) at = Append(MemoryMarshal.AsBytes(mesh.GetIndices(s).AsSpan()), at);
        }
        return at;
    }

    private int Append(ReadOnlySpan<byte> from, int at)
    {
        from.CopyTo(_buffer.AsSpan(at));
        return at + from.Length;
    }

    private long PlainBytes()
    {
        long n = 0;
        foreach (var mesh in _meshes)
        {
            n += mesh.Vertices.Length * (long)(Unsafe.SizeOf<Vector3>() + Unsafe.SizeOf<BoneWeight>());
            for (int s = 0; s < mesh.SubMeshCount; s++) n += mesh.GetIndices(s).Length * 4L;
        }
        return n;
    }

    /// <summary>Bytes of the combined mesh's arrays: positions, normals, uv, colours, weights, bind poses and indices.</summary>
    public static long MeshBytes(Mesh m)
    {
        long n = m.Vertices.Length * (long)(2 * Unsafe.SizeOf<Vector3>() + Unsafe.SizeOf<Vector2>() + Unsafe.SizeOf<BoneWeight>());
        if (m.Colors != null) n += m.Colors.Length * (long)Unsafe.SizeOf<Color>();
        n += m.BindPoses.Length * (long)Unsafe.SizeOf<Matrix4x4>();
        for (int s = 0; s < m.SubMeshCount; s++) n += m.GetIndices(s).Length * 4L;
        return n;
    }

    private static string Content([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "game", "content"));
}
