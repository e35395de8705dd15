/*
 * Drives a real WindowHost on a virtual X display and checks the pixels and engine state it leaves
 * behind. xUnit creates the class anew for each test while one XvfbDisplay serves them all; the
 * constructor points the process at that display before a host is made. Tests go through
 * RunAndShoot, which creates the host, builds the scene, runs a fixed number of frames and reads
 * back the screenshot. FlatCamera and Cube build simple scenes with easily computed pixels, while
 * TriangleSource and Watcher put hand-made geometry and a per-frame callback into the engine.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Quennbrook.Engine;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>
/// The window host in this process, on the private X server: triangles with textures, blending
/// and scissors, visibility marks, after-render hooks and cameras drawing into textures.
/// </summary>
public sealed partial class WindowHostTests : IClassFixture<XvfbDisplay>, IDisposable
{
    /// <summary>
    /// Belongs to one test instance, so screenshots that share a file name do not meet. Dispose
    /// removes it after the test.
    /// </summary>
    private readonly TestFolder _dir = new("qb-host-");

    /// <summary>
    /// The last argument of setenv must be non-zero to replace a DISPLAY that is already set.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);

    public WindowHostTests(XvfbDisplay x)
    {
        // The window library reads the process environment, not .NET's copy of it.
        SetNativeEnvironment("DISPLAY", x.Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", x.Display);
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The set-up runs after the host exists, so it can use World.Host and make textures, and
    /// before the first frame. The file is read only after the host is disposed. The frame count is
    /// asserted so that a run that ended early does not pass on its picture alone.
    /// </summary>
    private Texture RunAndShoot(Action setUp, int frames = 3, float? fixedFrameTime = null)
    {
        var shot = _dir["shot.png"];
        using (var host = new WindowHost(new WindowOptions { MaxFrames = frames, ScreenshotPath = shot, FixedFrameTime = fixedFrameTime }))
        {
            setUp();
            host.Run();
            Assert.Equal(frames, host.FramesRun);
        }
        return Screenshot.Read(shot);
    }

    /// <summary>An orthographic camera 10 units tall looking along +Z: x -8.9..8.9, y -5..5 fill the screen.</summary>
    private static Camera FlatCamera(Color background)
    {
        // At 720 pixels for 10 units, one unit is 72 pixels: world (x, y) lands on pixel (640 +
        // 72x, 360 - 72y).
        var cam = new SceneObject("Camera") { Position = new Vector3(0, 0, -10) }.Add<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        cam.BackgroundColor = background;
        return cam;
    }

    [Fact]
    public void Triangles_draw_textured_blended_and_clipped_in_queue_order()
    {
        var image = RunAndShoot(() =>
        {
            FlatCamera(Color.Black);
            var texture = new Texture(2, 2) { Filter = FilterMode.Point };
            texture.SetPixel(0, 0, Color.Red); texture.SetPixel(1, 0, Color.Green);
            texture.SetPixel(0, 1, Color.Blue); texture.SetPixel(1, 1, Color.White);
            var source = new SceneObject("Triangles").Add<TriangleSource>();
            // The quads are added in the reverse of their queue order, so the expected colours
            // come out only if drawing follows the queue and not the list.
            source.Quads.Add(new Quad(RenderQueues.Transparent + 1, new Vector2(-9, -6), new Vector2(9, 6), new Color(1, 0, 0, 0.5f), null, BlendMode.Alpha, null));
            source.Quads.Add(new Quad(RenderQueues.Transparent, new Vector2(-9, -6), new Vector2(9, 6), Color.White, null, BlendMode.Alpha, new RectF(0, 0, 640, 360)));
            // Bottom-right quarter: the texture, its first row at the top.
            source.Quads.Add(new Quad(RenderQueues.Geometry, new Vector2(0, -5), new Vector2(8, 0), Color.White, texture, BlendMode.Opaque, null));
        });

        // Half red over white keeps 255 in red and halves the others to 128. Below the scissor's
        // edge at 360 only black lies underneath, which gives (128, 0, 0).
        image.Expect(300, 150, 255, 128, 128, "white clipped to the top-left, half red over it");
        image.Expect(300, 600, 128, 0, 0, "half red over the background");
        image.Expect(760, 420, 255, 0, 0, "texel (0,0) red under half red");
        image.Expect(1100, 420, 128, 128, 0, "texel (1,0) green under half red");
        image.Expect(760, 660, 128, 0, 128, "texel (0,1) blue under half red");
        image.Expect(1100, 660, 255, 128, 128, "texel (1,1) white under half red");
    }

    [Fact]
    public void Renderers_are_marked_visible_only_when_a_camera_draws_them_and_after_render_runs_per_camera()
    {
        Camera? main = null;
        int afterRenders = 0;
        MeshRenderer? seen = null, behind = null, masked = null;
        var visibility = new List<(bool Seen, bool Behind, bool Masked)>();
        var target = new RenderTexture(64, 32) { ReadBack = true };
        RunAndShoot(() =>
        {
            main = FlatCamera(Color.Black);
            main.CullingMask = ~(1 << Layers.Phy);
            main.AfterRender = _ => afterRenders++;
            seen = Cube("seen", new Vector3(0, 2.5f, 0), Color.Red);
            // Both cameras stand at z -10 and look along +Z, so z -20 is behind them. The masked
            // cube is in front of them, but neither mask contains its layer.
            behind = Cube("behind", new Vector3(0, 0, -20), Color.Red);
            masked = Cube("masked", new Vector3(3, 0, 0), Color.Red, Layers.Phy);
            // The watcher records during the update, before the frame is drawn. Each record thus
            // shows the marks of the frame before, and the first one is all false.
            new SceneObject("Watcher").Add<Watcher>().Record = () => visibility.Add((seen!.IsVisible, behind!.IsVisible, masked!.IsVisible));

            // A camera into a texture that sees the red cube in the top half of its picture.
            var toTexture = FlatCamera(Color.Green);
            toTexture.Depth = -1;
            toTexture.TargetTexture = target;
            toTexture.CullingMask = 1 << Layers.Default;
        }, frames: 4);

        // Only the main camera has the hook, so four frames give four calls; the camera that draws
        // into the texture adds none.
        Assert.Equal(4, afterRenders);
        Assert.Equal((false, false, false), visibility[0]);
        Assert.All(visibility.Skip(1), v => Assert.Equal((true, false, false), v));

        Assert.True(target.ReadBackFrame > 0, "the target's pixels were read back");
        // Row 0 is the top. At 32 rows for 10 units, row 8 is near y 2.5, the red cube's centre,
        // and row 28 is near y -3.8, where only background is left.
        var top = target.GetPixel(32, 8);
        var bottom = target.GetPixel(32, 28);
        Assert.True(top.R8 > 200 && top.G8 < 40, $"top of the target should show the red cube, got {top}");
        Assert.True(bottom.G8 > 200 && bottom.R8 < 40, $"bottom of the target should show the green background, got {bottom}");
    }

    [Theory]
    [InlineData(0f, -1f, 0f, 138, 134, 133)]
    [InlineData(1f, 0f, 0f, 36, 36, 41)]
    public void Lit_meshes_take_diffuse_light_and_ambient_also_when_too_big_for_16_bit_indices(float lx, float ly, float lz, int r, int g, int b)
    {
        var image = RunAndShoot(() =>
        {
            SceneLighting.LightDirection = new Vector3(lx, ly, lz);
            SceneLighting.LightColor = new Color(1f, 0.96f, 0.9f);
            SceneLighting.AmbientColor = new Color(0.35f, 0.35f, 0.4f);
            var cam = new SceneObject("Camera") { Position = new Vector3(0, 10, 0), Rotation = MathUtil.FromEulerDegrees(new Vector3(90, 0, 0)) }.Add<Camera>();
            cam.BackgroundColor = Color.Black;
            // 301 x 301 vertices: more than 16-bit indices reach.
            var plane = new SceneObject("Floor").Add<MeshRenderer>();
            // 301 x 301 is 90601 vertices, above the 65536 that 16-bit indices can address.
            // Wrapped indices would leave parts of the floor undrawn, hence samples at both the
            // centre and a corner.
            plane.Mesh = Mesh.Plane(60, 300);
            plane.Material = new Material(Shader.Lit) { Color = new Color(0.4f, 0.4f, 0.4f) };
        }, frames: 2);

        // Facing the light: 0.4 x (ambient + light); across it: 0.4 x ambient (the sky share is 0.8 + 0.2 n.y).
        image.Expect(640, 360, (byte)r, (byte)g, (byte)b, "floor");
        image.Expect(20, 20, (byte)r, (byte)g, (byte)b, "floor at the corner");
    }

    private static MeshRenderer Cube(string name, Vector3 position, Color color, int layer = 0)
    {
        var r = new SceneObject(name) { Position = position, Layer = layer, LocalScale = new Vector3(2, 2, 2) }.Add<MeshRenderer>();
        r.Shape = "cube";
        r.Material = new Material(Shader.Unlit) { Color = color };
        return r;
    }

    /// <summary>
    /// Min is the bottom-left and Max the top-right corner in world units with y up, while Scissor
    /// is in screen pixels from the top-left.
    /// </summary>
    public sealed record Quad(int Queue, Vector2 Min, Vector2 Max, Color Color, Texture? Texture, BlendMode Blend, RectF? Scissor, Material? Material = null);

    /// <summary>Hands quads as world-space triangles, as the UI toolkit does.</summary>
    public sealed class TriangleSource : Component, IDrawSource, IDrawable
    {
        public readonly List<Quad> Quads = new();
        int IDrawSource.Layer => Owner.Layer;
        bool IDrawSource.IsDrawable => IsActiveAndEnabled;
        /// <summary>
        /// Registration follows the enabled state, so a disabled or removed component is no longer
        /// asked for draws.
        /// </summary>
        protected override void OnEnabled() => DrawSources.Add(this);
        protected override void OnDisabled() => DrawSources.Remove(this);

        public void CollectDraws(Camera camera, DrawList list)
        {
            // The list index goes in as the part number and comes back in Draw, so Quads must not
            // be reordered between the two calls. The owner's position is only handed to the list;
            // the vertices do not use it.
            for (int i = 0; i < Quads.Count; i++) list.Add(this, i, Quads[i].Queue, Owner.Position);
        }

        public void Draw(IDrawContext context, int part)
        {
            var q = Quads[part];
            // uv (0,0) is the top-left of the image.
            Span<DrawVertex> v = stackalloc DrawVertex[]
            {
                new(new Vector3(q.Min.X, q.Max.Y, 0), new Vector2(0, 0), q.Color),
                new(new Vector3(q.Max.X, q.Max.Y, 0), new Vector2(1, 0), q.Color),
                new(new Vector3(q.Max.X, q.Min.Y, 0), new Vector2(1, 1), q.Color),
                new(new Vector3(q.Min.X, q.Min.Y, 0), new Vector2(0, 1), q.Color),
            };
            // Two triangles that share the diagonal from the top-left to the bottom-right corner.
            context.DrawTriangles(v, stackalloc int[] { 0, 1, 2, 0, 2, 3 }, q.Texture, q.Blend, q.Scissor, q.Material);
        }
    }

    public sealed class Watcher : Component
    {
        public Action? Record;
        protected override void OnFrame() => Record?.Invoke();
    }
}
