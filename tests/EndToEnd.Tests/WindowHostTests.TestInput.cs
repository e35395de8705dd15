/*
 * Runs the game in a real window for a fixed number of frames to check that a scripted
 * SimulatedInput replaces the device, and that a picture requested during a frame holds that whole
 * frame. Both tests build their scene in the RunAndShoot callback and count World.FrameUpdated
 * calls, so each action falls in a known frame. In the input test a dictionary maps that count to
 * an action, InputLog records what a component reads per frame, and the assertions compare the two
 * after the run. Input.Source and the UIHooks callbacks are static, so that test clears them in a
 * finally block.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>A test driver's hand in place of the device, and a picture of one whole frame.</summary>
public sealed partial class WindowHostTests
{
    /// <summary>What the game saw of the input, frame by frame.</summary>
    private sealed class InputLog : Component
    {
        /// <summary>
        /// One entry per frame in running order, so an index stands for a frame and Assert.Single
        /// can prove that an event showed in one frame only.
        /// </summary>
        public readonly List<(int Frame, Vector2 Pointer, bool RightDown, float Wheel, bool Back, string Typed, int Width)> Frames = new();

        protected override void OnFrame() =>
            Frames.Add((Clock.FrameCount, Input.PointerPosition, Input.GetButtonDown(PointerButton.Secondary), Input.ScrollDelta.Y,
                Input.BackPressed, Input.TypedText, World.Host!.ScreenWidth));
    }

    /// <summary>
    /// The collider gives the pointer a 300 x 300 area to hit. With centres at -300 and 300 the two
    /// areas cover screen x 190..490 and 790..1090, so a drag has to cross a gap that belongs to
    /// neither.
    /// </summary>
    private static TextureWidget Target(SceneObject parent, string name, float x, Color color)
    {
        var w = Box(parent, name, x, 0, color);
        w.Owner.Add<BoxCollider>().Size = new Vector3(300, 300, 1);
        return w;
    }

    [Fact]
    public void A_simulated_hand_drags_one_widget_onto_another_and_its_wheel_keys_text_and_resize_reach_the_game_though_the_device_is_never_read()
    {
        var hand = new SimulatedInput();
        var drops = new List<(string Onto, string Dropped)>();
        var drags = 0;
        InputLog? log = null;
        // Screen x 340 and 940 at the middle height: the widgets' centres.
        var from = new Vector2(340, 360);
        var to = new Vector2(940, 360);
        // Keys are update counts starting at 1, since the handler below increments n before the
        // lookup. An update without a key does nothing.
        var steps = new Dictionary<int, Action>
        {
            [2] = () => hand.MoveTo(from),
            [3] = () => hand.Press(PointerButton.Primary),
        };
        for (int i = 1; i <= 10; i++)
        {
            // Declared inside the loop so that each lambda keeps its own point: x is 400 at update
            // 4, 460 at update 5 and 940 at update 13.
            var p = Vector2.Lerp(from, to, i / 10f);
            steps[3 + i] = () => hand.MoveTo(p);
        }
        // Update 14 has no step, so the pointer rests on the target for one frame before the
        // button goes up.
        steps[15] = () => hand.Release(PointerButton.Primary);
        // All four are given in one update, which is why the back key and the wheel must later be
        // found in the same frame.
        steps[17] = () => { hand.Scroll(new Vector2(0, 2)); hand.Type("Xin chào"); hand.Press(PointerButton.Secondary); hand.PressKey(Key.Escape); };
        steps[18] = () => { hand.Release(PointerButton.Secondary); hand.ReleaseKey(Key.Escape); };
        steps[19] = () => hand.RequestResize(1024, 576);
        try
        {
            RunAndShoot(() =>
            {
                BlackScreenWithUI();
                var root = UIRoot.Create();
                Target(root.Owner, "From", -300, Color.Red);
                Target(root.Owner, "To", 300, Color.Blue);
                UIHooks.Drop = (onto, dropped) => drops.Add((onto.Name, dropped.Name));
                UIHooks.Drag = (_, _) => drags++;
                log = new SceneObject("Log").Add<InputLog>();
                int n = 0;
                World.FrameUpdated += () => { if (steps.TryGetValue(++n, out var step)) step(); };
                Input.Source = hand;
            }, frames: 26);
        }
        finally
        {
            Input.Source = null;
            UIHooks.ClearAll();
        }

        Assert.Equal(new[] { ("To", "From") }, drops);
        Assert.True(drags >= 5, $"{drags} drag events");
        // Index 2 is the first frame after the move at update 2, and sixteen entries end at index
        // 17, before the resize at update 19. Both end points have y 360, so the whole drag must
        // show it.
        var frames = log!.Frames;
        // Every frame saw the hand's pointer, whatever the device reported.
        Assert.All(frames.Skip(2).Take(16), f => Assert.Equal(360, f.Pointer.Y));
        Assert.Equal(to, frames[^1].Pointer);
        // A press, a wheel turn, the back key and typed text each show in exactly one frame, the next after they were given.
        Assert.Single(frames, f => f.RightDown);
        Assert.Single(frames, f => f.Wheel == 2);
        Assert.Single(frames, f => f.Back);
        Assert.Equal("Xin chào", Assert.Single(frames, f => f.Typed.Length > 0).Typed);
        Assert.Equal(frames.Single(f => f.Back).Frame, frames.Single(f => f.Wheel == 2).Frame);
        Assert.Equal(1024, frames[^1].Width);
        Assert.Equal(1280, frames[0].Width);
    }

    [Fact]
    public void A_picture_asked_for_during_a_frame_holds_that_whole_frame_cameras_widgets_and_gui_labels()
    {
        var shot = _dir["frame3.png"];
        // Stays null until the picture's callback runs. Assert.True fails on null as well as on
        // false, so a callback that is not called fails the test too.
        bool? written = null;
        var labels = new List<(RectF Area, string Text, int Size)> { (new RectF(40, 600, 600, 80), "Chào bạn 你好", 48) };
        TextureWidget? box = null;
        var last = RunAndShoot(() =>
        {
            UIToolkit.Reset();
            // With an empty mask the camera contributes only its background, green at 0.5 x 255 =
            // 128.
            FlatCamera(new Color(0, 0.5f, 0)).CullingMask = 0;
            var panel = new SceneObject("Panel", UIRoot.Create().Owner) { Layer = Layers.UI };
            panel.Add<Panel>();
            box = Box(panel, "Box", -300, 0, Color.Blue);
            new SceneObject("Labels").Add<Labels>().Items.AddRange(labels);
            int n = 0;
            World.FrameUpdated += () =>
            {
                n++;
                if (n == 3) ((WindowHost)World.Host!).TakePicture(shot, ok => written = ok);
                // Moved after the picture's frame: the picture must not show it here.
                if (n == 4) box!.Owner.LocalPosition = new Vector3(300, 0, 0);
            };
        }, frames: 5);

        Assert.True(written);
        var image = Screenshot.Read(shot);
        image.Expect(340, 360, 0, 0, 255, "the widget where it was in that frame");
        image.Expect(940, 360, 0, 128, 0, "the camera's background where the widget went later");
        last.Expect(940, 360, 0, 0, 255, "the last frame has the widget moved");
        // Counts near-white pixels inside the label's own area, 600 x 80 from (40, 600). The green
        // background and the blue box cannot pass the test on all three channels, so only the text
        // adds to the count.
        int lit = 0;
        for (int y = 600; y < 680; y++)
            for (int x = 40; x < 640; x++)
            {
                int i = (y * image.Width + x) * 4;
                if (image.Pixels[i] > 200 && image.Pixels[i + 1] > 200 && image.Pixels[i + 2] > 200) lit++;
            }
        Assert.True(lit > 500, $"the GUI label drew {lit} white pixels");
    }
}
