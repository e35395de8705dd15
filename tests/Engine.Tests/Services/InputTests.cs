/*
 * Checks how input fed in between frames appears to code running in a frame. Tests call the press,
 * release, text, scroll and touch methods, then step the host, which makes the changes visible for
 * that frame. Probe records from within the frame callback, while the other tests read Input after
 * the step. Input is static, so it is reset before and after each test.
 */
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.Engine.Tests.Services;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public InputTests() => Input.Reset();

    public void Dispose() => Input.Reset();

    /// <summary>Records what a component sees in each frame.</summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Frames = new();

        /// <summary>
        /// Joins key state, typed text and vertical scroll with bars, so one string per frame shows
        /// both what happened and what was absent: "held||0" means held, nothing typed, no scroll.
        /// </summary>
        protected internal override void OnFrame() =>
            Frames.Add($"{(Input.GetKeyDown(Key.A) ? "down" : "")}{(Input.GetKey(Key.A) ? "held" : "")}{(Input.GetKeyUp(Key.A) ? "up" : "")}|{Input.TypedText}|{Input.ScrollDelta.Y}");
    }

    [Fact]
    public void Press_hold_release_are_each_seen_in_the_right_frames()
    {
        var probe = new SceneObject("p").Add<Probe>();
        _host.Step();                       // 1: nothing
        Input.PressKey(Key.A);
        Input.AddTypedText("a");
        Input.AddTypedText("b");
        Input.AddScroll(new Vector2(0, 1));
        Input.AddScroll(new Vector2(0, 2));
        _host.Step();                       // 2: down + held, typed "ab", scroll 3
        Input.PressKey(Key.A);              // a repeat while held is not a new press
        _host.Step();                       // 3: held only
        Input.ReleaseKey(Key.A);
        _host.Step();                       // 4: up
        Input.TapKey(Key.A);
        _host.Step();                       // 5: down and up in one frame, not held
        _host.Step();                       // 6: nothing
        // In frame 2 the typed pieces join in call order and the scrolls add up, 1 + 2 = 3. Both
        // are gone in frame 3, while the held state carries on.
        Assert.Equal(new[] { "||0", "downheld|ab|3", "held||0", "up||0", "downup||0", "||0" }, probe.Frames);
    }

    [Fact]
    public void Buttons_pointer_and_back_key()
    {
        Input.SetPointerPosition(new Vector2(10, 20));
        Input.PressButton(PointerButton.Primary);
        Input.PressKey(Key.Escape);
        _host.Step();
        Assert.Equal(new Vector2(10, 20), Input.PointerPosition);
        Assert.True(Input.GetButtonDown(PointerButton.Primary));
        Assert.True(Input.GetButton(PointerButton.Primary));
        Assert.False(Input.GetButton(PointerButton.Secondary));
        // Escape is the key behind the back action, and like a key press it lasts one frame.
        Assert.True(Input.BackPressed);
        Assert.True(Input.AnyKey);

        Input.ReleaseButton(PointerButton.Primary);
        Input.ReleaseKey(Key.Escape);
        _host.Step();
        Assert.True(Input.GetButtonUp(PointerButton.Primary));
        Assert.False(Input.GetButtonDown(PointerButton.Primary));
        Assert.False(Input.BackPressed);
        // One more step lets the release frame pass before checking that no key counts as active.
        _host.Step();
        Assert.False(Input.AnyKey);
    }

    [Fact]
    public void Touches_stay_until_replaced()
    {
        Input.SetTouches(new Touch(1, new Vector2(5, 5), Vector2.Zero, TouchPhase.Began),
                         new Touch(2, new Vector2(9, 9), Vector2.Zero, TouchPhase.Began));
        _host.Step();
        Assert.Equal(2, Input.TouchCount);
        // The argument is a position, not an id: index 1 is the second touch, whose id is 2.
        Assert.Equal(2, Input.GetTouch(1).Id);
        // An empty call replaces the set with nothing, which is how touches end here; stepping
        // alone does not remove them.
        Input.SetTouches();
        _host.Step();
        Assert.Equal(0, Input.TouchCount);
    }
}
