/*
 * Draws sky boxes, a view fitted between bars and a model preview in the real window, and checks
 * pixels of the resulting screenshot. The sky test first writes two material files into the test's
 * folder and points BuiltinResources at it, then lets Scene load them by path onto the camera
 * built by SkyCamera. The other tests need no files and build all they use in the set-up callback.
 * Colours are chosen so that a wrong source shows at once, such as red for the first sky, green
 * for the second and blue for the background.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>The world's camera tools on the GPU: sky boxes switched by the scene controller, black bars, a model preview in the interface.</summary>
public sealed partial class WindowHostTests
{
    private static Camera SkyCamera()
    {
        var camGo = new SceneObject("Main") { Tag = "MainCamera" };
        var cam = camGo.Add<Camera>();
        cam.ClearFlags = CameraClear.Skybox;
        // Blue appears in neither sky material, so a blue pixel proves that no sky box was drawn.
        cam.BackgroundColor = new Color(0, 0, 1, 1);
        camGo.Add<Skybox>();
        return cam;
    }

    private void SkyMaterials()
    {
        var root = _dir["resources"];
        Directory.CreateDirectory(Path.Combine(root, "skybox"));
        // All three gradient colours are the same, so the expected pixel does not depend on the
        // viewing direction.
        foreach (var (name, hex) in new[] { ("sky_a", "#FF0000"), ("sky_b", "#00FF00") })
            File.WriteAllText(Path.Combine(root, "skybox", name + ".material.json"),
                $"{{ \"shader\": \"Skybox/Gradient\", \"colors\": {{ \"_SkyColor\": \"{hex}\", \"_HorizonColor\": \"{hex}\", \"_GroundColor\": \"{hex}\" }} }}");
        BuiltinResources.Root = root;
        // The root is static and has just changed, so entries cached under an earlier root must
        // not answer the next lookup.
        BuiltinResources.ClearCache();
    }

    [Theory]
    [InlineData(false, 0, 255, 0)]
    [InlineData(true, 0, 0, 255)]
    public void The_scene_controller_switches_sky_boxes_and_an_empty_one_shows_the_background(bool clearAtEnd, byte r, byte g, byte b)
    {
        SkyMaterials();
        var image = RunAndShoot(() =>
        {
            SkyCamera();
            var scene = new SceneObject("Root").Add<Scene>();
            // Red is set first only to be replaced: a red pixel at the end would mean the second
            // call had no effect.
            scene.SetSkyBox("skybox/sky_a");
            scene.SetSkyBox("skybox/sky_b");
            if (clearAtEnd) scene.SetSkyBox("");
        });
        image.Expect(640, 100, r, g, b, clearAtEnd ? "no sky box: the background colour" : "the second sky box");
        image.Expect(640, 650, r, g, b, "below the horizon too");
    }

    [Fact]
    public void Outside_the_allowed_ratios_the_view_is_fitted_between_black_bars()
    {
        var image = RunAndShoot(() =>
        {
            var cam = new SceneObject("Main") { Tag = "MainCamera" }.Add<Camera>();
            cam.BackgroundColor = Color.White;
            var aspect = new SceneObject("Aspect").Add<AspectUtility>();
            // At height 720 a 4:3 view is 960 wide, which leaves (1280 - 960) / 2 = 160 pixels on
            // each side and a view from 160 to 1120.
            aspect.maxAspectRatio = new Vector2(4, 3); // 1280 x 720 is wider: bars left and right
            aspect.UpdateLayout();
        });
        image.Expect(40, 360, 0, 0, 0, "left bar");
        image.Expect(1240, 360, 0, 0, 0, "right bar");
        image.Expect(640, 360, 255, 255, 255, "the fitted view");
        image.Expect(170, 360, 255, 255, 255, "just inside the view (it starts at 160)");
    }

    [Fact]
    public void A_model_preview_draws_the_character_into_a_ui_texture()
    {
        var image = RunAndShoot(() =>
        {
            // Mask 1 selects layer 0 only and the model is on layer 12, so red on screen can only
            // have come through the preview widget.
            FlatCamera(Color.Black).CullingMask = 1; // the scene camera sees nothing of the preview
            int layer = 12;
            var model = new SceneObject("Model") { Position = HeroAnimationCamera.s_initPos, Layer = layer }.Add<MeshRenderer>();
            model.Mesh = Mesh.Cube();
            model.SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { Color = Color.Red };

            var root = UIRoot.Create(1280, 720);
            var panel = new SceneObject("Panel", root.Owner).Add<Panel>();
            var widget = new SceneObject("Preview", panel.Owner).Add<TextureWidget>();
            widget.Width = 300;
            widget.Height = 300;
            var holder = new SceneObject("Holder", widget.Owner);
            var camGo = new SceneObject("ModelCam", holder) { Position = HeroAnimationCamera.s_initPos + new Vector3(0, 0, -3) };
            var modelCam = camGo.Add<Camera>();
            modelCam.CullingMask = 1 << layer;
            modelCam.BackgroundColor = new Color(0, 0, 0.4f, 1);
            modelCam.FieldOfView = 40;
            // Added last, when the widget above it and the camera below it exist. The test gives
            // that camera no target texture itself, so the picture has to reach the widget through
            // this component.
            holder.Add<HeroAnimationCamera>();
        });
        image.Expect(640, 360, 255, 0, 0, "the model in the middle of the preview");
        // The centred 300 x 300 widget covers x 490..790 and y 210..510, so this point lies just
        // inside its top-left corner. Blue is 0.4 x 255 = 102.
        image.Expect(520, 250, 0, 0, 102, "the preview's own background at its corner");
        image.Expect(100, 100, 0, 0, 0, "the screen outside the preview");
    }
}
