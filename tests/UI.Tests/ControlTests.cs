/*
 * Drives the interactive controls with simulated pointer, key and text input and checks what they
 * store, show and report. The usual path is to build widgets under the panel made in the
 * constructor, run Frame so the components start, feed samples with Pointer or Click, and then
 * read the control. A press, a drag and a release are separate Pointer calls, so their order is
 * what forms the gesture. Two tests add a second UIRoot to check that input reaches controls
 * through their own root's camera.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.UI.Tests;

public sealed class ControlTests : UITestBase
{
    private readonly Panel _panel;

    public ControlTests()
    {
        // The base constructor has run by now, so there is a root for the panel to go under.
        _panel = MakePanel("P", 0);
    }

    /// <summary>
    /// Hovers, presses and releases at one spot, so the release falls on the object that took the
    /// press and no drag begins. Coordinates are the same as those given to Box.
    /// </summary>
    private void Click(float x, float y)
    {
        Pointer(x, y, false, 0.5f);
        Pointer(x, y, true);
        Pointer(x, y, false);
    }

    [Fact]
    public void A_button_tints_by_state_clicks_and_stops_when_disabled()
    {
        var w = Box(_panel.Owner, "btn", 0, 0, 100, 40);
        w.Color = Color.Green;
        var b = w.Owner.Add<Button>();
        // With no fade time the colour is final right after each pointer sample, so it can be
        // compared without running more frames.
        b.Duration = 0;
        int clicks = 0;
        b.Clicked.Add(() => clicks++);
        Frame();
        Pointer(0, 0, false);
        Assert.Equal(b.HoverColor, w.Color);
        Pointer(0, 0, true);
        Assert.Equal(b.PressedColor, w.Color);
        Pointer(0, 0, false);
        Assert.Equal(1, clicks);
        // Leaving the button brings back the green the widget had before the button was added, not
        // a fixed colour.
        Pointer(0, -200, false);
        Assert.Equal(Color.Green, w.Color);

        // The disabled colour applies at once, with no frame between.
        b.IsEnabled = false;
        Assert.Equal(b.DisabledColor, w.Color);
        Click(0, 0);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_copy_can_take_over_the_default_colour()
    {
        var w = Box(_panel.Owner, "btn", 0, 0, 100, 40);
        w.Color = Color.Yellow;
        var b = w.Owner.Add<Button>();
        Frame();
        var w2 = Box(_panel.Owner, "copy", 0, 100, 100, 40);
        var b2 = w2.Owner.Add<Button>();
        // Called before b2 has started, while b started in the frame above. The next frame must
        // then keep the copied yellow as the default and put it on the widget.
        b2.CopyDefaultColorFrom(b);
        Frame();
        Assert.Equal(Color.Yellow, b2.DefaultColor);
        Assert.Equal(Color.Yellow, w2.Color);
    }

    [Fact]
    public void Toggles_in_a_group_act_as_radio_buttons_and_report_changes()
    {
        var a = Box(_panel.Owner, "a", -100, 0, 50, 50).Owner.Add<Toggle>();
        var b = Box(_panel.Owner, "b", 100, 0, 50, 50).Owner.Add<Toggle>();
        // The shared group number is what links the two toggles.
        a.Group = b.Group = 3;
        a.StartsActive = true;
        Assert.True(a.Value); // before it started: the starting value
        var changes = new List<string>();
        a.Changed.Add(() => changes.Add($"a={a.Value}"));
        b.Changed.Add(() => changes.Add($"b={b.Value}"));
        Frame();
        Click(100, 0);
        Assert.True(b.Value);
        Assert.False(a.Value);
        // The toggle going off reports before the one going on. The list holds nothing else, so
        // starting with a active raised no change.
        Assert.Equal(new[] { "a=False", "b=True" }, changes);
        Click(100, 0);
        Assert.True(b.Value); // the one that is on stays on
    }

    /// <summary>A 200 x 20 slider at the middle of <paramref name="parent"/>, shown by a filled sprite.</summary>
    private static (Slider Slider, Sprite Sprite) MakeSlider(SceneObject parent)
    {
        // Track and foreground are both 200 wide, so a value converts directly into a position or
        // a width.
        var track = Box(parent, "track", 0, 0, 200, 20);
        var fg = new SceneObject("fg", track.Owner) { Layer = Layers.UI };
        var sprite = fg.Add<Sprite>();
        sprite.Type = SpriteType.Filled;
        sprite.Width = 200;
        sprite.Height = 20;
        var slider = track.Owner.Add<Slider>();
        slider.Foreground = sprite;
        return (slider, sprite);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_a_filled_sprite_shows_it()
    {
        var (slider, sprite) = MakeSlider(_panel.Owner);
        var seen = new List<float>();
        slider.ValueChanged.Add(() => seen.Add(slider.Value));
        Frame();
        // The track runs from -100 to 100, so x = 50 is 150 / 200 = 0.75 of the way. The first
        // sample only hovers; the second presses.
        Pointer(50, 0, false);
        Pointer(50, 0, true);
        Assert.Equal(0.75f, slider.Value, 2);
        Assert.Equal(0.75f, sprite.FillAmount, 2);
        Pointer(-100, 0, true);
        Pointer(-100, 0, false);
        Assert.Equal(0f, slider.Value, 2);
        // Rounded and stripped of repeats, so the check covers which values were reported and not
        // how often.
        Assert.Equal(new[] { 0.75f, 0f }, seen.Select(v => MathF.Round(v, 2)).Distinct());

        // Five steps give the stops 0, 0.25, 0.5, 0.75 and 1, and 0.3 snaps to 0.25.
        slider.NumberOfSteps = 5;
        slider.Value = 0.3f;
        Assert.Equal(0.25f, slider.Value);
    }

    [Fact]
    public void A_slider_made_on_a_shown_object_sizes_its_foreground_from_the_first_frame_and_keeps_its_full_size()
    {
        var (slider, sprite) = MakeSlider(_panel.Owner);
        // A simple sprite shows the value by its width instead of its fill: 0.25 * 200 = 50.
        sprite.Type = SpriteType.Simple;
        // Set before its start: the frame it is made in must not draw the bar full.
        slider.Value = 0.25f;
        Assert.Equal(50, sprite.Width);
        Frame();
        Assert.Equal(50, sprite.Width);
        // Back to 200 only if the slider remembers the full width; working from the current one
        // would leave 50.
        slider.Value = 1;
        Assert.Equal(200, sprite.Width);
    }

    [Fact]
    public void A_slider_on_a_second_root_reads_the_pointer_of_its_own_event_camera()
    {
        // The first root's camera is fed samples by hand and never saw this pointer.
        Root.Camera!.Owner.Get<EventCamera>()!.UseEngineInput = false;
        // Both roots exist together from here, so the slider has to find the camera of its own
        // root.
        var settings = UIRoot.Create(1280, 720, "SettingsRoot");
        var (slider, _) = MakeSlider(MakePanel("P2", 5, settings.Owner).Owner);
        Frame();
        Pointer(50, 0, false);
        Pointer(50, 0, true);
        Assert.Equal(0.75f, slider.Value, 2);
        Pointer(-50, 0, true);
        Assert.Equal(0.25f, slider.Value, 2);
        Pointer(-50, 0, false);

        // While the guide mask takes input, the root's own camera keeps no mask: the mask's camera is the one.
        var own = settings.Camera!.Owner.Get<EventCamera>()!;
        var mask = new SceneObject("Mask", settings.Owner) { Layer = Layers.UI }.Add<EventCamera>();
        mask.EventMask = own.EventMask;
        own.EventMask = 0;
        // The lookup must skip the root's own camera once its event mask is 0 and return the other
        // camera under the same root.
        Assert.Same(mask, EventCamera.For(slider.Owner));
    }

    [Fact]
    public void A_text_input_takes_typed_text_backspace_and_submits()
    {
        var box = Box(_panel.Owner, "input", 0, 0, 300, 40);
        var lo = new SceneObject("text", box.Owner) { Layer = Layers.UI };
        var label = lo.Add<Label>();
        label.Text = "请输入名字";
        var input = box.Owner.Add<TextInput>();
        input.CharacterLimit = 6;
        string? submitted = null;
        // Current is read inside the callback, where it must point at the input that is
        // submitting.
        input.Submitted.Add(() => submitted = TextInput.Current!.Value);
        Frame();
        // Text already on the label serves as the placeholder and stays while the input is empty.
        Assert.Equal("请输入名字", label.Text);
        Click(0, 0);
        // The control character is dropped and does not count. The limit of 6 then leaves room for
        // two Chinese characters and "abcd", so "efg" is lost.
        Input.AddTypedText("玩家abc\u0001defg");
        Frame();
        Assert.Equal("玩家abcd", input.Value);
        Input.TapKey(Key.Backspace);
        Frame();
        Assert.Equal("玩家abc", input.Value);
        // Only the start is compared, so anything the label shows after the value does not matter.
        Assert.StartsWith("玩家abc", label.Text);
        Input.TapKey(Key.Enter);
        Frame();
        Assert.Equal("玩家abc", submitted);

        input.Validation = InputValidation.Integer;
        input.Value = "";
        // Integer validation works character by character: "a" and "." are skipped and the rest is
        // kept, giving "-123".
        input.Append("-12a3.");
        Assert.Equal("-123", input.Value);
    }

    [Fact]
    public void A_text_list_shows_the_newest_lines_that_fit_and_scrolls_back()
    {
        var lo = new SceneObject("chat", _panel.Owner) { Layer = Layers.UI };
        var label = lo.Add<Label>();
        label.Width = 400;
        label.Height = 60;
        var list = lo.Add<TextList>();
        Frame();
        for (int i = 1; i <= 5; i++) list.Add($"第{i}条消息");
        // Three lines fit the height of 60, so the two oldest are out of view. An offset of 1
        // moves the window back one line, to start at the second.
        Assert.Equal("第3条消息\n第4条消息\n第5条消息", label.Text);
        list.ScrollOffset = 1;
        Assert.StartsWith("第2条消息", label.Text);
    }

    [Fact]
    public void A_drag_item_moves_into_a_container_and_a_cloning_item_leaves_itself_behind()
    {
        var slotObj = Box(_panel.Owner, "slot", 300, 0, 120, 120).Owner;
        slotObj.Add<DragDropContainer>();
        var item = Box(_panel.Owner, "item", -300, 0, 60, 60, depth: 2);
        item.Owner.Add<DragDropItem>();
        Frame();
        Pointer(-300, 0, false);
        Pointer(-300, 0, true);
        for (int x = -290; x <= 300; x += 50) Pointer(x, 0, true);
        // The loop ends at x = 260, so this sample brings the held item to the middle of the slot
        // before the release.
        Pointer(300, 0, true);
        Pointer(300, 0, false);
        Assert.Same(slotObj, item.Owner.Parent);

        var source = Box(_panel.Owner, "source", -300, 200, 60, 60, depth: 2).Owner;
        source.Add<DragDropItem>().CloneOnDrag = true;
        Frame();
        Pointer(-300, 200, false, 0.5f);
        Pointer(-300, 200, true);
        for (int x = -290; x <= 300; x += 50) Pointer(x, 100, true);
        Pointer(300, 0, true);
        Pointer(300, 0, false);
        Frame();
        Assert.Same(_panel.Owner, source.Parent);
        // The source must keep both its parent and its place, since the clone is what travelled.
        Assert.Equal(new Vector3(-300, 200, 0), source.LocalPosition);
        // The two children are the item dropped first and the clone.
        Assert.Equal(2, slotObj.ChildCount);
    }

    [Fact]
    public void A_drag_item_under_a_second_root_drops_into_that_roots_container()
    {
        // The first root's camera sees nothing of the second root's objects.
        var second = UIRoot.Create();
        var panel = MakePanel("P2", 5, second.Owner);
        var slotObj = Box(panel.Owner, "slot", 300, 0, 120, 120).Owner;
        slotObj.Add<DragDropContainer>();
        var item = Box(panel.Owner, "item", -300, 0, 60, 60, depth: 2);
        item.Owner.Add<DragDropItem>();
        Frame();
        Pointer(-300, 0, false);
        Pointer(-300, 0, true);
        for (int x = -290; x <= 300; x += 50) Pointer(x, 0, true);
        // The slot spans x from 240 to 360, so the last dragged sample at 260 was already over it.
        Pointer(300, 0, false);
        Assert.Same(slotObj, item.Owner.Parent);
    }
}
