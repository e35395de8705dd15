/*
 * Checks which items DrawSources.Collect returns for a camera and in what order, and the order of
 * the cameras themselves. Tests place cubes or an ItemSource in the scene, Collect gathers their
 * items for one camera, and Order turns those into object names to compare. Nothing is rendered:
 * RecordingContext only notes the mesh draws it is handed.
 */
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.Engine.Tests.Rendering;

/// <summary>What a camera draws and in which order, through real cameras, renderers and sources.</summary>
public class DrawOrderTests
{
    private readonly HeadlessHost _host = new();

    private static Camera MakeCamera(int mask = Layers.Everything)
    {
        var cam = new SceneObject("Camera").Add<Camera>();
        cam.CullingMask = mask;
        return cam;
    }

    private static MeshRenderer Cube(string name, float z, int queue = RenderQueues.Geometry, int layer = 0, float x = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Position = new Vector3(x, 0, z);
        var r = o.Add<MeshRenderer>();
        r.Shape = "cube";
        r.Material = new Material(Shader.Lit) { RenderQueue = queue };
        return r;
    }

    /// <summary>
    /// The cast holds because every drawable here is a component; each cube gives one item, so its
    /// name appears once.
    /// </summary>
    private static string[] Order(Camera cam) =>
        DrawSources.Collect(cam).Items.Select(i => ((Component)i.Drawable).Owner.Name).ToArray();

    [Fact]
    public void Culling_mask_selects_sources_by_layer_and_skips_inactive_ones()
    {
        Cube("default", 5);
        Cube("phy", 6, layer: Layers.Phy);
        Cube("ui", 7, layer: Layers.UI);
        Cube("hidden", 8).Owner.SetActive(false);
        var off = Cube("disabled", 9);
        off.Enabled = false;

        Assert.Equal(new[] { "default", "phy", "ui" }, Order(MakeCamera()));
        // One bit per layer: shifting by the layer number selects that layer alone.
        Assert.Equal(new[] { "phy" }, Order(MakeCamera(1 << Layers.Phy)));
        Assert.Equal(new[] { "default", "ui" }, Order(MakeCamera(Layers.GetMask("Default", "UI"))));
        Assert.Empty(Order(MakeCamera(0)));
    }

    [Fact]
    public void Queues_draw_in_order_opaque_near_to_far_then_transparent_far_to_near()
    {
        // Added out of order, so the result cannot come from the order of creation.
        Cube("glass far", 20, RenderQueues.Transparent);
        Cube("wall far", 30);
        Cube("overlay", 1, RenderQueues.Overlay);
        Cube("glass near", 3, RenderQueues.Transparent);
        Cube("wall near", 4);
        Cube("sky", 100, RenderQueues.Background);
        Cube("cutout", 2, RenderQueues.AlphaTest);

        // The queue outranks distance: the sky at 100 comes first, and the cutout at 2 waits for
        // the wall at 30.
        Assert.Equal(new[] { "sky", "wall near", "wall far", "cutout", "glass far", "glass near", "overlay" }, Order(MakeCamera()));
    }

    [Fact]
    public void Distance_is_measured_from_the_camera_that_collects()
    {
        Cube("a", 0, x: -10);
        Cube("b", 0, x: 10);
        var left = MakeCamera();
        left.Owner.Position = new Vector3(-12, 0, 0);
        var right = MakeCamera();
        right.Owner.Position = new Vector3(12, 0, 0);

        Assert.Equal(new[] { "a", "b" }, Order(left));
        // From x 12, b is 2 away and a is 22. Depth along the view direction would be 0 for both,
        // so it cannot give this order.
        Assert.Equal(new[] { "b", "a" }, Order(right));
    }

    [Fact]
    public void Equal_queue_and_distance_keep_the_order_sources_were_added_in()
    {
        // A UI panel hands many items at one place; they must draw as handed.
        var panel = new SceneObject("panel").Add<ItemSource>();
        // More than 16, because .NET's unstable sort handles short runs by insertion sort, which
        // would keep equal items in order by luck.
        panel.Items = 40;
        var order = DrawSources.Collect(MakeCamera()).Items.Select(i => i.Part).ToArray();
        Assert.Equal(Enumerable.Range(0, 40), order);
    }

    [Fact]
    public void Render_queue_override_beats_the_material_queue()
    {
        var r = Cube("moved", 5, RenderQueues.Geometry);
        Cube("plain", 50, RenderQueues.Transparent);
        // Without the override the geometry queue would put this cube first.
        r.RenderQueueOverride = RenderQueues.Overlay;
        Assert.Equal(new[] { "plain", "moved" }, Order(MakeCamera()));
    }

    [Fact]
    public void Cameras_come_in_depth_order_and_leave_when_disabled()
    {
        var ui = MakeCamera();
        ui.Depth = 10;
        var main = MakeCamera();
        main.Depth = -1;
        var mid = MakeCamera();
        mid.Depth = 3;
        Assert.Equal(new[] { main, mid, ui }, Camera.AllInOrder);
        mid.Enabled = false;
        Assert.Equal(new[] { main, ui }, Camera.AllInOrder);

        // Many cameras at one depth: the order they were enabled in, every time it is asked.
        var same = Enumerable.Range(0, 40).Select(_ => MakeCamera()).ToArray();
        // The filter leaves out the cameras at depth -1 and 10 made above.
        for (int i = 0; i < 3; i++) Assert.Equal(same, Camera.AllInOrder.Where(c => c.Depth == 0));
    }

    [Fact]
    public void Recording_context_sees_mesh_draws_with_world_transforms()
    {
        var r = Cube("box", 5);
        r.Owner.LocalScale = new Vector3(2, 2, 2);
        var cam = MakeCamera();
        var ctx = new RecordingContext(cam);
        // Plays the renderer's part: each item is drawn with the Part number its source gave it.
        foreach (var item in DrawSources.Collect(cam).Items) item.Drawable.Draw(ctx, item.Part);
        var draw = Assert.Single(ctx.Meshes);
        Assert.Same(r.Material, draw.Material);
        Assert.Equal(new Vector3(0, 0, 5), draw.World.Translation);
        Assert.Equal(2f, draw.World.M11, 4);
    }

    /// <summary>Hands a number of items at one place, as a UI panel does.</summary>
    public sealed class ItemSource : Component, IDrawSource, IDrawable
    {
        public int Items;
        int IDrawSource.Layer => Owner.Layer;
        bool IDrawSource.IsDrawable => IsActiveAndEnabled;
        /// <summary>
        /// Adding and removing must stay paired, or a disabled source would remain in the static
        /// collection.
        /// </summary>
        protected internal override void OnEnabled() => DrawSources.Add(this);
        protected internal override void OnDisabled() => DrawSources.Remove(this);

        public void CollectDraws(Camera camera, DrawList list)
        {
            // Same queue and position for all, so only the order of adding can tell them apart; i
            // returns as Part.
            for (int i = 0; i < Items; i++) list.Add(this, i, RenderQueues.Transparent, Owner.Position);
        }

        public void Draw(IDrawContext context, int part) { }
    }

    private sealed class RecordingContext(Camera camera) : IDrawContext
    {
        public readonly List<(Mesh Mesh, int SubMesh, Material Material, Matrix4x4 World)> Meshes = new();
        public Camera Camera => camera;
        /// <summary>
        /// The matrix is copied into the list, so an entry keeps its value; the bone palette is a
        /// span, which a list cannot hold, and is left out.
        /// </summary>
        public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world, ReadOnlySpan<Matrix4x4> bonePalette = default) =>
            Meshes.Add((mesh, subMesh, material, world));
        public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, BlendMode blend, RectF? scissor = null, Material? material = null) { }
    }
}
