using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.Game;

/// <summary>
/// The tour's hand as its Lua steps reach it (bound as "TourInput" into the game's VM by the
/// driver, never into a shipped game): a simulated device the window host reads instead of the
/// real one, and the look-ups a step needs to aim — a UI object's collider centre, a ground point
/// through the main camera. Positions are screen pixels from the top-left.
/// </summary>
public static class TourInput
{
    internal static readonly SimulatedInput Hand = new();

    /// <summary>The step that is running, for log lines.</summary>
    internal static string StepName { get; set; } = string.Empty;

    /// <summary>Why the last <see cref="Locate"/> or <see cref="LocateGround"/> found nothing.</summary>
    public static string Problem { get; private set; } = string.Empty;

    /// <summary>The point the last successful look-up found.</summary>
    public static float X { get; private set; }
    public static float Y { get; private set; }

    /// <summary>
    /// The tour's clock in seconds: wall-clock time, except that one frame counts for at most
    /// <see cref="LongestFrame"/>. Step limits and waits are there to catch a step that never gets
    /// there, not a machine too busy to draw ten frames a second: much of what a step waits for
    /// (a map's loading bar, a fade) takes a number of frames, not of seconds.
    /// </summary>
    public static float Seconds { get; private set; }

    internal const float LongestFrame = 0.1f;

    /// <summary>Once a frame, by the driver.</summary>
    internal static void AdvanceClock(float frameSeconds) => Seconds += Math.Clamp(frameSeconds, 0f, LongestFrame);

    /// <summary>True in the game's last frame once it has asked to quit (a step that ends the game checks it).</summary>
    public static bool Quitting => App.QuitRequested;

    public static int ScreenWidth => World.Host?.ScreenWidth ?? 0;
    public static int ScreenHeight => World.Host?.ScreenHeight ?? 0;

    public static void MoveTo(float x, float y) => Hand.MoveTo(new Vector2(x, y));

    /// <summary>Holds a pointer button down ("left", "right" or "middle"); false for another name.</summary>
    public static bool Press(string button)
    {
        if (Button(button) is not { } b) return false;
        Hand.Press(b);
        return true;
    }

    public static void Release(string button)
    {
        if (Button(button) is { } b) Hand.Release(b);
    }

    /// <summary>Holds a key down by its name ("Escape", "Enter", "A", "Digit1", "F5"); false for an unknown name.</summary>
    public static bool PressKey(string name)
    {
        if (KeyByName(name) is not { } k) return false;
        Hand.PressKey(k);
        return true;
    }

    public static void ReleaseKey(string name)
    {
        if (KeyByName(name) is { } k) Hand.ReleaseKey(k);
    }

    public static void Scroll(float delta) => Hand.Scroll(new Vector2(0, delta));

    public static void Type(string text) => Hand.Type(text ?? string.Empty);

    /// <summary>True when a text input has the focus, so typed text has somewhere to go.</summary>
    public static bool TextFocused()
    {
        foreach (var root in UIRoot.All)
            foreach (var input in root.Owner.FindAllInChildren<TextInput>())
                if (input.IsSelected && input.Owner.ActiveInHierarchy) return true;
        return false;
    }

    public static void Resize(int width, int height) => Hand.RequestResize(width, height);

    public static void Log(string text) => TourDriver.Log($"{StepName}: {text}");

    /// <summary>
    /// Finds a visible UI object by name or by a "Parent/Child" path and aims at its collider's
    /// centre (<see cref="X"/>, <see cref="Y"/>). False, with <see cref="Problem"/> saying why, when no
    /// such object is shown, it has no collider, it lies off the screen or something else is on top.
    /// </summary>
    public static bool Locate(string name)
    {
        var path = (name ?? string.Empty).Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (path.Length == 0) return Fail("no name was given");
        string? problem = null;
        foreach (var root in UIRoot.All)
        {
            if (!root.Owner.ActiveInHierarchy) continue;
            var stack = new Stack<SceneObject>();
            stack.Push(root.Owner);
            while (stack.Count > 0)
            {
                var o = stack.Pop();
                if (!o.ActiveInHierarchy) continue;
                for (int i = o.ChildCount - 1; i >= 0; i--) stack.Push(o.GetChild(i));
                if (!EndsWithPath(o, path)) continue;
                if (Aim(root, o, out var why)) return true;
                problem ??= why;
            }
        }
        return Fail(problem ?? $"no shown UI object is named '{name}'");
    }

    /// <summary>Aims at the ground point (x, z) of the loaded map through the main camera.</summary>
    public static bool LocateGround(float x, float z)
    {
        var terrain = SceneLib.MapTerrain.GetInstance();
        var cam = Scene.instance?.mainCamera ?? Camera.Main;
        if (terrain?.grid == null) return Fail("no map is loaded");
        if (cam == null || !cam.IsActiveAndEnabled) return Fail("there is no main camera");
        var ground = new Vector3(x, 0, z);
        if (!terrain.CheckInTerrain(ground)) return Fail($"({x}, {z}) is not on the map's ground");
        ground = terrain.SampleTerrainPosition(ground);
        var p = cam.WorldToScreenPoint(ground);
        float sh = ScreenHeight;
        var screen = new Vector2(p.X, sh - p.Y);
        if (p.Z <= 0 || !OnScreen(screen)) return Fail($"the ground at ({x}, {z}) is not in the camera's view");
        // A press over any interface belongs to it, not to the ground.
        if (EventCamera.AnyHit(screen))
        {
            var ui = UIRoot.All.Select(r => r.Camera?.Owner.Get<EventCamera>()?.Raycast(screen)).FirstOrDefault(o => o != null);
            return Fail($"the ground at ({x}, {z}) is under the UI{(ui != null ? $" object '{ui.PathFromRoot}'" : "")}");
        }
        // What a press there would pick: a prop in front of the point would take it elsewhere.
        if (GroundPicker.ScreenToGround(cam, screen.X, screen.Y, SceneLib.SceneConst.PHY_LAYER) is not { } picked
            || new Vector2(picked.X - x, picked.Z - z).Length() > 0.5f)
            return Fail($"the ground at ({x}, {z}) is hidden from the camera behind something else");
        return Found(screen);
    }

    /// <summary>True when the main camera shows the object's position on the screen (in front of it, inside the window).</summary>
    public static bool InView(SceneObject? go)
    {
        var cam = Scene.instance?.mainCamera ?? Camera.Main;
        if (go == null || go.IsDestroyed || cam == null || !cam.IsActiveAndEnabled) return false;
        var p = cam.WorldToScreenPoint(go.Position);
        return p.Z > 0 && OnScreen(new Vector2(p.X, ScreenHeight - p.Y));
    }

    private static bool Aim(UIRoot root, SceneObject o, out string why)
    {
        why = string.Empty;
        var box = o.Get<BoxCollider>();
        if (box == null || !box.IsActiveAndEnabled)
        {
            why = $"'{o.PathFromRoot}' has no enabled collider to click";
            return false;
        }
        // The inverse of the hit test's screen-to-UI mapping, so the point aimed at is the point hit.
        var local = root.Owner.InverseTransformPoint(o.TransformPoint(box.Center));
        float upp = root.UnitsPerPixel;
        var screen = new Vector2(ScreenWidth / 2f + local.X / upp, ScreenHeight / 2f - local.Y / upp);
        if (!OnScreen(screen))
        {
            why = $"'{o.PathFromRoot}' is off the screen at ({screen.X:F0}, {screen.Y:F0})";
            return false;
        }
        // While the guide mask is on, only its own input takes touches (on the highlighted controls).
        var events = GuideMaskEffect.instance?.MaskEventCamera is { IsActiveAndEnabled: true } mask
            ? mask
            : root.Camera?.Owner.Get<EventCamera>() ?? EventCamera.Current;
        var hit = events?.Raycast(screen);
        if (hit == null || !IsSelfOrChild(hit, o))
        {
            why = hit == null
                ? $"nothing takes a click at '{o.PathFromRoot}' ({screen.X:F0}, {screen.Y:F0})"
                : $"'{o.PathFromRoot}' is under '{hit.PathFromRoot}' at ({screen.X:F0}, {screen.Y:F0})";
            return false;
        }
        return Found(screen);
    }

    private static bool EndsWithPath(SceneObject o, string[] path)
    {
        var at = o;
        for (int i = path.Length - 1; i >= 0; i--)
        {
            if (at == null || at.Name != path[i]) return false;
            at = at.Parent;
        }
        return true;
    }

    private static bool IsSelfOrChild(SceneObject o, SceneObject ancestor)
    {
        for (var at = o; at != null; at = at.Parent)
            if (at == ancestor) return true;
        return false;
    }

    private static bool OnScreen(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < ScreenWidth && p.Y < ScreenHeight;

    private static bool Found(Vector2 p)
    {
        (X, Y) = (p.X, p.Y);
        Problem = string.Empty;
        return true;
    }

    private static bool Fail(string why)
    {
        Problem = why;
        return false;
    }

    private static PointerButton? Button(string name) => name switch
    {
        "left" => PointerButton.Primary,
        "right" => PointerButton.Secondary,
        "middle" => PointerButton.Middle,
        _ => null,
    };

    private static Key? KeyByName(string name) =>
        !string.IsNullOrEmpty(name) && char.IsLetter(name[0]) && Enum.TryParse<Key>(name, ignoreCase: true, out var k) && k != Key.None && Enum.IsDefined(k) ? k : null;
}
