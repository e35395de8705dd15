namespace Quennbrook.Engine;

/// <summary>Facts about the running application and the request to quit.</summary>
public static class App
{
    /// <summary>True once quitting has begun.</summary>
    public static bool IsQuitting { get; internal set; }

    /// <summary>True after <see cref="Quit"/>; the host ends its loop at the end of the frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Exit code the host returns when it stops after <see cref="Quit"/>.</summary>
    public static int ExitCode { get; private set; }

    public static void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>The host calls this when it starts a new run.</summary>
    public static void ResetQuit()
    {
        QuitRequested = false;
        IsQuitting = false;
        ExitCode = 0;
    }
}

/// <summary>What the world needs to know about the host that steps it.</summary>
public interface IGameHost
{
    /// <summary>True for the window host; false when nothing is drawn.</summary>
    bool HasWindow { get; }

    /// <summary>Size of the drawing surface in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }
}
