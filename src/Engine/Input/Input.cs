using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>
/// The player's input as the frame sees it. The window host feeds it before each frame; tests
/// feed it directly. What is fed belongs to the next frame that begins: presses, releases,
/// scroll and typed text are visible for exactly that frame, held states until released.
/// </summary>
/// <remarks>Positions are screen pixels with the origin at the top-left corner.</remarks>
public static class Input
{
    private const int KeyCount = (int)Key.Grave + 1;
    private const int ButtonCount = 3;

    private static readonly bool[] s_keyHeld = new bool[KeyCount];
    private static readonly int[] s_keyDownFrame = new int[KeyCount];
    private static readonly int[] s_keyUpFrame = new int[KeyCount];
    private static readonly bool[] s_buttonHeld = new bool[ButtonCount];
    private static readonly int[] s_buttonDownFrame = new int[ButtonCount];
    private static readonly int[] s_buttonUpFrame = new int[ButtonCount];
    private static readonly System.Text.StringBuilder s_typed = new();
    private static int s_typedFrame = -1;
    private static Vector2 s_scroll;
    private static int s_scrollFrame = -1;
    private static Touch[] s_touches = Array.Empty<Touch>();
    private static Vector2 s_pointer;

    static Input() => Reset();

    /// <summary>The key that means "back" (Escape on the desktop; the phone's back button maps to it).</summary>
    public static Key BackKey { get; set; } = Key.Escape;

    /// <summary>Where the host reads input from instead of the device (a test driver's hand); null: the device.</summary>
    public static IInputSource? Source { get; set; }

    /// <summary>Whether the device reports more than one touch at a time.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    // The frame the input fed now belongs to: the next one to begin.
    private static int FeedFrame => Clock.FrameCount + 1;

    // ---------------------------------------------------------------- reading

    public static Vector2 PointerPosition => s_pointer;

    /// <summary>True while the button is held.</summary>
    public static bool GetButton(PointerButton button) => s_buttonHeld[(int)button];

    /// <summary>True in the frame the button went down.</summary>
    public static bool GetButtonDown(PointerButton button) => s_buttonDownFrame[(int)button] == Clock.FrameCount;

    /// <summary>True in the frame the button was released.</summary>
    public static bool GetButtonUp(PointerButton button) => s_buttonUpFrame[(int)button] == Clock.FrameCount;

    /// <summary>Scroll wheel movement of this frame (y: positive away from the player).</summary>
    public static Vector2 ScrollDelta => s_scrollFrame == Clock.FrameCount ? s_scroll : Vector2.Zero;

    public static bool GetKey(Key key) => (uint)key < KeyCount && s_keyHeld[(int)key];
    public static bool GetKeyDown(Key key) => (uint)key < KeyCount && s_keyDownFrame[(int)key] == Clock.FrameCount;
    public static bool GetKeyUp(Key key) => (uint)key < KeyCount && s_keyUpFrame[(int)key] == Clock.FrameCount;

    /// <summary>True in the frame the back key went down.</summary>
    public static bool BackPressed => GetKeyDown(BackKey);

    /// <summary>Text typed in this frame, in order.</summary>
    public static string TypedText => s_typedFrame == Clock.FrameCount ? s_typed.ToString() : string.Empty;

    /// <summary>Fingers on the screen this frame.</summary>
    public static IReadOnlyList<Touch> Touches => s_touches;

    public static int TouchCount => s_touches.Length;

    public static Touch GetTouch(int index) => s_touches[index];

    /// <summary>True when any key or button is held, or one went down this frame.</summary>
    public static bool AnyKey
    {
        get
        {
            for (int i = 0; i < KeyCount; i++)
                if (s_keyHeld[i] || s_keyDownFrame[i] == Clock.FrameCount) return true;
            for (int i = 0; i < ButtonCount; i++)
                if (s_buttonHeld[i] || s_buttonDownFrame[i] == Clock.FrameCount) return true;
            return false;
        }
    }

    // ---------------------------------------------------------------- feeding (hosts and tests)

    public static void PressKey(Key key)
    {
        if ((uint)key >= KeyCount || key == Key.None) return;
        if (!s_keyHeld[(int)key]) s_keyDownFrame[(int)key] = FeedFrame;
        s_keyHeld[(int)key] = true;
    }

    public static void ReleaseKey(Key key)
    {
        if ((uint)key >= KeyCount || !s_keyHeld[(int)key]) return;
        s_keyHeld[(int)key] = false;
        s_keyUpFrame[(int)key] = FeedFrame;
    }

    /// <summary>A press and release inside one frame: down and up in the same frame, not held after.</summary>
    public static void TapKey(Key key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    public static void PressButton(PointerButton button)
    {
        int b = (int)button;
        if (!s_buttonHeld[b]) s_buttonDownFrame[b] = FeedFrame;
        s_buttonHeld[b] = true;
    }

    public static void ReleaseButton(PointerButton button)
    {
        int b = (int)button;
        if (!s_buttonHeld[b]) return;
        s_buttonHeld[b] = false;
        s_buttonUpFrame[b] = FeedFrame;
    }

    public static void SetPointerPosition(Vector2 position) => s_pointer = position;

    public static void AddScroll(Vector2 delta)
    {
        if (s_scrollFrame != FeedFrame) { s_scroll = Vector2.Zero; s_scrollFrame = FeedFrame; }
        s_scroll += delta;
    }

    public static void AddTypedText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (s_typedFrame != FeedFrame) { s_typed.Clear(); s_typedFrame = FeedFrame; }
        s_typed.Append(text);
    }

    /// <summary>Replaces the fingers on the screen.</summary>
    public static void SetTouches(params Touch[] touches) => s_touches = touches.Length == 0 ? Array.Empty<Touch>() : (Touch[])touches.Clone();

    /// <summary>Nothing held, nothing pressed; for a new run of a host and for tests.</summary>
    public static void Reset()
    {
        Array.Clear(s_keyHeld);
        Array.Fill(s_keyDownFrame, -1);
        Array.Fill(s_keyUpFrame, -1);
        Array.Clear(s_buttonHeld);
        Array.Fill(s_buttonDownFrame, -1);
        Array.Fill(s_buttonUpFrame, -1);
        s_typed.Clear();
        s_typedFrame = -1;
        s_scroll = Vector2.Zero;
        s_scrollFrame = -1;
        s_touches = Array.Empty<Touch>();
        s_pointer = Vector2.Zero;
        BackKey = Key.Escape;
        MultiTouchEnabled = true;
    }
}
