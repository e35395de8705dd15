using System.Numerics;
using System.Text.Json.Nodes;
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Tools.Tests;

public class GltfImportTests
{
    private static string Ext => BuildSettings.Defaults().BundleExtension;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_figure_becomes_a_template_with_its_meshes_materials_clip_and_controller_in_engine_axes(bool binary)
    {
        using var t = new ToolRun();
        new GltfFigure().Write(t.P("c/roles"), "figure", binary);
        t.Ok("bundle", t.P("c"), t.P("out"));
        Assert.Equal(new[] { "figure" + Ext }, Directory.GetFiles(t.P("out/roles")).Select(Path.GetFileName)); // the .bin went in with its .gltf

        var b = Bundle.ReadFile(t.P("out/roles/figure" + Ext));
        try
        {
            Assert.Equal("figure.prefab", b.MainName);
            Assert.Equal(new[] { "figure.prefab", "figure_Figure.mesh", "figure_Grey.material", "figure_Green.material", "figure_Red.material", "raise.clip", "figure.controller" }, b.Names);

            var tree = JsonNode.Parse(b.ReadPayload("figure.prefab"))!["objects"]![0]!;
            Assert.Equal("figure", (string)tree["name"]!);
            Assert.Equal("figure.controller", (string)tree["components"]![0]!["Controller"]!["asset"]!);
            var rig = tree["children"]![0]!;
            var arm = rig["children"]![0]!["children"]![0]!;
            Assert.Equal(("Rig", "Arm_L"), ((string)rig["name"]!, (string)arm["name"]!));
            Assert.Equal(-0.3f, (float)arm["position"]![0]!); // the left arm's bone is on the engine's left (-x)
            var renderer = tree["children"]![1]!["components"]![0]!;
            Assert.Equal("SkinnedMeshRenderer", (string)renderer["type"]!);
            Assert.Equal(new[] { "Rig/Body", "Rig/Body/Arm_L" }, renderer["Bones"]!.AsArray().Select(x => (string)x!["ref"]!));
            Assert.Equal(3, renderer["SharedMaterials"]!.AsArray().Count);

            var mesh = b.Get<Mesh>("figure_Figure")!;
            var redArm = mesh.Vertices.Where(v => v.Y is > 1.39f and < 1.61f && MathF.Abs(v.X) > 0.9f).ToList();
            Assert.NotEmpty(redArm);
            Assert.All(redArm, v => Assert.True(v.X < 0, $"arm vertex {v} should be mirrored to -x"));
            Assert.True(mesh.Vertices.Where(v => v.Y > 1.59f && v.Y < 1.81f).Max(v => v.Z) > 0.45f, "the nose stays in front (+z)");
            var idx = mesh.Indices;
            for (int i = 0; i < idx.Length; i += 3)
            {
                var face = Vector3.Cross(mesh.Vertices[idx[i + 1]] - mesh.Vertices[idx[i]], mesh.Vertices[idx[i + 2]] - mesh.Vertices[idx[i]]);
                Assert.True(Vector3.Dot(face, mesh.Normals[idx[i]]) > 0, $"triangle {i / 3} is turned round");
            }

            var clip = b.Get<AnimationClip>("raise")!;
            Assert.Equal(1f, clip.Length);
            var turn = clip.Bones.Single();
            Assert.Equal("Rig/Body/Arm_L", turn.Path);
            var raised = Vector3.Transform(-Vector3.UnitX, turn.Rotation!.Values[^1]);
            Assert.True(Vector3.Distance(raised, Vector3.UnitY) < 1e-4f, $"the mirrored turn raises the left arm, got {raised}");

            var controller = b.Get<AnimationController>("figure")!;
            Assert.Equal(new[] { "raise" }, controller.States.Select(s => s.Name));
            Assert.Same(clip, controller.States[0].Clip);
            Assert.Equal("Unlit/Texture", b.Get<Material>("figure_Red")!.Shader.Name);
            Assert.Equal(new Color(1, 0, 0, 1), b.Get<Material>("figure_Red")!.Color);
        }
        finally { b.Close(true); }
    }

    [Theory]
    [InlineData(GltfFigure.Fault.MissingBuffer, false, "figure.bin")]
    [InlineData(GltfFigure.Fault.AccessorOutOfRange, false, "exceeds the number of available items")]
    [InlineData(GltfFigure.Fault.AccessorOutOfRange, true, "exceeds the number of available items")]
    [InlineData(GltfFigure.Fault.JointBeyondSkin, false, "a joint beyond the joints of its skin")]
    [InlineData(GltfFigure.Fault.JointBeyondSkin, true, "a joint beyond the joints of its skin")]
    public void Each_kind_of_bad_file_fails_naming_the_file_and_the_cause_and_writes_nothing(GltfFigure.Fault fault, bool binary, string cause)
    {
        using var t = new ToolRun();
        t.Write("c/common/a.txt", "bundled before the figure if anything were written early");
        var file = new GltfFigure { Damage = fault }.Write(t.P("c/roles"), "figure", binary);

        t.Fails(cause, "bundle", t.P("c"), t.P("out"));
        Assert.Contains("roles/" + Path.GetFileName(file), t.Output);
        Assert.False(Directory.Exists(t.P("out")) && Directory.EnumerateFileSystemEntries(t.P("out")).Any(), "nothing is written");
    }
}
