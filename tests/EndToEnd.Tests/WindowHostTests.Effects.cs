/*
 * Draws scenes in a real window and checks the resulting picture pixel by pixel, to prove that
 * image effects, material passes and projectors work together. Each test passes a scene-building
 * callback to RunAndShoot, which returns the shot. Sample positions are worked out from a 1280 by
 * 720 picture with its origin at the centre and 72 pixels to a unit, so (640, 360) is world (0, 0)
 * and screen rows grow downwards. A change to the camera's scale or the window's size therefore
 * moves the expected coordinates in these tests.
 */
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>Image effects, blits through material passes and projectors, in a real window.</summary>
public sealed partial class WindowHostTests
{
    /// <summary>Black and white squares of <paramref name="cell"/> pixels.</summary>
    private static Texture Checkerboard(int size, int cell)
    {
        // Point filtering keeps the cell borders hard when the texture is magnified; smoothing
        // here would lower the energy that the blur test measures.
        var t = new Texture(size, size) { Filter = FilterMode.Point };
        // The parity of the two cell indices picks the colour. With cell 2, x 0 and 1 on row 0
        // give 0 and are white, while x 2 and 3 give 1 and are black.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? Color.White : Color.Black);
        t.Apply();
        return t;
    }

    /// <summary>Sum of squared differences between neighbouring pixels' red in a square: what a blur takes away.</summary>
    private static double HighFrequencyEnergy(Texture image, int x0, int y0, int size)
    {
        // A double is needed: a pixel can add up to 2 * 255 * 255 = 130050, and a square of 280 by
        // 280 of these passes the range of an int.
        double sum = 0;
        for (int y = y0; y < y0 + size; y++)
            for (int x = x0; x < x0 + size; x++)
            {
                int c = image.GetPixel(x, y).R8;
                // Reads one column and one row beyond the square, so x0 + size and y0 + size must
                // still lie inside the image. A white pixel beside a black one gives -255, which
                // squares to 65025.
                int right = image.GetPixel(x + 1, y).R8 - c, down = image.GetPixel(x, y + 1).R8 - c;
                sum += right * right + down * down;
            }
        return sum;
    }

    /// <summary>
    /// The board is 10 units wide, which is 720 pixels centred on the screen, from column 280 to
    /// 1000. Its 64 texels are 11.25 pixels each, so a cell of two texels is 22.5 pixels wide.
    /// </summary>
    private void ShowCheckerboard(bool blurred)
    {
        var cam = FlatCamera(Color.Black);
        if (blurred)
        {
            var blur = cam.Owner.Add<BlurEffect>();
            blur.Iterations = 2;
            blur.Downsample = 1;
        }
        var source = new SceneObject("Board").Add<TriangleSource>();
        source.Quads.Add(new Quad(RenderQueues.Geometry, new Vector2(-5, -5), new Vector2(5, 5), Color.White, Checkerboard(64, 2), BlendMode.Opaque, null));
    }

    [Fact]
    public void A_blur_effect_lowers_the_pictures_high_frequency_energy_and_keeps_its_mean()
    {
        var sharp = RunAndShoot(() => ShowCheckerboard(blurred: false));
        var soft = RunAndShoot(() => ShowCheckerboard(blurred: true));

        // The measured square spans columns 500 to 779 and rows 220 to 499, well inside the board,
        // so its outer edge adds nothing to either sum.
        double before = HighFrequencyEnergy(sharp, 500, 220, 280), after = HighFrequencyEnergy(soft, 500, 220, 280);
        // Guards the comparison below, which would mean nothing if the board had not been drawn
        // sharply in the first place.
        Assert.True(before > 1e6, $"the checkerboard should be sharp without the blur ({before})");
        Assert.True(after < before * 0.2, $"blurred energy {after} should be far below {before}");
        // Blurring spreads the squares into grey; it neither darkens nor brightens the board.
        var mid = soft.GetPixel(640, 360);
        // Equal shares of black and white average about 128; the range leaves room for what
        // remains of the pattern at this one pixel.
        Assert.InRange(mid.R8, 90, 165);
        soft.Expect(100, 360, 0, 0, 0, "the background beside the board stays black", tolerance: 30);
    }

    /// <summary>
    /// PASS is plain text that the test replaces with a GLSL expression for each shader pass; the
    /// source does not compile with it left in.
    /// </summary>
    private const string SwapFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 _Tint;
        out vec4 finalColor;
        void main() { vec4 c = texture(_MainTex, fragTexCoord); finalColor = PASS; }
        """;

    [Fact]
    public void A_blit_draws_through_the_chosen_pass_of_a_material_with_its_properties()
    {
        var shader = Shader.Register(new Shader("Test/Passes", new[]
        {
            new ShaderPass(SwapFragment.Replace("PASS", "c")),
            new ShaderPass(SwapFragment.Replace("PASS", "vec4(c.b, c.r, c.g, 1.0) * _Tint")),
        }, new[] { ShaderProperty.Texture("_MainTex"), ShaderProperty.Color("_Tint", Color.White) }));
        var picture = new Texture(2, 1) { Filter = FilterMode.Point };
        picture.SetPixel(0, 0, Color.Red);
        picture.SetPixel(1, 0, new Color(0, 0, 1));
        var material = new Material(shader);
        material.SetColor("_Tint", new Color(1, 0.5f, 1));
        // ReadBack is set because the test reads this texture's pixels after the run.
        var copy = new RenderTexture(2, 1) { ReadBack = true, Filter = FilterMode.Point };

        var image = RunAndShoot(() =>
        {
            FlatCamera(Color.Black);
            new SceneObject("Blit").Add<EndOfFrame>().Step = () =>
            {
                // With a null destination the result lands on the screen. The picture is two
                // texels wide, so each one fills 640 columns, and the samples at 320 and 960 are
                // the middles of the halves.
                Graphics.Blit(picture, null, material, 1);
                // Leaves out the pass index and writes to a texture, so one run covers both kinds
                // of destination and both passes.
                Graphics.Blit(picture, copy, material);
            };
        });

        // Pass 1 turns red into green (halved by the tint) and blue into red; the left half was red.
        image.Expect(320, 360, 0, 128, 0, "red through the swapping pass");
        image.Expect(960, 360, 255, 0, 0, "blue through the swapping pass");
        copy.Expect(0, 0, 255, 0, 0, "pass 0 copies");
        copy.Expect(1, 0, 0, 0, 255, "pass 0 copies");
    }

    [Fact]
    public void A_projector_darkens_a_receiver_in_its_layer_and_not_one_it_ignores()
    {
        var image = RunAndShoot(() =>
        {
            FlatCamera(Color.Black);
            var receiver = Cube("receiver", new Vector3(-3, 0, 0), Color.White);
            var ignored = Cube("ignored", new Vector3(3, 0, 0), Color.White, Layers.Phy);
            var outside = Cube("outside the volume", new Vector3(0, 3.5f, 0), Color.White);

            var projector = new SceneObject("Shadow") { Position = new Vector3(0, 0, -6) }.Add<Projector>();
            projector.Orthographic = true;
            // Half the height is 2.5 units and half the width 2.5 * 3 = 7.5, so the volume takes
            // in both cubes at x -3 and 3 but not the centre of the one at y 3.5.
            projector.OrthographicSize = 2.5f;
            projector.AspectRatio = 3;
            projector.IgnoreLayers = 1 << Layers.Phy;
            // The picture's top half casts, its bottom half is clear: the shadow must land the right way up.
            var shadow = new Texture(1, 2) { Filter = FilterMode.Point };
            shadow.SetPixel(0, 0, Color.White);
            shadow.SetPixel(0, 1, Color.Clear);
            var material = new Material(Shader.Find(EffectShaders.ProjectorShadowName));
            material.SetTexture("_ShadowTex", shadow);
            // Black at 0.75 alpha leaves a quarter of white: 255 * 0.25 is about 64.
            material.Color = new Color(0, 0, 0, 0.75f);
            projector.Material = material;
        });

        image.Expect(640 - 3 * 72, 360 - 36, 64, 64, 64, "receiver's upper half darkened to a quarter");
        image.Expect(640 - 3 * 72, 360 + 36, 255, 255, 255, "receiver's lower half under the clear part of the picture");
        image.Expect(640 + 3 * 72, 360 - 36, 255, 255, 255, "cube in an ignored layer untouched");
        image.Expect(640, 360 - (int)(3.5f * 72), 255, 255, 255, "cube outside the projector's volume untouched");
    }

    [Fact]
    public void A_camera_placed_as_the_projector_renders_a_shadow_picture_that_the_projector_throws_back_in_place()
    {
        int role = Layers.NameToLayer("Role");
        var image = RunAndShoot(() =>
        {
            var main = FlatCamera(Color.Black);
            // The main camera must not see the caster, or its red would cover the place where the
            // shadow is sampled.
            main.CullingMask = ~(1 << role);
            Cube("wall", new Vector3(0, 0, 5), Color.White).Owner.LocalScale = new Vector3(20, 12, 1);
            Cube("caster", new Vector3(-3, 2, 0), Color.Red, role);

            var rig = new SceneObject("Shadow") { Position = new Vector3(0, 0, -10) };
            var projector = rig.Add<Projector>();
            projector.Orthographic = true;
            projector.OrthographicSize = 5;
            projector.AspectRatio = 16f / 9f;
            projector.IgnoreLayers = 1 << role;
            var shadowCamera = rig.Add<Camera>();
            // The projector reads this camera's picture, so the picture has to be drawn before the
            // main camera draws the wall; Depth sets that order.
            shadowCamera.Depth = -1;
            shadowCamera.CullingMask = 1 << role;
            // Zero alpha marks the places without a caster, which the projector leaves unshaded.
            shadowCamera.BackgroundColor = new Color(1, 1, 1, 0);
            // Both components sit on one object and so share a pose. Copying the projection and
            // clip planes as well makes each point of the picture go back to where the camera saw
            // it; a value changed on one side only would shift or scale the shadow.
            shadowCamera.Orthographic = projector.Orthographic;
            shadowCamera.OrthographicSize = projector.OrthographicSize;
            shadowCamera.Aspect = projector.AspectRatio;
            shadowCamera.NearClip = projector.NearClipPlane;
            shadowCamera.FarClip = projector.FarClipPlane;
            // 256 by 144 has the same 16:9 shape as the projector's aspect ratio.
            var picture = RenderTexture.GetTemporary(256, 144, 0);
            shadowCamera.TargetTexture = picture;
            var material = new Material(Shader.Find(EffectShaders.ProjectorShadowName));
            material.SetTexture("_ShadowTex", picture);
            material.Color = new Color(0, 0, 0, 0.5f);
            projector.Material = material;
        });

        // The caster at (-3, 2) maps to column 424 and row 216. The next two samples mirror that
        // point in x and in y, so a flipped picture would darken one of them.
        image.Expect(640 - 3 * 72, 360 - 2 * 72, 128, 128, 128, "the caster's shadow where it stands");
        image.Expect(640 + 3 * 72, 360 - 2 * 72, 255, 255, 255, "no shadow mirrored left to right");
        image.Expect(640 - 3 * 72, 360 + 2 * 72, 255, 255, 255, "no shadow mirrored top to bottom");
    }
}
