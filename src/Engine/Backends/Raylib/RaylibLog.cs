using Raylib_cs;

namespace Quennbrook.Engine.Backends.Raylib;

/// <summary>Raylib reports every load on stdout; only its warnings and errors are worth seeing.</summary>
internal static class RaylibLog
{
    private static int s_quiet;

    public static void Quiet()
    {
        if (Interlocked.Exchange(ref s_quiet, 1) == 0) Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
