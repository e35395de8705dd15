using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quennbrook.Engine;

namespace Quennbrook.Skinning.Bench;

/// <summary>
/// One frame of bone palettes for 100 characters that share one mesh, each with a chain of 20
/// bones: every bone turned (as an animation does), then each renderer's palette and bounds
/// brought up to date, as the window host does before drawing. The second case moves nothing.
/// </summary>
[MemoryDiagnoser]
public class SkinningFrameBench
{
    public const int Characters = 100, Bones = 20;
    private HeadlessHost? _host;
    private readonly List<SkinnedMeshRenderer> _renderers = new();
    private readonly List<SceneObject> _bones = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var mesh = ChainMesh();
        for (int c = 0; c < Characters; c++)
        {
            var root = new SceneObject("Character" + c) { Position = new Vector3(c % 10 * 2, 0, c / 10 * 2) };
            var bones = new SceneObject?[Bones];
            SceneObject parent = root;
            for (int b = 0; b < Bones; b++)
            {
                var bone = new SceneObject("Bone" + b, parent) { LocalPosition = b == 0 ? Vector3.Zero : Vector3.UnitY * 0.1f };
                bones[b] = bone;
                _bones.Add(bone);
                parent = bone;
            }
            var r = new SceneObject("Skin", root).Add<SkinnedMeshRenderer>();
            r.SharedMesh = mesh;
            r.Bones = bones;
            r.SharedMaterial = new Material(Shader.Lit);
            _renderers.Add(r);
        }
        StillBones();
    }

    /// <summary>A tube of 8 vertices a ring, one ring a bone, each ring wholly on its bone.</summary>
    private static Mesh ChainMesh()
    {
        var v = new List<Vector3>();
        var w = new List<BoneWeight>();
        var bind = new Matrix4x4[Bones];
        for (int b = 0; b < Bones; b++)
        {
            bind[b] = Matrix4x4.CreateTranslation(0, -0.1f * b, 0);
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.Tau / 8;
                v.Add(new Vector3(MathF.Cos(a) * 0.05f, 0.1f * b, MathF.Sin(a) * 0.05f));
                w.Add(BoneWeight.One(b));
            }
        }
        var indices = new List<int>();
        for (int b = 0; b + 1 < Bones; b++)
            for (int k = 0; k < 8; k++)
            {
                int a0 = b * 8 + k, a1 = b * 8 + (k + 1) % 8;
                indices.AddRange(new[] { a0, a0 + 8, a1 + 8, a0, a1 + 8, a1 });
            }
        return new Mesh("Chain") { Vertices = v.ToArray(), Indices = indices.ToArray(), BoneWeights = w.ToArray(), BindPoses = bind };
    }

    [Benchmark]
    public float MovingBones()
    {
        _frame++;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.02f * MathF.Sin(_frame * 0.1f));
        foreach (var bone in _bones) bone.LocalRotation = turn;
        return StillBones();
    }

    [Benchmark]
    public float StillBones()
    {
        float sum = 0;
        foreach (var r in _renderers)
        {
            r.UpdatePalette();
            sum += r.LocalBounds!.Value.Size.Y;
        }
        return sum;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Shutdown();
}
