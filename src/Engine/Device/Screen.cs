namespace Quennbrook.Engine;

/// <summary>Which way up the screen is held.</summary>
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    /// <summary>Follows the device as it turns.</summary>
    AutoRotation = 5,
}

/// <summary>The drawing surface as the game sees it: its size and which way up it is held.</summary>
public static class Screen
{
    private static ScreenOrientation? s_orientation;

    /// <summary>Width in pixels of the host's surface (1280 before a host starts).</summary>
    public static int Width => World.Host?.ScreenWidth ?? 1280;

    public static int Height => World.Host?.ScreenHeight ?? 720;

    /// <summary>
    /// The orientation asked for or, until one is asked for, the one the surface's shape gives.
    /// A desktop window does not turn; the value is kept for the game to read.
    /// </summary>
    public static ScreenOrientation Orientation
    {
        get => s_orientation ?? (Height > Width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft);
        set => s_orientation = value;
    }

    public static bool IsLandscape => Orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight
        || (Orientation == ScreenOrientation.AutoRotation && Width >= Height);

    internal static void Reset() => s_orientation = null;
}

/// <summary>Text to copy and paste. On the desktop it lives in the process, shared by every part of the game.</summary>
public static class Clipboard
{
    private static string s_text = string.Empty;

    /// <summary>The copied text; the empty text when nothing was copied. Setting null empties it.</summary>
    public static string Text
    {
        get => s_text;
        set => s_text = value ?? string.Empty;
    }

    internal static void Reset() => s_text = string.Empty;
}
