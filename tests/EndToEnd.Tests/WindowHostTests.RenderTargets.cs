/*
 * Checks drawing that happens outside the normal camera pass: cameras rendered by explicit calls,
 * quads drawn at the end of a frame, and copies of the screen. EndOfFrame supplies the timing by
 * running a test's step once per frame after cameras and GUI have drawn. Render textures that a
 * test reads are created with ReadBack and are sampled after RunAndShoot returns.
 */
using System.Collections;
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>Cameras drawn on demand, end-of-frame drawing and screen captures, in a real window.</summary>
public sealed partial class WindowHostTests
{
    /// <summary>Runs a routine's steps at the end of every frame.</summary>
    public sealed class EndOfFrame : Component
    {
        /// <summary>
        /// May be left null, and is looked up afresh each frame, so it can be assigned after the
        /// component is added.
        /// </summary>
        public Action? Step;

        protected override void OnStarted() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                // The wait comes before the step, so the step never runs ahead of the first
                // frame's drawing.
                yield return Wait.EndOfFrame;
                Step?.Invoke();
            }
        }
    }

    [Fact]
    public void Disabled_cameras_render_on_demand_into_their_targets_from_a_frame_and_from_another_cameras_hook()
    {
        var fromHook = new RenderTexture(64, 32) { ReadBack = true };
        var fromFrame = new RenderTexture(32, 32) { ReadBack = true };
        Camera? hookCamera = null, frameCamera = null;
        var image = RunAndShoot(() =>
        {
            var main = FlatCamera(Color.Blue);
            // Keeps the cube off the screen, so red can appear only in the textures of the other
            // two cameras.
            main.CullingMask = 1 << Layers.UI;
            Cube("red", new Vector3(0, 0, 0), Color.Red);

            hookCamera = FlatCamera(Color.Green);
            hookCamera.TargetTexture = fromHook;
            // Disabled, this camera draws only when the main camera's hook calls Render.
            hookCamera.Enabled = false;
            main.AfterRender = _ => hookCamera!.Render();

            frameCamera = FlatCamera(Color.Black);
            frameCamera.OrthographicSize = 0.5f;
            frameCamera.TargetTexture = fromFrame;
            // Here the whole owner is inactive rather than only the camera, and an explicit Render
            // must still work.
            frameCamera.Owner.SetActive(false);
            new SceneObject("Watcher").Add<Watcher>().Record = () => frameCamera!.Render();
        });

        // Counts the explicit calls; a camera that the frame loop drew as well would exceed three.
        Assert.Equal(3, hookCamera!.RenderCount);
        Assert.Equal(3, frameCamera!.RenderCount);
        image.Expect(640, 360, 0, 0, 255, "the screen shows only the main camera");
        fromHook.Expect(32, 16, 255, 0, 0, "the cube in the middle of the hook's picture");
        fromHook.Expect(4, 4, 0, 255, 0, "the hook camera's background");
        fromFrame.Expect(2, 2, 255, 0, 0, "the cube fills the close-up picture");
    }

    [Fact]
    public void End_of_frame_routines_draw_full_screen_quads_over_cameras_and_gui_before_the_frame_is_shown()
    {
        var image = RunAndShoot(() =>
        {
            FlatCamera(Color.Blue);
            var fade = new Material(Shader.Transparent) { Color = new Color(1, 0, 0, 0.5f) };
            new SceneObject("Fade").Add<EndOfFrame>().Step = () => Graphics.DrawFullScreenQuad(fade);
        });

        // The corner sample shows that the quad reaches the edges, and the blend shows that the
        // camera's blue was already there.
        image.Expect(10, 10, 128, 0, 127, "half red over blue at a corner");
        image.Expect(640, 360, 128, 0, 127, "half red over blue in the middle");
    }

    [Fact]
    public void A_screen_capture_holds_what_the_screen_shows()
    {
        var capture = new RenderTexture(1280, 720) { ReadBack = true };
        // Half the window's size, to check that a capture is scaled to its target rather than
        // cropped.
        var half = new RenderTexture(640, 360) { ReadBack = true };
        var image = RunAndShoot(() =>
        {
            FlatCamera(new Color(0.2f, 0.3f, 0.4f));
            Cube("red", new Vector3(-5, 2, 0), Color.Red);
            Cube("green", new Vector3(4, -2, 0), Color.Green);
            Cube("white", new Vector3(0, 0, 0), Color.White).Owner.LocalScale = new Vector3(1, 6, 1);
            new SceneObject("Capture").Add<EndOfFrame>().Step = () =>
            {
                Graphics.CaptureScreen(capture);
                Graphics.CaptureScreen(half);
            };
        });

        Assert.Equal((1280, 720), (image.Width, image.Height));
        int differences = 0;
        // The uneven steps of 37 and 41 give 20 rows of 32 points, spread over the picture without
        // testing each pixel. A difference of up to 2 in a channel is accepted.
        for (int y = 5; y < 720; y += 37)
            for (int x = 3; x < 1280; x += 41)
            {
                var shown = image.GetPixel(x, y);
                var held = capture.GetPixel(x, y);
                if (Math.Abs(shown.R8 - held.R8) > 2 || Math.Abs(shown.G8 - held.G8) > 2 || Math.Abs(shown.B8 - held.B8) > 2) differences++;
            }
        Assert.Equal(0, differences);
        // Checks that the grid saw every colour: a capture upside down would swap red and green.
        capture.Expect(1280 / 2 - 5 * 72, 360 - 2 * 72, 255, 0, 0, "red cube, top left");
        capture.Expect(640 + 4 * 72, 360 + 2 * 72, 0, 255, 0, "green cube, bottom right");
        // At half size a unit is 36 pixels, so the red cube at (-5, 2) is expected at column 140
        // and row 108.
        half.Expect(320 - 5 * 36, 180 - 2 * 36, 255, 0, 0, "red cube in the half-size capture");
        half.Expect(320 + 4 * 36, 180 + 2 * 36, 0, 255, 0, "green cube in the half-size capture");
    }
}
