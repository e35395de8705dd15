/*
 * Renders small scenes through RunAndShoot and checks single pixels of the returned picture, to
 * prove that shaders and materials behave on the GPU. Each test builds its world inside the
 * callback: a FlatCamera, then quads from QuadMesh and QuadRenderer laid apart on screen, so that
 * each case has a pixel of its own to sample. The expected colours follow from plain arithmetic on
 * the material colours. Tests that watch the log add a listener before the run and remove it in a
 * finally block, because the log event is static and would go on filling their lists afterwards.
 */
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>Shaders and materials on the GPU: properties by name, pass state, missing shaders.</summary>
public sealed partial class WindowHostTests
{
    // Colour times a gain: both reach the program by name.
    private static readonly Shader s_gain = Shader.Register(new Shader("Test/Gain",
        new[] { new ShaderPass("#version 330\n" + StandardShaders.FragmentCommon + """
            uniform vec4 _Color;
            uniform float _Gain;
            void main() { finalColor = vec4(_Color.rgb * _Gain, 1.0); }
            """) },
        new[] { ShaderProperty.Color("_Color", Color.White), ShaderProperty.Float("_Gain", 1) }));

    /// <summary>A quad in the z = 0 plane facing a camera on -Z.</summary>
    private static Mesh QuadMesh(Vector2 min, Vector2 max) => new("Quad")
    {
        Vertices = new[] { new Vector3(min.X, min.Y, 0), new Vector3(min.X, max.Y, 0), new Vector3(max.X, max.Y, 0), new Vector3(max.X, min.Y, 0) },
        Normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray(),
        UV = new[] { new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1) },
        Indices = new[] { 0, 1, 2, 0, 2, 3 },
    };

    private static MeshRenderer QuadRenderer(Vector2 min, Vector2 max, Material material, float z = 0)
    {
        // The depth goes into the object's position, since QuadMesh builds its corners at z = 0; a
        // negative z brings the quad nearer the camera.
        var r = new SceneObject("Quad") { Position = new Vector3(0, 0, z) }.Add<MeshRenderer>();
        r.Mesh = QuadMesh(min, max);
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void Material_colour_and_float_properties_reach_meshes_and_ui_triangles()
    {
        var image = RunAndShoot(() =>
        {
            FlatCamera(Color.Black);
            // This material leaves _Gain unset, so full red on screen also shows that the
            // property's declared default of 1 is in force.
            var full = new Material(s_gain) { Color = Color.Red };
            var half = new Material(s_gain) { Color = Color.Red };
            half.SetFloat("_Gain", 0.5f);
            QuadRenderer(new Vector2(-8, 0), new Vector2(-1, 4), full);
            QuadRenderer(new Vector2(1, 0), new Vector2(8, 4), half);
            var ui = new Material(s_gain) { Color = Color.Green };
            ui.SetFloat("_Gain", 0.25f);
            // The quad goes in through a triangle source instead of a MeshRenderer, and its own
            // colour is white, so the green and the gain can only come from the material.
            new SceneObject("UI").Add<TriangleSource>().Quads.Add(
                new Quad(RenderQueues.Transparent, new Vector2(-8, -4), new Vector2(8, -1), Color.White, null, BlendMode.Alpha, null, ui));
        });

        // At 72 pixels a unit about the centre (640, 360), pixel (300, 200) is world (-4.7, 2.2),
        // inside the first quad. A gain of 0.5 gives 127.5, expected as 128; 0.25 gives 63.75,
        // expected as 64.
        image.Expect(300, 200, 255, 0, 0, "gain 1");
        image.Expect(980, 200, 128, 0, 0, "gain 0.5");
        image.Expect(640, 560, 0, 64, 0, "UI triangles with a material of gain 0.25");
    }

    [Fact]
    public void Blend_modes_mix_by_value_half_red_over_blue_additive_adds_and_opaque_replaces()
    {
        var image = RunAndShoot(() =>
        {
            FlatCamera(Color.Blue);
            QuadRenderer(new Vector2(-8, -4), new Vector2(-3, 4), new Material(Shader.Transparent) { Color = new Color(1, 0, 0, 0.5f) });
            QuadRenderer(new Vector2(-2, -4), new Vector2(2, 4), new Material(Shader.Additive) { Color = new Color(0.5f, 0, 0, 1) });
            QuadRenderer(new Vector2(3, -4), new Vector2(8, 4), new Material(Shader.Unlit) { Color = new Color(1, 0, 0, 0.5f) });
        });

        // Over blue (0, 0, 1), red at alpha 0.5 gives 0.5 red + 0.5 blue; the additive quad puts
        // 0.5 red on top and leaves blue at 255; the unlit quad ignores its alpha of 0.5 and
        // replaces the blue.
        image.Expect(200, 360, 128, 0, 127, "half red over blue", tolerance: 3);
        image.Expect(640, 360, 128, 0, 255, "additive half red on blue", tolerance: 3);
        image.Expect(1080, 360, 255, 0, 0, "opaque half-alpha red replaces", tolerance: 3);
    }

    [Fact]
    public void Missing_and_broken_shaders_draw_magenta_and_the_rest_of_the_frame_draws()
    {
        var errors = new List<string>();
        LogListener listener = (m, _, k) => { if (k == LogKind.Error) errors.Add(m); };
        EngineLog.MessageLogged += listener;
        try
        {
            var image = RunAndShoot(() =>
            {
                FlatCamera(Color.Black);
                var broken = new Shader("Test/Broken", new[] { new ShaderPass("#version 330\nthis is not glsl") });
                QuadRenderer(new Vector2(-8, -4), new Vector2(-3, 4), new Material(Shader.FindOrStandIn("Test/NotRegistered")));
                QuadRenderer(new Vector2(-2, -4), new Vector2(2, 4), new Material(broken));
                QuadRenderer(new Vector2(3, -4), new Vector2(8, 4), new Material(Shader.Unlit) { Color = Color.Green });
            });

            image.Expect(200, 360, 255, 0, 255, "stand-in for a missing shader");
            image.Expect(640, 360, 255, 0, 255, "shader that does not compile");
            image.Expect(1080, 360, 0, 255, 0, "ordinary material after them");
            // Assert.Single fails on two matches as well as on none, so each faulty shader must be
            // reported once for the whole run, not once a frame.
            Assert.Single(errors, e => e.Contains("Test/NotRegistered"));
            Assert.Single(errors, e => e.Contains("Test/Broken"));
        }
        finally { EngineLog.MessageLogged -= listener; }
    }

    [Fact]
    public void Culling_leaves_out_back_faces_on_screen_and_in_flipped_targets()
    {
        // Reuses the unlit fragment program and its properties, so the two shaders differ only in
        // name and cull mode and any difference on screen comes from culling.
        Shader Culling(CullMode cull) => new("Test/Cull" + cull, new[] { new ShaderPass(StandardShaders.Unlit.Passes[0].Fragment) { Cull = cull } },
            StandardShaders.Unlit.Properties);
        // 64 by 36 has the screen's 16:9 shape, so the same quads fall at the same relative places
        // in the target.
        var target = new RenderTexture(64, 36) { ReadBack = true };
        var image = RunAndShoot(() =>
        {
            FlatCamera(Color.Black);
            var toTarget = FlatCamera(Color.Black);
            toTarget.Depth = -1;
            toTarget.TargetTexture = target;
            QuadRenderer(new Vector2(-8, -4), new Vector2(-1, 4), new Material(Culling(CullMode.Back)) { Color = Color.Red });
            QuadRenderer(new Vector2(1, -4), new Vector2(8, 4), new Material(Culling(CullMode.Front)) { Color = Color.Red });
        });

        image.Expect(300, 360, 255, 0, 0, "front face kept by back culling");
        image.Expect(980, 360, 0, 0, 0, "front face left out by front culling");
        // Column 16 of 64 is world x = -4.4, in the left quad, and column 48 is +4.4, in the right
        // one. Row 18 is the middle, so the result does not hinge on which way up the target is
        // stored; a flip that wrongly reversed the winding would swap the two colours.
        var kept = target.GetPixel(16, 18);
        var dropped = target.GetPixel(48, 18);
        Assert.True(kept.R8 > 200 && dropped.R8 < 40, $"in the target: kept {kept}, dropped {dropped}");
    }

    [Fact]
    public void Every_engine_shader_compiles_plain_and_skinned_and_the_reflection_adds_its_highlight()
    {
        // Reflection picks up the public static fields of type Shader in both classes, so a shader
        // added there as such a field is tested without touching this list; one exposed as a
        // property would be passed over.
        var shaders = typeof(StandardShaders).GetFields().Concat(typeof(EffectShaders).GetFields())
            .Where(f => f.IsStatic && f.FieldType == typeof(Shader)).Select(f => (Shader)f.GetValue(null)!).ToList();
        var errors = new List<string>();
        LogListener listener = (m, _, k) => { if (k >= LogKind.Error) errors.Add(m); };
        EngineLog.MessageLogged += listener;
        try
        {
            var image = RunAndShoot(() =>
            {
                FlatCamera(Color.Black);
                var arm = BlockArm();
                foreach (var s in shaders)
                {
                    // Each shader is drawn on a plain mesh and on a skinned one to make both
                    // variants compile. They sit at the top corners, clear of the two quads
                    // sampled below.
                    QuadRenderer(new Vector2(-8, 4), new Vector2(-7, 5), new Material(s));
                    SkinnedArm(new Vector3(8, 4, 0), arm, new Material(s));
                }
                // Light travelling along +Z meets the quads' -Z normals head on, and black ambient
                // adds nothing, so a lit surface shows just its own colour.
                SceneLighting.LightDirection = Vector3.UnitZ;
                SceneLighting.LightColor = Color.White;
                SceneLighting.AmbientColor = Color.Black;
                var dull = new Material(Shader.Find("Vrx/Game/RoleSphereReflection")) { Color = new Color(0.5f, 0, 0) };
                dull.SetTexture("_MatCap", Texture.Solid(2, 2, Color.Black));
                // The copy takes over dull's colour; replacing the picture afterwards must leave
                // dull with its black one.
                var shiny = new Material(dull);
                shiny.SetTexture("_MatCap", Texture.Solid(2, 2, Color.White));
                QuadRenderer(new Vector2(-6, -3), new Vector2(-1, 3), dull, z: -1);
                QuadRenderer(new Vector2(1, -3), new Vector2(6, 3), shiny, z: -1);
            });

            Assert.Empty(errors);
            Assert.All(shaders, s => Assert.True(s.IsSupported, s.Name));
            image.Expect(380, 360, 128, 0, 0, "lit half red, black highlight picture");
            image.Expect(900, 360, 255, 0, 0, "lit half red plus a white highlight picture");
        }
        finally { EngineLog.MessageLogged -= listener; }
    }
}
