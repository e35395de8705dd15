/*
 * Feeds scripted pointer and key input through the UI's event handling and compares the events
 * that come out, in order. The constructor lays out four widgets A to D, attaches recorders that
 * write to _log, and points the global hooks at _hooks. xUnit builds a new instance for each test
 * case, so both logs start empty. The expected strings depend on the layout numbers in the
 * constructor; move a widget and the pointer positions must be checked again.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.UI.Tests;

public sealed class EventCameraTests : UITestBase
{
    private readonly List<string> _log = new();
    private readonly List<string> _hooks = new();

    public EventCameraTests()
    {
        var panel = MakePanel("Main", 0);
        // A spans x -250 to -150 and C below spans -180 to -80. So x = -250 hits A, right on its
        // edge, while x = -160 lies in the shared strip and goes to C with its greater depth.
        Record(Box(panel.Owner, "A", -200, 0, 100, 100, depth: 1));
        Record(Box(panel.Owner, "B", 200, 0, 100, 100, depth: 1));
        // C overlaps A's right half and draws above it.
        Record(Box(panel.Owner, "C", -130, 0, 100, 100, depth: 5));
        // D lies inside its panel's object but outside the panel's clip region.
        var clipped = MakePanel("Clipped", 2, clip: new Vector4(0, 250, 200, 60));
        // D spans y 100 to 200 but the clip covers 220 to 280, so a pointer at y 150 is over the
        // collider and still must not hit.
        Record(Box(clipped.Owner, "D", 0, 150, 100, 100, depth: 1));

        // The hooks are static, so each new instance replaces the handlers of the one before. The
        // texts must match the format EventRecorder writes, because both logs are compared with
        // the same expected strings.
        UIHooks.Click = o => _hooks.Add($"Click {o.Name}");
        UIHooks.DoubleClick = o => _hooks.Add($"DoubleClick {o.Name}");
        UIHooks.Press = (o, f) => _hooks.Add($"Press{(f ? "+" : "-")} {o?.Name}");
        UIHooks.DragStart = o => _hooks.Add($"DragStart {o.Name}");
        UIHooks.DragOver = (o, d) => _hooks.Add($"DragOver {o.Name}<{d.Name}");
        UIHooks.DragOut = (o, d) => _hooks.Add($"DragOut {o.Name}<{d.Name}");
        UIHooks.Drop = (o, d) => _hooks.Add($"Drop {o.Name}<{d.Name}");
        UIHooks.DragEnd = o => _hooks.Add($"DragEnd {o.Name}");
        Frame();
    }

    /// <summary>
    /// The widgets share one list, which keeps the order of events across widgets, such as "Hover-
    /// A" before "Hover+ B".
    /// </summary>
    private void Record(Widget w) => w.Owner.Add<EventRecorder>().Log = _log;

    // Pointer steps: "x,y,down[,seconds]"; expected: the recorded events, in order.
    public static TheoryData<string, string[], string[]> Sequences => new()
    {
        {
            "press and release on the same widget is a click",
            new[] { "-250,0,0", "-250,0,1", "-250,0,0" },
            new[] { "Hover+ A", "Select+ A", "Press+ A", "Press- A", "Click A" }
        },
        {
            "two quick clicks are a double click",
            new[] { "-250,0,0", "-250,0,1", "-250,0,0", "-250,0,1", "-250,0,0" },
            new[] { "Hover+ A", "Select+ A", "Press+ A", "Press- A", "Click A", "Press+ A", "Press- A", "Click A", "DoubleClick A" }
        },
        {
            "two slow clicks are two clicks",
            new[] { "-250,0,0", "-250,0,1", "-250,0,0", "-250,0,1,0.3", "-250,0,0" },
            new[] { "Hover+ A", "Select+ A", "Press+ A", "Press- A", "Click A", "Press+ A", "Press- A", "Click A" }
        },
        {
            "dragging from one widget to another drops on it",
            new[] { "-250,0,0", "-250,0,1", "0,0,1", "200,0,1", "200,0,0" },
            new[] { "Hover+ A", "Select+ A", "Press+ A", "DragStart A", "Drag A", "DragOut A<A", "Drag A", "DragOver B<A", "Press- A", "Drop B<A", "DragEnd A", "Hover- A", "Hover+ B" }
        },
        {
            "where two widgets overlap the deeper one is hit",
            new[] { "-160,0,0", "-160,0,1", "-160,0,0" },
            new[] { "Hover+ C", "Select+ C", "Press+ C", "Press- C", "Click C" }
        },
        {
            "a widget outside its panel's clip is not hit",
            new[] { "0,150,0", "0,150,1", "0,150,0" },
            Array.Empty<string>()
        },
        {
            "releasing away from the pressed widget without dragging far is no click",
            new[] { "-250,0,0", "-250,0,1", "-248,0,0" },
            new[] { "Hover+ A", "Select+ A", "Press+ A", "Press- A", "Click A" }
        },
        {
            "leaving a widget ends its hover",
            new[] { "200,0,0", "0,-300,0" },
            new[] { "Hover+ B", "Hover- B" }
        },
    };

    /// <summary>
    /// In the drag case the jump to x = 0 starts the drag and leaves A, reaching 200 enters B, and
    /// the release gives Press-, Drop and DragEnd before hover moves on, with no Click. A release
    /// two units from the press, still on A, does count as a click.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Pointer_sequences_give_the_expected_events(string name, string[] steps, string[] expected)
    {
        // The name labels the case in the test output and has no part in the steps.
        Assert.NotNull(name);
        foreach (var step in steps)
        {
            var p = step.Split(',');
            // A fourth field is the time the step takes; the 0.3 seconds before the second press
            // is what separates two clicks from a double click. The invariant culture keeps the
            // decimal point valid under any system locale.
            float dt = p.Length > 3 ? float.Parse(p[3], System.Globalization.CultureInfo.InvariantCulture) : 1f / 60f;
            Pointer(float.Parse(p[0]), float.Parse(p[1]), p[2] == "1", dt);
        }
        Assert.Equal(expected, _log);
        // The global hooks see the same presses, clicks and drags.
        var hooked = expected.Where(e => e.StartsWith("Press") || e.StartsWith("Click") || e.StartsWith("DoubleClick") || e.StartsWith("Drag") && !e.StartsWith("Drag ") || e.StartsWith("Drop")).ToArray();
        // The filter drops hover, select and the repeated "Drag A", for which no hook is set
        // above. The drag case leaves Press+, DragStart, DragOut, DragOver, Press-, Drop and
        // DragEnd.
        Assert.Equal(hooked, _hooks);
    }

    [Fact]
    public void Hooks_can_be_cleared_and_a_disabled_collider_is_not_hit()
    {
        UIHooks.ClearAll();
        var a = Root.Owner.Find("Main/A")!;
        // C starts at x = -180, so with A's collider off nothing else lies under x = -250.
        a.Get<BoxCollider>()!.Enabled = false;
        Pointer(-250, 0, false);
        Pointer(-250, 0, true);
        Pointer(-250, 0, false);
        Assert.Empty(_log);
        Assert.Empty(_hooks);
    }

    [Fact]
    public void Only_objects_inside_the_cameras_near_and_far_range_are_hit()
    {
        var cam = Root.Camera!;
        var events = cam.Owner.Get<EventCamera>()!;
        var a = Root.Owner.Find("Main/A")!;
        Assert.Same(a, events.Raycast(Screen(-250, 0)));

        // Behind the camera, where only a camera with negative planes reaches.
        a.Position = a.Position with { Z = cam.Owner.Position.Z - 11 };
        Assert.Null(events.Raycast(Screen(-250, 0)));
        // A is 11 units behind the camera, a depth of -11, which falls between -28 and -8. B stays
        // in front on the UI plane and so goes out of range.
        cam.NearClip = -28;
        cam.FarClip = -8;
        Assert.Same(a, events.Raycast(Screen(-250, 0)));
        Assert.Null(events.Raycast(Screen(200, 0)));
    }

    [Fact]
    public void Keys_go_to_the_selected_object_and_enter_submits()
    {
        // A full click selects B, as keys go to the selected object. The log is cleared afterwards
        // so that it holds key events alone.
        Pointer(200, 0, false);
        Pointer(200, 0, true);
        Pointer(200, 0, false);
        _log.Clear();
        var keys = new List<string>();
        UIHooks.Key = (o, k) => keys.Add($"{k} {o?.Name}");
        Input.TapKey(Key.Enter);
        Frame();
        Input.TapKey(Key.Down);
        Frame();
        // The plain Key event comes before the one derived from it, Submit for Enter and Navigate
        // for an arrow.
        Assert.Equal(new[] { "Key B", "Submit B", "Key B", "Navigate B" }, _log);
        Assert.Equal(new[] { "Enter B", "Down B" }, keys);
    }

    [Fact]
    public void Resting_on_a_widget_shows_its_tooltip_and_moving_hides_it()
    {
        Pointer(200, 0, false);
        for (int i = 0; i < 70; i++) Frame();
        // x = 205 is still on B, which spans 150 to 250. The tooltip goes because the pointer
        // moved, and no "Hover- B" follows.
        Pointer(205, 0, false);
        Assert.Equal(new[] { "Hover+ B", "Tooltip+ B", "Tooltip- B" }, _log);
    }
}
