/*
 * Tests skinned meshes on the CPU side, without a window. Arm builds a small two-bone strip and
 * Character puts it on a skeleton; the tests then turn, remove or copy bones and compare baked
 * vertices, palettes and bounds with values worked out by hand. Further tests combine meshes, with
 * and without reuse of an existing one, and send them through the mesh file codec, including
 * damaged data. Bone indices, the Bones array and BindPoses must keep the same order, since a
 * vertex's weights refer to them by position.
 */
using System.Numerics;

namespace Quennbrook.Engine.Tests.Rendering;

/// <summary>Skinned meshes without a window: palettes, skinned vertices, bounds, combining, files and copies.</summary>
public sealed class SkinningTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Shutdown();

    /// <summary>
    /// A strip two units tall along +Y: vertices below y = 1 follow the lower bone, above it the
    /// upper one, at y = 1 both half. The lower bone sits at the origin, the upper one at y = 1.
    /// </summary>
    internal static Mesh Arm(string name = "Arm")
    {
        var v = new List<Vector3>();
        var w = new List<BoneWeight>();
        // Five rows at y = 0, 0.5, 1, 1.5 and 2 with two vertices each make ten vertices. The last
        // one, at y = 2, follows the upper bone alone.
        for (int row = 0; row <= 4; row++)
        {
            float y = row * 0.5f;
            // The arguments are four bone indices followed by their four weights; the unused pairs
            // have weight 0.
            var weight = y < 1 ? BoneWeight.One(0) : y > 1 ? BoneWeight.One(1) : new BoneWeight(0, 1, 0, 0, 0.5f, 0.5f, 0, 0);
            v.Add(new Vector3(-0.25f, y, 0)); w.Add(weight);
            v.Add(new Vector3(0.25f, y, 0)); w.Add(weight);
        }
        var indices = new List<int>();
        for (int row = 0; row < 4; row++)
        {
            int a = row * 2;
            // Two triangles between this row and the next: row 0 gives 0, 2, 3 and 0, 3, 1. Four
            // rows give 24 indices, which later tests split into sub-meshes.
            indices.AddRange(new[] { a, a + 2, a + 3, a, a + 3, a + 1 });
        }
        // A bind pose takes a vertex from mesh space into the space of its bone at rest. The upper
        // bone rests at y = 1, hence the translation by -1.
        return new Mesh(name)
        {
            Vertices = v.ToArray(),
            Normals = Enumerable.Repeat(-Vector3.UnitZ, v.Count).ToArray(),
            UV = v.Select(p => new Vector2(p.X + 0.25f, p.Y / 2)).ToArray(),
            Indices = indices.ToArray(),
            BoneWeights = w.ToArray(),
            BindPoses = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0) },
        };
    }

    /// <summary>A character object with the renderer and a two-bone skeleton under it, at rest.</summary>
    internal static (SkinnedMeshRenderer Renderer, SceneObject Lower, SceneObject Upper) Character(Vector3 at, Mesh? mesh = null)
    {
        var root = new SceneObject("Character") { Position = at };
        var lower = new SceneObject("Lower", root);
        var upper = new SceneObject("Upper", lower) { LocalPosition = new Vector3(0, 1, 0) };
        var r = new SceneObject("Body", root).Add<SkinnedMeshRenderer>();
        r.SharedMesh = mesh ?? Arm();
        // The order must match the mesh's bind poses: lower is bone 0 and upper is bone 1.
        r.Bones = new[] { lower, upper };
        r.RootBone = lower;
        r.SharedMaterial = new Material(Shader.Unlit);
        return (r, lower, upper);
    }

    /// <summary>
    /// BakeVertices writes into an array owned by the caller, sized here to one position per mesh
    /// vertex.
    /// </summary>
    private static Vector3[] Baked(SkinnedMeshRenderer r)
    {
        var p = new Vector3[r.SharedMesh!.Vertices.Length];
        r.BakeVertices(p);
        return p;
    }

    [Fact]
    public void At_rest_the_skinned_vertices_are_the_mesh_vertices_exactly()
    {
        var (r, _, _) = Character(new Vector3(5, -2, 3));
        // The character stands away from the origin, yet the baked positions equal the mesh's, so
        // they are relative to the character and not to the world.
        Assert.Equal(r.SharedMesh!.Vertices, Baked(r));
        // At rest a bind pose cancels the placement of its bone exactly, which leaves identity
        // matrices.
        Assert.All(r.BonePalette.ToArray(), m => Assert.True(m.IsIdentity));
        Assert.Equal(r.SharedMesh.Bounds, r.LocalBounds);
        // The strip's centre is at y = 1, so the world centre is -2 + 1 = -1 in Y.
        Assert.Equal(new Vector3(5, -1, 3), r.WorldBounds!.Value.Center);
    }

    [Fact]
    public void Turning_a_bone_bends_its_vertices_about_the_joint_half_at_the_shared_row_and_moves_the_bounds()
    {
        var (r, _, upper) = Character(Vector3.Zero);
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var p = Baked(r);
        var mesh = r.SharedMesh!;

        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var v = mesh.Vertices[i];
            // The joint is at (0, 1, 0): shift it to the origin, turn, and shift back. Rows above
            // it take this position, and the row at y = 1 takes the average with its unturned
            // place.
            var bent = Vector3.Transform(v - Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)) + Vector3.UnitY;
            var expected = v.Y < 1 ? v : v.Y > 1 ? bent : (v + bent) / 2;
            Assert.True(Vector3.Distance(expected, p[i]) < 1e-5f, $"vertex {i}: {p[i]} instead of {expected}");
        }
        // The tip now points along -X (the upper bone turned a quarter about +Z).
        var b = r.LocalBounds!.Value;
        // The tip corners (±0.25, 2) turn to x = -1 with y = 0.75 and 1.25, so the box must reach
        // -1 in X and end at 1.25 in Y.
        Assert.True(b.Min.X < -0.99f && b.Max.Y < 1.26f, $"bounds {b.Min}..{b.Max}");

        // Moving the whole character moves the world box but not the skinned shape.
        r.Owner.Parent!.Position = new Vector3(10, 0, 0);
        Assert.All(Baked(r).Zip(p), x => Assert.True(Vector3.Distance(x.First, x.Second) < 1e-5f));
        // The least X of the shape is -1, which a character at x = 10 puts at 9.
        Assert.True(r.WorldBounds!.Value.Min.X > 8.9f);
    }

    [Fact]
    public void Missing_bones_keep_their_bind_pose_and_an_empty_slot_draws_nothing()
    {
        var (r, lower, upper) = Character(Vector3.Zero);
        lower.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        // The mesh has two bind poses but gets one bone. Vertex 0 still follows the turned lower
        // bone, while the last vertex belongs to the missing bone and stays where the mesh has it.
        r.Bones = new[] { lower };
        var p = Baked(r);
        var turned = Vector3.Transform(r.SharedMesh!.Vertices[0], lower.Rotation);
        Assert.True(Vector3.Distance(turned, p[0]) < 1e-5f);
        Assert.Equal(r.SharedMesh.Vertices[^1], p[^1]);
        Assert.True(r.BonePalette[1].IsIdentity);

        // A destroyed bone counts as missing.
        r.Bones = new[] { lower, upper };
        World.Destroy(upper);
        // The step lets the destruction take effect before the palette is read.
        _host.Step();
        Assert.True(r.BonePalette[1].IsIdentity);

        var mesh = r.SharedMesh;
        // Two sub-meshes of 12 indices each. The first gets a null material, so the one item drawn
        // is part 1.
        mesh.SetSubMeshes(mesh.GetIndices(0)[..12], mesh.GetIndices(0)[12..]);
        r.SharedMaterials = new Material?[] { null, new Material(Shader.Unlit) };
        var cam = new SceneObject("Eye") { Position = new Vector3(0, 1, -5) }.Add<Camera>();
        var item = Assert.Single(DrawSources.Collect(cam).Items);
        Assert.Equal(1, item.Part);
    }

    [Fact]
    public void Combining_keeps_each_part_a_sub_mesh_offsets_bone_indices_and_concatenates_bind_poses()
    {
        var arm = Arm("Arm");
        var other = Arm("Other");
        // Bind poses unlike the arm's, so that a wrong order in the combined list would be
        // noticed.
        other.BindPoses = new[] { Matrix4x4.CreateTranslation(1, 0, 0), Matrix4x4.CreateTranslation(2, 0, 0) };
        var plain = Mesh.Cube();

        var combined = Mesh.Combine(new[] { arm, other, plain });

        Assert.Equal(3, combined.SubMeshCount);
        Assert.Equal(arm.Vertices.Length * 2 + plain.Vertices.Length, combined.Vertices.Length);
        Assert.Equal(arm.Vertices, combined.Vertices[..arm.Vertices.Length]);
        // Both strips have the same indices, and the second part's are raised by the ten vertices
        // that precede it.
        Assert.Equal(arm.Indices.Select(i => i + arm.Vertices.Length), combined.GetIndices(1));
        Assert.Equal(arm.BindPoses.Concat(other.BindPoses), combined.BindPoses);
        // Index 19 is the last vertex of the second strip. It follows that strip's bone 1, which
        // becomes 3 after the first strip's two bones.
        var second = combined.BoneWeights[arm.Vertices.Length + arm.Vertices.Length - 1];
        Assert.Equal((3, 1f), (second.Bone0, second.Weight0));
        // The cube has no bone weights; its vertices get a total weight of 0, and the combined
        // mesh still passes Validate.
        Assert.Equal(0f, combined.BoneWeights[^1].Total);
        combined.Validate();

        // 65 strips of two bones need 130, more than the 128 a mesh can hold. Bones are added up
        // per part, not merged when they are alike.
        var many = Enumerable.Range(0, 65).Select(_ => Arm()).ToArray();
        var e = Assert.Throws<ArgumentException>(() => Mesh.Combine(many));
        Assert.Contains("130 bones", e.Message);
    }

    [Fact]
    public void Combining_into_a_mesh_of_the_same_sizes_rewrites_all_its_data_in_place()
    {
        var arm = Arm("Arm");
        var plain = Mesh.Cube();
        // The cube loses its UV and normals, so Combine has to write filler for them. When reusing
        // a mesh it must do so even there, or the old values would remain.
        plain.UV = Array.Empty<Vector2>();
        plain.Normals = Array.Empty<Vector3>();
        var fresh = Mesh.Combine(new[] { arm, plain });

        // A mesh of the same sizes full of other values: every element must be written again.
        var into = Mesh.Combine(new[] { arm, plain });
        Array.Fill(into.Vertices, new Vector3(9));
        Array.Fill(into.Normals, new Vector3(9));
        Array.Fill(into.UV, new Vector2(9));
        Array.Fill(into.BoneWeights, new BoneWeight(7, 7, 7, 7, 9, 9, 9, 9));
        Array.Fill(into.BindPoses, Matrix4x4.CreateScale(9));
        Array.Fill(into.GetIndices(1), 99);
        int version = into.Version;
        // Read while the vertices still hold the wrong values, so that a box kept from before the
        // rewrite would fail the comparison below.
        var oldBounds = into.Bounds;

        var again = Mesh.Combine(new[] { arm, plain }, "Again", into);

        Assert.Same(into, again);
        // The same object is returned with its arrays rewritten, so the raised Version is what
        // shows that the content changed.
        Assert.True(again.Version > version);
        Assert.Equal(fresh.Vertices, again.Vertices);
        Assert.Equal(fresh.Normals, again.Normals);
        Assert.All(again.Normals[arm.Vertices.Length..], n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(fresh.UV, again.UV);
        Assert.Equal(fresh.BoneWeights, again.BoneWeights);
        Assert.Equal(fresh.BindPoses, again.BindPoses);
        Assert.Equal(fresh.GetIndices(0), again.GetIndices(0));
        Assert.Equal(fresh.GetIndices(1), again.GetIndices(1));
        Assert.NotEqual(oldBounds, again.Bounds);
        again.Validate();

        // Other sizes, or an unloaded mesh: a new mesh, the old one untouched.
        var other = Mesh.Combine(new[] { plain, arm, arm }, "Other", into);
        Assert.NotSame(into, other);
        Assert.Equal(fresh.Vertices, into.Vertices);
        into.Unload();
        Assert.NotSame(into, Mesh.Combine(new[] { arm, plain }, "Again", into));
    }

    [Fact]
    public void Mesh_files_keep_sub_meshes_colours_weights_and_bind_poses()
    {
        var mesh = Arm();
        mesh.Colors = mesh.Vertices.Select(v => new Color(v.Y / 2, 0.5f, 1, 1)).ToArray();
        // Uneven parts of 6 and 18 indices, so that swapped or evenly split sub-meshes would show.
        mesh.SetSubMeshes(mesh.GetIndices(0)[..6], mesh.GetIndices(0)[6..]);
        var codec = AssetCodecs.ForType(typeof(Mesh))!;
        Assert.Equal("qbmesh", codec.Tag);

        var back = (Mesh)codec.Decode("Arm", codec.Encode!(mesh));

        Assert.Equal(mesh.Vertices, back.Vertices);
        Assert.Equal(mesh.Normals, back.Normals);
        Assert.Equal(mesh.UV, back.UV);
        Assert.Equal(mesh.Colors, back.Colors);
        Assert.Equal(2, back.SubMeshCount);
        Assert.Equal(mesh.GetIndices(1), back.GetIndices(1));
        Assert.Equal(mesh.BoneWeights, back.BoneWeights);
        Assert.Equal(mesh.BindPoses, back.BindPoses);
    }

    /// <summary>
    /// Each entry holds a label, the damage done to a sound Arm, and the text the error must
    /// contain. The strip has bones 0 and 1 and vertices 0 to 9, so bone 2 is the first invalid
    /// bone and 99 is far outside the vertices.
    /// </summary>
    public static TheoryData<string, Action<Mesh>, string> BadMeshes => new()
    {
        { "bone beyond the list", m => m.BoneWeights[3] = BoneWeight.One(2), "vertex 3 uses bone 2 but the mesh has 2 bones" },
        { "index beyond the vertices", m => m.SetSubMeshes(new[] { 0, 1, 99 }), "uses vertex 99" },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void A_damaged_mesh_file_is_refused_at_load_with_the_cause(string what, Action<Mesh> damage, string cause)
    {
        var mesh = Arm();
        damage(mesh);
        // The writer does not check, as a broken exporter would not.
        var e = Assert.Throws<FormatException>(() => MeshCodec.Decode("Arm", MeshCodec.Encode(mesh)));
        Assert.Contains("mesh 'Arm'", e.Message);
        Assert.Contains(cause, e.Message);
        // The label serves to tell the cases apart in the test results; the discard marks the
        // parameter as used.
        _ = what;
    }

    [Fact]
    public void Short_files_and_too_many_bones_are_refused()
    {
        var bytes = MeshCodec.Encode(Arm());
        // Five bytes are cut from the end; the reader must report that as a FormatException rather
        // than run past the data.
        Assert.Contains("ends early", Assert.Throws<FormatException>(() => MeshCodec.Decode("Arm", bytes[..^5])).Message);

        var big = new Mesh("Big");
        // The limit is enforced when BindPoses is set, and 129 is one too many.
        Assert.Contains("at most 128", Assert.Throws<ArgumentException>(() => big.BindPoses = new Matrix4x4[129]).Message);
    }

    [Fact]
    public void A_copied_character_skins_with_its_own_bones_and_shares_the_mesh()
    {
        var (r, _, _) = Character(Vector3.Zero);
        // The clone starts from the character's root, so the skeleton is copied together with the
        // renderer that refers to it.
        var copy = Instantiator.Clone(r.Owner.Parent!);
        var cr = copy.FindInChildren<SkinnedMeshRenderer>()!;
        var upper = copy.Find("Lower/Upper")!;

        Assert.Same(r.SharedMesh, cr.SharedMesh);
        // References to objects inside the copied tree lead to their copies, while the mesh and
        // the material are shared with the source.
        Assert.Equal(new[] { copy.Find("Lower"), upper }, cr.Bones);
        Assert.Same(copy.Find("Lower"), cr.RootBone);
        Assert.Same(r.SharedMaterial, cr.SharedMaterial);

        // Turning the copy's upper bone must leave the source's palette at rest, which would fail
        // if the copy still used the source's bones.
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1);
        Assert.False(cr.BonePalette[1].IsIdentity);
        Assert.True(r.BonePalette[1].IsIdentity);
    }
}
