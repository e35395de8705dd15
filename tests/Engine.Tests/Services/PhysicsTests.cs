/*
 * Checks ray casting against box, sphere, plane and mesh colliders through the static Physics
 * class. Colliders are built by Make or MakeQuad at known positions, a ray is cast, and the hit is
 * compared with numbers worked out by hand. Nothing is passed from a collider to Physics: adding
 * it to a SceneObject is enough for later casts to find it, so whatever a test has created stays
 * in play for its later casts. The cases go from single shapes to transforms, ordering, layer
 * masks, switched-off colliders, a large mesh and refused input.
 */
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.Engine.Tests.Services;

public class PhysicsTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a new host is constructed
    /// before each one. The collider count of zero asserted further down leaves no room for
    /// colliders from an earlier case.
    /// </summary>
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Layer and position are set before the collider is added. The collider is returned rather
    /// than its object, which tests reach through Owner.
    /// </summary>
    private static T Make<T>(string name, Vector3 position, int layer = Layers.Default) where T : Collider, new()
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Position = position;
        return o.Add<T>();
    }

    /// <summary>
    /// The comparison is strict, and a NaN in either vector makes it false, so a NaN result fails
    /// instead of slipping through.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Shapes sit at the origin. A default box reaches 0.5 from its centre, so a ray from 10 away
    /// travels 9.5; a sphere of radius 1 gives 9. Distances are world lengths, not multiples of the
    /// direction, which is why the direction of length 7 still expects 9.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> ShapeCases => new()
    {
        // shape, ray origin, direction, expected distance, expected normal
        { "box", new Vector3(0, 10, 0), -Vector3.UnitY, 9.5f, Vector3.UnitY },
        { "box", new Vector3(-10, 0, 0), Vector3.UnitX, 9.5f, -Vector3.UnitX },
        { "box", new Vector3(0, 0, 10), -Vector3.UnitZ * 7f, 9.5f, Vector3.UnitZ }, // direction need not be unit
        { "sphere", new Vector3(0, 10, 0), -Vector3.UnitY, 9f, Vector3.UnitY },
        { "sphere", new Vector3(10, 0, 0), -Vector3.UnitX, 9f, Vector3.UnitX },
        { "plane", new Vector3(3, 10, -4), -Vector3.UnitY, 10f, Vector3.UnitY },
        { "plane", new Vector3(3, -2, -4), Vector3.UnitY, 2f, -Vector3.UnitY }, // from below, normal faces the ray
        { "mesh", new Vector3(0.25f, 5, 0.25f), -Vector3.UnitY, 5f, Vector3.UnitY },
        { "mesh", new Vector3(0.25f, -5, 0.25f), Vector3.UnitY, 5f, -Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Ray_hits_each_shape_at_its_surface(string shape, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        // Any name without its own arm, here "mesh", falls through to the quad.
        Collider c = shape switch
        {
            "box" => Make<BoxCollider>("b", Vector3.Zero),
            "sphere" => Make<SphereCollider>("s", Vector3.Zero),
            "plane" => Make<PlaneCollider>("p", Vector3.Zero),
            _ => MakeQuad(Vector3.Zero),
        };
        // The expected 9 needs radius 1. The default radius is 0.5, as the 3.5 for a sphere at z =
        // 4 in the nearest-hit test shows, and would give 9.5.
        if (c is SphereCollider s) s.Radius = 1f;

        Assert.True(Physics.Raycast(origin, direction, out var hit, 100f, Layers.Everything));
        Assert.Same(c, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        AssertNear(normal, hit.Normal);
        AssertNear(origin + Vector3.Normalize(direction) * distance, hit.Point);
    }

    /// <summary>
    /// A 2 x 2 quad in the local plane y = 0, made of two triangles that share the diagonal x = z.
    /// Rays at (0.25, 0.25) fall exactly on that shared edge, so a hit test that leaves out
    /// triangle edges would fail here.
    /// </summary>
    private static MeshCollider MakeQuad(Vector3 position)
    {
        var m = Make<MeshCollider>("ground", position);
        m.SetMesh(
            new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1) },
            new[] { 0, 2, 1, 0, 3, 2 });
        return m;
    }

    [Fact]
    public void Transform_of_the_object_moves_rotates_and_scales_the_shape()
    {
        var box = Make<BoxCollider>("b", new Vector3(5, 0, 0));
        box.Center = new Vector3(0, 1, 0);
        // The scale applies to the centre too: (0, 1, 0) becomes (0, 4, 0), so the box is centred
        // at (5, 4, 0) with its top at y = 6, and a ray from y = 20 travels 14.
        box.Owner.LocalScale = new Vector3(2, 4, 2);       // world box: x 4..6, y 2..6
        Assert.True(Physics.Raycast(new Vector3(5, 20, 0), -Vector3.UnitY, out var hit, 100, Layers.Everything));
        Assert.Equal(14f, hit.Distance, 3);
        AssertNear(Vector3.UnitY, hit.Normal);

        // Rotated 90° about Z, the box's local up becomes world -X: its face towards +X is its local bottom.
        box.Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // Local x -1..1 now lies along world y, so a ray at y = 0 goes through the middle of the
        // turned box.
        Assert.True(Physics.Raycast(new Vector3(20, 0, 0), -Vector3.UnitX, out hit, 100, Layers.Everything));
        // Local y range 2..6 after scale maps to world x 5-(2..6) = -1..3; the +X face is at x=3.
        Assert.Equal(17f, hit.Distance, 3);
        AssertNear(Vector3.UnitX, hit.Normal);

        // A mesh on a moved and scaled parent: the ground lies at y = 3 and spans x -4..4.
        var parent = new SceneObject("terrain") { Position = new Vector3(0, 3, 0), LocalScale = new Vector3(4, 1, 4) };
        var ground = MakeQuad(Vector3.Zero);
        // With keepWorldTransform false the quad's local values stay and the parent's transform is
        // applied on top. Keeping the world transform would leave it at y = 0 with a half width of
        // 1, and the ray at 3.5 would miss.
        ground.Owner.SetParent(parent, keepWorldTransform: false);
        // The box from above still exists, but it ends at x = 3, so this ray passes clear of it.
        Assert.True(Physics.Raycast(new Vector3(3.5f, 10, 3.5f), -Vector3.UnitY, out hit, 100, Layers.Everything));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(7f, hit.Distance, 3);
        Assert.False(Physics.Raycast(new Vector3(4.5f, 10, 10), -Vector3.UnitY, out _, 100, Layers.Everything)); // past its edge
    }

    [Fact]
    public void Nearest_hit_wins_and_RaycastAll_lists_every_hit_nearest_first()
    {
        // Created in the order far, near, middle, so a result in creation order would fail the
        // checks below.
        var far = Make<BoxCollider>("far", new Vector3(0, 0, 10));
        var near = Make<SphereCollider>("near", new Vector3(0, 0, 4));
        var ground = MakeQuad(new Vector3(0, 0, 7));
        // The turn brings the quad from horizontal to upright in the plane z = 7, where a ray
        // along Z can meet it.
        ground.Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // stands up facing -Z

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100, Layers.Everything));
        Assert.Same(near, hit.Collider);
        Assert.Equal(3.5f, hit.Distance, 3);

        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100, Layers.Everything);
        // The ray crosses the quad on the diagonal its two triangles share, yet the collider must
        // be listed once.
        Assert.Equal(new Collider[] { near, ground, far }, all.Select(h => h.Collider));
        // The sphere is met at 4 - 0.5, the quad at 7 and the box at 10 - 0.5. A limit of 8
        // therefore leaves two hits.
        Assert.Equal(new[] { 3.5f, 7f, 9.5f }, all.Select(h => MathF.Round(h.Distance, 3)));

        // The distance limit cuts the list.
        Assert.Equal(2, Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 8f, Layers.Everything).Length);
    }

    [Fact]
    public void Layer_mask_selects_which_objects_are_hit()
    {
        var onDefault = Make<BoxCollider>("default", new Vector3(0, 0, 3));
        var onPhy = Make<BoxCollider>("phy", new Vector3(0, 0, 6), Layers.Phy);

        // The nearer box is not in the mask and must not block the ray to the one behind it.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100, Layers.GetMask("Phy")));
        Assert.Same(onPhy, hit.Collider);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, Layers.Everything));
        Assert.Same(onDefault, hit.Collider);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100, Layers.GetMask("Safety")));
        // An empty mask selects no layer, so it must not be taken to mean "no filter".
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100, 0));
    }

    [Fact]
    public void Misses_limits_and_inactive_or_destroyed_colliders()
    {
        // The box spans z 9.5 to 10.5, so the limit of 9 in the first cast stops half a unit
        // short.
        var box = Make<BoxCollider>("b", new Vector3(0, 0, 10));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 9f, Layers.Everything));   // too short
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, 100f, Layers.Everything)); // behind
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 100f, Layers.Everything));  // beside
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _, 100f, Layers.Everything));   // no direction
        Assert.False(Physics.Raycast(new Vector3(0, 0, 10), Vector3.UnitZ, out _, 100f, Layers.Everything)); // from inside

        // Enabled on the collider and active on its owner are separate switches. Each is turned
        // off while the other is on, so either one alone must hide the box.
        box.Enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, Layers.Everything));
        box.Enabled = true;
        box.Owner.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, Layers.Everything));
        box.Owner.SetActive(true);
        // Shows that the misses came from the switches and that the collider returns once both are
        // on again.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, Layers.Everything));
        World.DestroyNow(box.Owner);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, Layers.Everything));
        // A destroyed collider must leave the registry, not merely be skipped by casts.
        Assert.Equal(0, Physics.ColliderCount);
    }

    [Fact]
    public void Large_terrain_mesh_gives_the_height_under_each_point()
    {
        // A 64 x 64 height field y = 0.1 x + 0.2 z, cells of 0.5 units: 8192 triangles.
        const int n = 65;
        // Row by row layout: the vertex at grid position (x, z) has index z * n + x. 65 vertices a
        // side make 64 cells.
        var v = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                v[z * n + x] = new Vector3(x * 0.5f, 0.1f * x * 0.5f + 0.2f * z * 0.5f, z * 0.5f);
        var idx = new List<int>();
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                // Corners of one cell: a, its neighbour b in x, c in z, and d across. The loops
                // stop at n - 1 so that these indices exist. Two triangles per cell give 64 * 64 *
                // 2 = 8192.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        var terrain = new SceneObject("terrain") { Layer = Layers.Phy }.Add<MeshCollider>();
        terrain.SetMesh(v, idx.ToArray());
        Assert.Equal(8192, terrain.TriangleCount);

        // The fixed seed repeats the same sequence of points from run to run.
        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            float x = (float)rng.NextDouble() * 32f, z = (float)rng.NextDouble() * 32f;
            // The cast takes a bit mask while Layers.Phy is a layer index, hence the shift.
            Assert.True(Physics.Raycast(new Vector3(x, 100, z), -Vector3.UnitY, out var hit, 200, 1 << Layers.Phy));
            // The vertices all lie in one sloped plane, so the formula holds inside triangles and
            // not only at vertices.
            Assert.InRange(hit.Point.Y - (0.1f * x + 0.2f * z), -1e-3f, 1e-3f);
            // The plane's unit normal has y = 1 / sqrt(1 + 0.01 + 0.04), about 0.976.
            Assert.True(hit.Normal.Y > 0.9f);
        }
        // The terrain ends at x = 64 * 0.5 = 32.
        Assert.False(Physics.Raycast(new Vector3(40, 100, 5), -Vector3.UnitY, out _, 200, 1 << Layers.Phy));
    }

    [Theory]
    [InlineData(4)]   // not a multiple of three
    [InlineData(-1)]  // index outside the vertices
    public void Bad_triangle_lists_are_refused(int badIndex)
    {
        var m = new SceneObject("m").Add<MeshCollider>();
        var verts = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        // The value 4 is never used as an index; it selects a list of two entries. With -1 the
        // length is right and only the last index is bad.
        int[] indices = badIndex == 4 ? new[] { 0, 1 } : new[] { 0, 1, badIndex };
        // Assert.Throws wants this exact type, so a derived exception such as
        // ArgumentOutOfRangeException would fail.
        Assert.Throws<ArgumentException>(() => m.SetMesh(verts, indices));
    }
}
