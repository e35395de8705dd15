/*
 * Checks the quads a particle renderer emits, the bounds and scissor that limit them, and how
 * culled effects catch up on lost time. Effect builds an emitter with a single motionless
 * particle, so expected corners can be worked out by hand. A test steps the host to simulate, then
 * calls Draw with a Recorder in place of a real drawing backend and inspects what was passed. The
 * host's window is 1000 by 500 pixels, which the scissor figures depend on.
 */
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.Engine.Tests.Particles;

/// <summary>The billboards a particle renderer hands the camera's drawing backend.</summary>
public sealed class ParticleRendererTests
{
    private readonly HeadlessHost _host = new(1000, 500);

    /// <summary>
    /// Keeps only the latest DrawTriangles call, so a test that draws twice sees the second result.
    /// </summary>
    private sealed class Recorder(Camera camera) : IDrawContext
    {
        public Camera Camera { get; } = camera;
        public DrawVertex[] Vertices = Array.Empty<DrawVertex>();
        public int Indices;
        public Texture? Texture;
        public BlendMode Blend;
        public RectF? Scissor;
        public Material? Material;

        public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world, ReadOnlySpan<Matrix4x4> bonePalette = default) { }

        public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, BlendMode blend, RectF? scissor = null, Material? material = null)
        {
            // Copied because a span cannot be stored in a field and its buffer may be reused after
            // the call.
            Vertices = vertices.ToArray();
            Indices = indices.Length;
            Texture = texture;
            Blend = blend;
            Scissor = scissor;
            Material = material;
        }
    }

    private static (ParticleSystem, ParticleRenderer) Effect(Vector3 position, float scale = 1)
    {
        var obj = new SceneObject("Effect") { Position = position, LocalScale = new Vector3(scale, scale, scale) };
        var ps = obj.Add<ParticleSystem>();
        // Stopped while it is configured and played afterwards, so the burst at time 0 is emitted
        // with these settings.
        ps.Stop();
        ps.Shape = new ParticleShape(ParticleShapeType.Point);
        ps.StartSpeed = 0;
        ps.StartSize = 2;
        ps.StartLifetime = 4;
        ps.RateOverTime = 0;
        // One particle at time 0. With zero speed and a point shape it stays at the object's
        // origin, and its 4 s life outlasts the steps of the tests that rely on it.
        ps.Bursts = new[] { new ParticleBurst(0, 1) };
        ps.AutoRandomSeed = false;
        ps.Play();
        return (ps, obj.Add<ParticleRenderer>());
    }

    [Fact]
    public void Billboards_face_the_camera_follow_scale_and_rotation_and_draw_through_their_material_in_its_queue()
    {
        var cam = new SceneObject("Camera") { Position = new Vector3(0, 0, -10) }.Add<Camera>();
        var (ps, renderer) = Effect(new Vector3(1, 2, 3), scale: 3);
        var texture = Texture.Solid(4, 4, Color.White, "spark");
        renderer.Material = new Material(Shader.Find("Particles/Additive")) { MainTexture = texture, Color = new Color(1, 1, 1, 0.5f), RenderQueue = 3105 };
        _host.Step(0.1f);

        var item = DrawSources.Collect(cam).Items.Single();
        Assert.Equal(3105, item.RenderQueue);
        var rec = new Recorder(cam);
        renderer.Draw(rec, 0);
        // One quad: four corners shared by two triangles of three indices each.
        Assert.Equal((4, 6), (rec.Vertices.Length, rec.Indices));
        // The shader brings texture, tint and blend; the vertices carry only the particle's own colour.
        Assert.Same(renderer.SharedMaterial, rec.Material);
        Assert.Null(rec.Texture);
        // Size 2 under a scale of 3: a 6-unit square around the object, in the camera's plane, top-left first.
        Assert.Equal(new Vector3(-2, 5, 3), rec.Vertices[0].Position);
        Assert.Equal(new Vector3(4, -1, 3), rec.Vertices[2].Position);
        Assert.Equal(new Vector2(0, 0), rec.Vertices[0].UV);
        Assert.Equal(Color.White, rec.Vertices[0].Color);

        ps.StartRotation = 90;
        // The start rotation is given to a particle when it is emitted, so the effect is restarted
        // to get a new one.
        ps.Stop();
        ps.Play();
        _host.Step(0.1f);
        renderer.Draw(rec, 0);
        // A quarter turn counter-clockwise as the camera sees it: the top-left corner moves to the bottom-left.
        Assert.True(Vector3.Distance(new Vector3(-2, -1, 3), rec.Vertices[0].Position) < 1e-4f, $"{rec.Vertices[0].Position}");

        ps.Stop();
        // Stopping removes the particles, and an effect with none offers the camera nothing to
        // draw.
        Assert.Empty(DrawSources.Collect(cam).Items);
    }

    [Fact]
    public void The_world_bounds_hold_every_quad_so_cameras_that_look_away_skip_the_effect()
    {
        var (ps, renderer) = Effect(new Vector3(10, 0, 0), scale: 2);
        ps.StartSpeed = 1;
        ps.Shape = new ParticleShape(ParticleShapeType.Point) { RandomDirection = true };
        ps.Bursts = new[] { new ParticleBurst(0, 20) };
        ps.Stop();
        ps.Play();
        _host.Step(0.5f);
        var box = renderer.WorldBounds!.Value;
        foreach (var p in ps.Particles)
        {
            var centre = renderer.Owner.TransformPoint(p.Position);
            // Half the diagonal of the quad: size 2 times scale 2 times 0.5 times the root of two
            // is about 2.83. That reaches the corners however the quad is turned.
            var half = new Vector3(p.Size * 2 * 0.5f * 1.4142f);
            // If the minimum of the box's corner and the quad's corner is still the box's corner,
            // the quad does not stick out on any axis; the maximum works likewise.
            Assert.True(Vector3.Min(box.Min, centre - half) == box.Min && Vector3.Max(box.Max, centre + half) == box.Max, $"{centre} outside {box}");
        }
        var toward = new SceneObject("Toward") { Position = new Vector3(10, 0, -10) }.Add<Camera>();
        var away = new SceneObject("Away") { Position = new Vector3(10, 0, -10), Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 180, 0)) }.Add<Camera>();
        Assert.True(toward.CanSee(box));
        Assert.False(away.CanSee(box));

        ps.Stop();
        Assert.Null(renderer.WorldBounds);
    }

    [Theory]
    // age in seconds (life 4 s), cycles, expected frame of a 2 x 2 sheet
    [InlineData(0.5f, 1f, 0)]
    [InlineData(1.5f, 1f, 1)]
    [InlineData(2.5f, 1f, 2)]
    [InlineData(3.5f, 1f, 3)]
    [InlineData(2.5f, 2f, 1)]
    public void The_texture_sheet_plays_its_frames_over_each_particles_life(float age, float cycles, int frame)
    {
        var cam = new SceneObject("Camera") { Position = new Vector3(0, 0, -10) }.Add<Camera>();
        var (_, renderer) = Effect(Vector3.Zero);
        renderer.SheetTilesX = renderer.SheetTilesY = 2;
        renderer.SheetCycles = cycles;
        // The small margin keeps rounding from adding a step: an age of 2.5 s takes exactly ten
        // steps of 0.25 s.
        for (float t = 0; t < age - 1e-4f; t += 0.25f) _host.Step(0.25f);
        var rec = new Recorder(cam);
        renderer.Draw(rec, 0);
        var uv = rec.Vertices[0].UV;
        // Frames run along the rows from the top left, each half the sheet wide and high, so frame
        // 1 starts at (0.5, 0) and frame 2 at (0, 0.5). With two cycles, age 2.5 of 4 s is 1.25
        // cycles, a quarter into the second, which is frame 1.
        Assert.Equal(new Vector2(frame % 2 * 0.5f, frame / 2 * 0.5f), uv);
        Assert.Equal(uv + new Vector2(0.5f, 0.5f), rec.Vertices[2].UV);
    }

    [Fact]
    public void A_materials_clip_rectangle_becomes_the_scissor_and_the_default_one_clips_nothing()
    {
        var cam = new SceneObject("Camera").Add<Camera>();
        var (_, renderer) = Effect(new Vector3(0, 0, 10));
        renderer.Material = new Material(Shader.Find("Particles/Alpha Blended"));
        _host.Step(0.1f);
        var rec = new Recorder(cam);

        // The rectangle holds minimum x and y, then maximum x and y, with the view spanning -1 to
        // 1. This one covers far more than the view, so no scissor is passed.
        renderer.Material.SetVector(ParticleRenderer.ClipRectProperty, new Vector4(-10, -10, 10, 10));
        renderer.Draw(rec, 0);
        Assert.Null(rec.Scissor);

        // The left half of the window, its lower half: pixels from the top-left of a 1000 x 500 window.
        renderer.Material.SetVector(ParticleRenderer.ClipRectProperty, new Vector4(-1, -1, 0, 0));
        renderer.Draw(rec, 0);
        // The range -1 to 0 in x maps to pixels 0 to 500. In y, which points up while pixels count
        // down, it maps to 250 to 500, hence a top of 250 and a height of 250.
        Assert.Equal(new RectF(0, 250, 500, 250), rec.Scissor);
    }

    [Fact]
    public void A_looping_effect_no_camera_sees_stands_still_and_makes_up_the_time_when_seen_again()
    {
        new SceneObject("Camera") { Position = new Vector3(0, 0, -10) }.Add<Camera>();
        ParticleSystem Sparks(Vector3 at, bool cull)
        {
            var (ps, _) = Effect(at);
            ps.Stop();
            ps.Bursts = Array.Empty<ParticleBurst>();
            ps.RateOverTime = 10;
            ps.StartLifetime = 1;
            // The cycle is shorter than the particles' 1 s life, so Time wraps at 0.5 while
            // particles of earlier cycles are still alive.
            ps.Duration = 0.5f;
            ps.CullWhenUnseen = cull;
            ps.Play();
            return ps;
        }
        var culled = Sparks(Vector3.Zero, cull: true);
        var twin = Sparks(new Vector3(0, 0, -50), cull: false);   // behind the camera, always run
        _host.Step(0.25f);
        _host.Step(0.25f);
        // Ten particles a second over 0.5 s gives five in each effect.
        Assert.Equal((5, 5), (culled.ParticleCount, twin.ParticleCount));

        culled.Owner.Position = new Vector3(0, 0, -50);
        // Visibility is judged at the end of a frame, so this step still runs: 0.7 s in total,
        // seven particles, and a Time of 0.7 - 0.5 = 0.2.
        _host.Step(0.2f);                                          // steps, then is seen behind the camera
        for (int i = 0; i < 30; i++) _host.Step(0.1f);
        Assert.Equal(7, culled.ParticleCount);                     // nothing moved, none died
        Assert.Equal(0.2f, culled.Time, 4);

        culled.Owner.Position = Vector3.Zero;
        _host.Step(0.1f);                                          // seen at the end of this frame
        _host.Step(0.15f);
        // Where the always-run twin is: the same time in the cycle, one lifetime's particles.
        Assert.Equal(twin.Time, culled.Time, 3);
        Assert.Equal(twin.ParticleCount, culled.ParticleCount);
        Assert.Equal(10, culled.ParticleCount);
    }
}
