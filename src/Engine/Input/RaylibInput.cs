/*
 * Copies the device state that raylib reports into Input, one poll at a time. A poll handles
 * mapped keys first, then pointer position, buttons and wheel, then typed characters, and finally
 * touches. Keys and buttons are compared with what Input already holds, while touches are compared
 * with the positions remembered from the previous poll, because their phases and deltas come from
 * that difference.
 */
using System.Numerics;
using Raylib_cs;

namespace Quennbrook.Engine;

/// <summary>Feeds <see cref="Input"/> from the Raylib window; the window host calls <see cref="Poll"/> before each frame.</summary>
public static class RaylibInput
{
    /// <summary>
    /// Built once when the type initialises; a key without a pair here never reaches Input through
    /// polling.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] s_map = BuildMap();
    /// <summary>
    /// Last position by touch id. An entry lasts from the poll that reports Began to the one that
    /// reports Ended.
    /// </summary>
    private static readonly Dictionary<int, Vector2> s_lastTouch = new();

    public static void Poll()
    {
        foreach (var (key, rk) in s_map)
        {
            if (Raylib.IsKeyPressed(rk)) Input.PressKey(key);
            // The second test releases a key that Input still holds though raylib says it is up,
            // so a hold without a matching release event cannot stick.
            if (Raylib.IsKeyReleased(rk) || (Input.GetKey(key) && !Raylib.IsKeyDown(rk))) Input.ReleaseKey(key);
        }

        Input.SetPointerPosition(Raylib.GetMousePosition());
        Button(PointerButton.Primary, MouseButton.Left);
        Button(PointerButton.Secondary, MouseButton.Right);
        Button(PointerButton.Middle, MouseButton.Middle);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.AddScroll(wheel);

        // Each call takes one code point off raylib's queue, and 0 means it is empty. Code points
        // above U+FFFF become two chars.
        for (int ch = Raylib.GetCharPressed(); ch > 0; ch = Raylib.GetCharPressed())
            Input.AddTypedText(char.ConvertFromUtf32(ch));

        PollTouches();
    }

    private static void Button(PointerButton b, MouseButton rb)
    {
        if (Raylib.IsMouseButtonPressed(rb)) Input.PressButton(b);
        if (Raylib.IsMouseButtonReleased(rb) || (Input.GetButton(b) && !Raylib.IsMouseButtonDown(rb))) Input.ReleaseButton(b);
    }

    private static void PollTouches()
    {
        int count = Raylib.GetTouchPointCount();
        // Remembered touches must keep a poll with no contacts going, or their Ended phase would
        // be lost.
        if (count == 0 && s_lastTouch.Count == 0)
        {
            // Clears the Ended touches left by the previous poll.
            if (Input.TouchCount != 0) Input.SetTouches();
            return;
        }
        var touches = new List<Touch>(count + s_lastTouch.Count);
        var seen = new HashSet<int>();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var pos = Raylib.GetTouchPosition(i);
            seen.Add(id);
            // A known id moving from (10, 5) to (13, 5) yields delta (3, 0) and Moved.
            if (s_lastTouch.TryGetValue(id, out var last))
                touches.Add(new Touch(id, pos, pos - last, pos == last ? TouchPhase.Stationary : TouchPhase.Moved));
            else
                touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            s_lastTouch[id] = pos;
        }
        // Loops over a copy because entries are removed on the way. A lifted touch ends at its
        // last known position.
        foreach (var (id, pos) in s_lastTouch.ToArray())
        {
            if (seen.Contains(id)) continue;
            touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
            s_lastTouch.Remove(id);
        }
        Input.SetTouches(touches.ToArray());
    }

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // Pairing by offset needs both enums to number these runs consecutively and in the same
        // order.
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        });
        return map.ToArray();
    }
}
