/*
 * Checks skinning, sub-mesh materials and sky boxes by sampling pixels of rendered scenes.
 * BlockArm makes a two-bone mesh and SkinnedArm builds the matching bones and renderer round it,
 * handing back the upper bone so that a test can turn it. The sky test splits the screen into
 * eight viewports, each with its own camera and sky, and works out every sample point from the
 * same grid.
 */
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>Skinned meshes bent on the GPU, sub-meshes with their own materials, sky boxes.</summary>
public sealed partial class WindowHostTests
{
    /// <summary>A block 2 wide and 4 tall standing on its object's origin: the lower half follows bone 0, the upper half bone 1 (at y = 2).</summary>
    private static Mesh BlockArm()
    {
        var v = new List<Vector3>();
        var w = new List<BoneWeight>();
        var indices = new List<int>();
        // Nine rows of two vertices, half a unit apart. The row at exactly y = 2 is shared half
        // and half, so the sheet stays joined when the upper bone turns.
        for (int row = 0; row <= 8; row++)
        {
            float y = row * 0.5f;
            var weight = y < 2 ? BoneWeight.One(0) : y > 2 ? BoneWeight.One(1) : new BoneWeight(0, 1, 0, 0, 0.5f, 0.5f, 0, 0);
            v.Add(new Vector3(-1, y, 0)); w.Add(weight);
            v.Add(new Vector3(1, y, 0)); w.Add(weight);
            if (row > 0)
            {
                // a is the left vertex of the row below, a + 1 its right one, and a + 2 and a + 3
                // those of this row. The triangles wind the same way as in QuadMesh, clockwise as
                // the camera on -Z sees them, so they count as front faces.
                int a = (row - 1) * 2;
                indices.AddRange(new[] { a, a + 2, a + 3, a, a + 3, a + 1 });
            }
        }
        // A bind pose takes a mesh point into its bone's space. Bone 1 rests at y = 2, so its
        // matrix moves points down by 2: a point at y = 3 becomes 1 above the joint, and the
        // resting bone puts it back at 3. The offset must match the upper bone's position in
        // SkinnedArm.
        return new Mesh("BlockArm")
        {
            Vertices = v.ToArray(),
            Normals = Enumerable.Repeat(-Vector3.UnitZ, v.Count).ToArray(),
            Indices = indices.ToArray(),
            BoneWeights = w.ToArray(),
            BindPoses = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -2, 0) },
        };
    }

    private static SceneObject SkinnedArm(Vector3 at, Mesh mesh, Material material)
    {
        var root = new SceneObject("Arm") { Position = at };
        var lower = new SceneObject("Lower", root);
        var upper = new SceneObject("Upper", lower) { LocalPosition = new Vector3(0, 2, 0) };
        var r = new SceneObject("Skin", root).Add<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        // The order is fixed by BlockArm's weights and bind poses: index 0 is the lower bone,
        // index 1 the upper.
        r.Bones = new[] { lower, upper };
        r.SharedMaterial = material;
        return upper;
    }

    [Fact]
    public void A_skinned_mesh_bends_where_its_bone_turns_and_a_shared_mesh_keeps_each_renderers_pose()
    {
        var image = RunAndShoot(() =>
        {
            FlatCamera(Color.Black);
            var mesh = BlockArm();
            var red = new Material(Shader.Unlit) { Color = Color.Red };
            var bent = SkinnedArm(new Vector3(-4, -3, 0), mesh, red);
            // Shares both mesh and material with the bent arm and is left unturned, so it would
            // bend too if a pose were stored in the mesh.
            SkinnedArm(new Vector3(4, -3, 0), mesh, red);
            // A quarter turn about +Z swings the upper half over to -X, the screen's left.
            bent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        });

        // 72 pixels a unit, the origin at the centre of the screen.
        image.Expect(352, 540, 255, 0, 0, "bent arm: lower half stays");
        // The joint is at world (-4, -1), pixel (352, 432). After the turn the upper half covers x
        // from -6 to -4 and y from -2 to 0, so this pixel, 1.5 units left of the joint, is red,
        // while (352, 324) at y = 0.5 lies above it.
        image.Expect(244, 432, 255, 0, 0, "bent arm: upper half swung left");
        image.Expect(352, 324, 0, 0, 0, "bent arm: nothing where the upper half stood");
        image.Expect(928, 540, 255, 0, 0, "straight arm: lower half");
        image.Expect(928, 324, 255, 0, 0, "straight arm: upper half where it stood");
        image.Expect(820, 432, 0, 0, 0, "straight arm: nothing beside it");
    }

    [Fact]
    public void Each_sub_mesh_draws_with_its_own_material_and_an_empty_slot_draws_nothing()
    {
        var image = RunAndShoot(() =>
        {
            FlatCamera(Color.Black);
            var left = QuadMesh(new Vector2(-8, -4), new Vector2(-3, 4));
            var middle = QuadMesh(new Vector2(-2, -4), new Vector2(2, 4));
            var right = QuadMesh(new Vector2(3, -4), new Vector2(8, 4));
            var mesh = Mesh.Combine(new[] { left, middle, right });
            var r = new SceneObject("Parts").Add<MeshRenderer>();
            r.Mesh = mesh;
            // Materials match sub-meshes by position, in the order given to Combine; the null
            // keeps its place so that green still goes to the third part.
            r.SharedMaterials = new Material?[] { new Material(Shader.Unlit) { Color = Color.Red }, null, new Material(Shader.Lit) { Color = Color.Green } };
            SceneLighting.LightDirection = Vector3.UnitZ;
            SceneLighting.LightColor = Color.White;
            SceneLighting.AmbientColor = Color.Black;
        });

        image.Expect(200, 360, 255, 0, 0, "first sub-mesh, unlit red");
        image.Expect(640, 360, 0, 0, 0, "second sub-mesh, empty slot");
        image.Expect(1080, 360, 0, 255, 0, "third sub-mesh, lit green facing the light");
    }

    [Fact]
    public void A_sky_box_shows_each_face_in_its_direction_behind_objects_and_the_background_without_one()
    {
        // Each face has a colour of its own and the camera turn that looks straight at it, so a
        // swapped or mirrored face shows the wrong colour in its view.
        var faces = new (string Property, Color Color, Vector3 Euler)[]
        {
            ("_FrontTex", Color.FromBytes(255, 0, 0), new(0, 0, 0)),
            ("_BackTex", Color.FromBytes(0, 255, 0), new(0, 180, 0)),
            ("_RightTex", Color.FromBytes(0, 0, 255), new(0, 90, 0)),
            ("_LeftTex", Color.FromBytes(255, 255, 0), new(0, -90, 0)),
            ("_UpTex", Color.FromBytes(0, 255, 255), new(-90, 0, 0)),
            ("_DownTex", Color.FromBytes(255, 128, 0), new(90, 0, 0)),
        };
        var image = RunAndShoot(() =>
        {
            var sixSided = new Material(Shader.Find("Skybox/6 Sided"));
            foreach (var f in faces) sixSided.SetTexture(f.Property, Texture.Solid(2, 2, f.Color));
            var gradient = new Material(Shader.Find("Skybox/Gradient"));
            gradient.SetColor("_HorizonColor", Color.FromBytes(200, 100, 50));

            // Eight views in a 4 x 2 grid: the six faces, a disabled sky box, a gradient sky.
            Camera View(int index, Vector3 euler, Material material)
            {
                var cam = new SceneObject("View" + index) { Rotation = MathUtil.FromEulerDegrees(euler) }.Add<Camera>();
                cam.ClearFlags = CameraClear.Skybox;
                cam.BackgroundColor = Color.FromBytes(40, 40, 40);
                // index / 4 is an integer division that gives the row, then halved to a viewport
                // offset: index 6 becomes x = 0.5, y = 0.5. Row 0 is the bottom of the screen.
                cam.Viewport = new RectF(index % 4 / 4f, index / 4 / 2f, 0.25f, 0.5f);
                cam.Owner.Add<Skybox>().Material = material;
                return cam;
            }
            for (int i = 0; i < faces.Length; i++) View(i, faces[i].Euler, sixSided);
            // Shares the six-sided material but has its component switched off, so the camera must
            // fall back to its background colour even though its clear mode is still Skybox.
            View(6, Vector3.Zero, sixSided).Owner.Get<Skybox>()!.Enabled = false;
            View(7, Vector3.Zero, gradient);

            var cube = new SceneObject("InFront") { Position = new Vector3(0, 0, 4) }.Add<MeshRenderer>();
            cube.Shape = "cube";
            cube.SharedMaterial = new Material(Shader.Unlit) { Color = Color.White };
        });

        for (int i = 0; i < faces.Length; i++)
        {
            // Each view is 320 by 360 pixels, so these are the view centres. Rows count from the
            // top here, which puts the first four views at 540 and the rest at 180.
            int x = 160 + i % 4 * 320, y = i < 4 ? 540 : 180;
            // The front view has the cube in its middle; the sky shows beside it.
            if (i == 0)
            {
                image.Expect(x, y, 255, 255, 255, "cube in front of the sky");
                // A view reaches 160 pixels to each side of its centre, so 120 clears the cube and
                // stays inside the view.
                x += 120;
            }
            var c = faces[i].Color;
            image.Expect(x, y, c.R8, c.G8, c.B8, faces[i].Property + " in its direction");
        }
        // Views 6 and 7 also look along +Z and have the cube in the middle, hence the same step of
        // 120 to the side. The centre row is level with the eye, where the gradient shows its
        // horizon colour.
        image.Expect(800 + 120, 180, 40, 40, 40, "disabled sky box: the background colour");
        image.Expect(1120 + 120, 180, 200, 100, 50, "gradient sky at the horizon");
    }
}
