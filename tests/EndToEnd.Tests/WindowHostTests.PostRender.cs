/*
 * Runs the client's full-screen effects over simple scenes and checks the shot, and for some of
 * them also the clicks, callbacks or camera state they leave behind. Scenes are built in the
 * RunAndShoot callback, and OnFrame schedules changes for a later frame, once something has been
 * drawn. Blurs are judged by comparing HighFrequencyEnergy with a sharp run of the same board. The
 * guide mask and the click list are static, so the tests that use them clear or restore them
 * around each run.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>The client's screen effects in a real window: the guide mask, radial blur, fades, blurred captures and the shock wave.</summary>
public sealed partial class WindowHostTests
{
    private sealed class Clicks : Component, IUIEventTarget
    {
        /// <summary>
        /// Shared by every instance and not cleared between runs, so a test must clear it before it
        /// counts clicks.
        /// </summary>
        public static readonly List<string> Seen = new();

        public void HandleUIEvent(in UIEvent e)
        {
            // Other kinds of event are passed over, so one press and release adds a single name.
            if (e.Kind == UIEventKind.Click) Seen.Add(Name);
        }
    }

    private static TextureWidget Button(SceneObject panel, string name, float x, int depth, Color color)
    {
        var w = Box(panel, name, x, depth, color);
        // The collider repeats the 300 unit size that Box gives the widget. Nothing here links the
        // two, so code that resizes the widget must resize the collider too.
        w.Owner.Add<BoxCollider>().Size = new Vector3(300, 300, 1);
        w.Owner.Add<Clicks>();
        return w;
    }

    /// <summary>A click at a screen point through every event camera, as a frame of the engine's input would deliver it.</summary>
    private static void ClickAt(float x, float y)
    {
        // Needs at least one UIRoot. The mask's camera is there only while a mask exists, hence
        // the null check in the loop.
        var cameras = new List<EventCamera?> { UIRoot.All[0].Camera!.Owner.Get<EventCamera>(), GuideMaskEffect.instance?.MaskEventCamera };
        foreach (var cam in cameras)
        {
            if (cam == null) continue;
            // A press followed by a release at the same point makes up the click.
            cam.ProcessPointer(new Vector2(x, y), true);
            cam.ProcessPointer(new Vector2(x, y), false);
        }
    }

    /// <summary>
    /// Runs the action once, on the given FrameUpdated event counted from 1 after this call. Each
    /// call keeps its own counter, so several can be scheduled side by side.
    /// </summary>
    private static void OnFrame(int frame, Action action)
    {
        int n = 0;
        World.FrameUpdated += () => { if (++n == frame) action(); };
    }

    [Fact]
    public void The_guide_mask_darkens_all_but_its_target_which_alone_takes_clicks_and_a_second_call_puts_the_first_target_back()
    {
        Clicks.Seen.Clear();
        TextureWidget? first = null, second = null;
        Vector3 firstPlace = default, firstMoved = default, firstBack = default;
        var image = RunAndShoot(() =>
        {
            BlackScreenWithUI();
            var root = UIRoot.Create();
            // Turns off engine input so that the real mouse over the window cannot add clicks;
            // only ClickAt delivers them.
            root.Camera!.Owner.Get<EventCamera>()!.UseEngineInput = false;
            var panelObj = new SceneObject("Panel", root.Owner) { Layer = Layers.UI };
            panelObj.Add<Panel>();
            var back = Button(panelObj, "Back", 0, 0, Color.White);
            // The backdrop fills the screen, and its collider is enlarged to match, so a click
            // beside the buttons would reach it if the mask let it through.
            back.Width = 1280;
            back.Height = 720;
            back.Owner.Get<BoxCollider>()!.Size = new Vector3(1280, 720, 1);
            first = Button(panelObj, "First", -300, 2, Color.Red);
            second = Button(panelObj, "Second", 300, 2, Color.Green);
            // Clicks the first button before the mask exists, which shows that it takes clicks
            // normally. Its centre at x -300 is column 340. The positions before and after the
            // call are kept for the asserts.
            OnFrame(1, () =>
            {
                ClickAt(340, 360);
                firstPlace = first.Owner.LocalPosition;
                GuideMaskEffect.ApplyGuideMaskEffect(new SceneObject?[] { first.Owner }, true);
                firstMoved = first.Owner.LocalPosition;
            });
            // Replaces the target without stopping the mask first; the null entry checks that the
            // target list may contain gaps.
            OnFrame(2, () =>
            {
                GuideMaskEffect.ApplyGuideMaskEffect(new SceneObject?[] { second.Owner, null }, true);
                firstBack = first.Owner.LocalPosition;
            });
            // Tries the old target, the backdrop and the new target in turn. Only the last may be
            // recorded, so the list ends as First from frame 1 and Second from here.
            OnFrame(3, () =>
            {
                ClickAt(340, 360);
                ClickAt(640, 100);
                ClickAt(940, 360);
            });
        }, frames: 5);
        GuideMaskEffect.StopGuideMaskEffect();

        Assert.Equal(new[] { "First", "Second" }, Clicks.Seen);
        // The highlighted object is moved in depth while it is a target, and the second call must
        // restore the exact place.
        Assert.NotEqual(firstPlace.Z, firstMoved.Z);
        Assert.Equal(firstPlace, firstBack);
        // Under the mask about 0.3 of the brightness remains: 255 * 0.3 is about 77, for the white
        // backdrop as for the red button.
        image.Expect(640, 100, 77, 77, 77, "the background under the mask");
        image.Expect(340, 360, 77, 0, 0, "the first target, no longer highlighted");
        image.Expect(940, 360, 0, 255, 0, "the highlighted target over the mask");
    }

    [Fact]
    public void The_guide_mask_without_its_shader_skips_the_darkening_but_still_draws_its_targets()
    {
        // The shader name is static, so it is put back in the finally block even when an assert
        // fails; otherwise later tests would run without the darkening.
        var saved = GuideMaskEffect.s_opaqueShader;
        GuideMaskEffect.s_opaqueShader = "Missing/GuideMask";
        try
        {
            var image = RunAndShoot(() =>
            {
                BlackScreenWithUI();
                var root = UIRoot.Create();
                var panelObj = new SceneObject("Panel", root.Owner) { Layer = Layers.UI };
                panelObj.Add<Panel>();
                var target = Box(panelObj, "Target", 300, 2, Color.Green);
                Box(panelObj, "Other", -300, 2, Color.Red);
                OnFrame(1, () => GuideMaskEffect.ApplyGuideMaskEffect(new SceneObject?[] { target.Owner }, true));
            }, frames: 4);
            GuideMaskEffect.StopGuideMaskEffect();

            image.Expect(940, 360, 0, 255, 0, "the target drawn by the mask camera");
            image.Expect(340, 360, 255, 0, 0, "the rest not darkened");
        }
        finally { GuideMaskEffect.s_opaqueShader = saved; }
    }

    /// <summary>A checkerboard over the whole screen; the quad list is returned to change it later.</summary>
    private static (Camera Camera, TriangleSource Board) FullBoard()
    {
        // The quad is 18 by 10 units, or 1296 by 720 pixels, just enough to cover the screen's
        // 1280 columns.
        var cam = FlatCamera(Color.Black);
        var source = new SceneObject("Board").Add<TriangleSource>();
        source.Quads.Add(new Quad(RenderQueues.Geometry, new Vector2(-9, -5), new Vector2(9, 5), Color.White, Checkerboard(64, 2), BlendMode.Opaque, null));
        return (cam, source);
    }

    [Fact]
    public void A_radial_blur_blurs_away_from_its_centre_and_its_frozen_part_keeps_the_last_picture()
    {
        var sharp = RunAndShoot(() => FullBoard());
        var image = RunAndShoot(() =>
        {
            var (cam, board) = FullBoard();
            var blur = cam.Owner.Add<RadialBlurEffect>();
            // With 0.7 s in all, the picture freezes as soon as there is one.
            blur.totleTime = 0.7f;
            blur.factorSpeed = 0;
            blur.SetEnable(true, (Action?)null);
            blur.curFactor = 0.3f;
            // Turns the board red after the picture has frozen. The quad is replaced by a changed
            // copy in the list, and the shot must not show it.
            OnFrame(3, () => board.Quads[0] = board.Quads[0] with { Color = Color.Red });
        }, frames: 5);

        // The square from 100 to 299 lies far from the centre of the screen, where a radial blur
        // is strongest.
        double before = HighFrequencyEnergy(sharp, 100, 100, 200), after = HighFrequencyEnergy(image, 100, 100, 200);
        Assert.True(after < before * 0.3, $"away from the centre the blur takes energy {after} far below {before}");
        // The red board has no green at all, so green above 40 and close to red proves that the
        // older white board is still shown.
        var c = image.GetPixel(200, 200);
        Assert.True(c.G8 > 40 && Math.Abs(c.R8 - c.G8) < 10, $"the frozen picture keeps the white board ({c.R8},{c.G8},{c.B8})");
    }

    [Fact]
    public void A_fade_draws_its_colour_at_no_more_than_its_alpha_over_the_picture()
    {
        var image = RunAndShoot(() =>
        {
            FlatCamera(Color.Blue);
            OnFrame(1, () => Core.ScreenEffect.instance.Fade((Action?)null, null, new Color(1, 0, 0, 0.5f), 0.001f, 1, 100));
        }, frames: 4);

        // Half of red over half of blue gives 255 * 0.5, about 128, in each channel.
        image.Expect(640, 360, 128, 0, 128, "half red over blue");
        image.Expect(10, 10, 128, 0, 128, "the quad covers the screen");
    }

    [Fact]
    public void A_blurred_capture_lands_in_its_texture_behind_a_window_and_the_camera_draws_to_the_screen_again()
    {
        Camera? main = null;
        var calls = new List<string>();
        var target = new RenderTexture(640, 360);
        var sharp = RunAndShoot(() => FullBoard());
        var image = RunAndShoot(() =>
        {
            main = FullBoard().Camera;
            var capture = main.Owner.Add<UIBlurEffect>();
            capture._uiBlurRT = target;
            var root = UIRoot.Create();
            var panelObj = new SceneObject("Panel", root.Owner) { Layer = Layers.UI };
            panelObj.Add<Panel>();
            var background = new SceneObject("Background", panelObj) { Layer = Layers.UI }.Add<TextureWidget>();
            background.Texture = target;
            background.Width = 1280;
            background.Height = 720;
            // Centred at 320 and 640 wide, the window covers the right half of the screen and
            // leaves the left half showing the capture.
            var window = Box(panelObj, "Window", 320, 1, Color.Blue);
            window.Width = 640;
            window.Height = 720;
            // Two requests in one frame: the later one replaces the earlier, so only the second
            // callback is expected to run.
            OnFrame(1, () =>
            {
                capture.ScreenShot(() => calls.Add("first"));
                capture.ScreenShot(() => calls.Add("second"));
            });
        }, frames: 8);

        Assert.Equal(new[] { "second" }, calls);
        // A capture must leave the camera drawing to the screen over its full viewport.
        Assert.Null(main!.TargetTexture);
        Assert.Equal(new RectF(0, 0, 1, 1), main.Viewport);
        double before = HighFrequencyEnergy(sharp, 200, 200, 250), after = HighFrequencyEnergy(image, 200, 200, 250);
        Assert.True(after < before * 0.3, $"the captured background's energy {after} should be far below the sharp board's {before}");
        // An empty black capture would also have low energy, so the mean grey is checked as well.
        Assert.InRange(image.GetPixel(300, 300).R8, 60, 200);
        image.Expect(960, 360, 0, 0, 255, "the window over the capture");
    }

    [Fact]
    public void A_shock_wave_moves_pixels_inside_its_ring_and_leaves_the_rest()
    {
        Texture Shoot(float strength) => RunAndShoot(() =>
        {
            var cam = FullBoard().Camera;
            var wave = cam.Owner.Add<CameraEffect>();
            // A ring that stays at the centre while the test runs: texels within its width move.
            wave.waveSpeed = 0.01f;
            wave.totalFactor = strength;
            // The toggle comes after speed and strength are set, so that whatever enabling starts
            // sees these values.
            wave.Enabled = false;
            wave.Enabled = true;
        });
        // The same path through the effect without displacement is the reference.
        var plain = Shoot(0);
        var waved = Shoot(8);

        // Counts pixels whose red differs by more than 30 between the two shots, which ignores
        // small rounding differences.
        int Differing(int x0, int y0, int w, int h)
        {
            int n = 0;
            for (int y = y0; y < y0 + h; y++)
                for (int x = x0; x < x0 + w; x++)
                    if (Math.Abs(plain.GetPixel(x, y).R8 - waved.GetPixel(x, y).R8) > 30) n++;
            return n;
        }

        // The area around the centre holds 200 * 120 = 24000 pixels, so about a twelfth of them
        // must change. The two 150 pixel strips at the screen's sides must not change at all.
        Assert.True(Differing(540, 300, 200, 120) > 2000, "pixels near the centre move");
        Assert.Equal(0, Differing(0, 0, 150, 720));
        Assert.Equal(0, Differing(1130, 0, 150, 720));
    }
}
