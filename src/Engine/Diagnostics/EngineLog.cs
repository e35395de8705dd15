using System.Collections.Concurrent;
using System.Diagnostics;

namespace Quennbrook.Engine;

/// <summary>The kinds of message the engine's log stream carries.</summary>
public enum LogKind
{
    Log = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
    Assert = 4,
}

/// <summary>Receives one message of the log stream.</summary>
public delegate void LogListener(string message, string stackTrace, LogKind kind);

/// <summary>
/// The engine's log stream. Every message goes to the console; listeners get it on the main
/// thread (messages from other threads wait for the next frame).
/// </summary>
public static class EngineLog
{
    private static readonly ConcurrentQueue<(string Message, string Stack, LogKind Kind)> s_fromOtherThreads = new();
    private static readonly object s_consoleLock = new();

    /// <summary>Raised for every message, on the main thread.</summary>
    public static event LogListener? MessageLogged;

    /// <summary>Lowest kind that reaches the console; tests turn plain messages down.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Receives everything written to the console; tests and tools may redirect it.</summary>
    public static TextWriter ConsoleOut { get; set; } = Console.Out;

    public static void Log(object? message) => Write(message?.ToString() ?? "Null", LogKind.Log, CaptureStack());
    public static void Warning(object? message) => Write(message?.ToString() ?? "Null", LogKind.Warning, CaptureStack());
    public static void Error(object? message) => Write(message?.ToString() ?? "Null", LogKind.Error, CaptureStack());

    public static void Exception(Exception e) =>
        Write($"{e.GetType().Name}: {e.Message}", LogKind.Exception, e.StackTrace ?? string.Empty);

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition)
            Write(message?.ToString() ?? "Assertion failed", LogKind.Assert, CaptureStack());
    }

    public static void Write(string message, LogKind kind, string stackTrace)
    {
        if (ConsoleEnabled)
        {
            lock (s_consoleLock)
                ConsoleOut.WriteLine(kind == LogKind.Log ? message : $"[{kind}] {message}");
        }

        if (MainThread.IsCurrent)
            Deliver(message, stackTrace, kind);
        else
            s_fromOtherThreads.Enqueue((message, stackTrace, kind));
    }

    /// <summary>Hands messages logged on other threads to the listeners; the loop calls it each frame.</summary>
    internal static void DeliverPending()
    {
        while (s_fromOtherThreads.TryDequeue(out var m))
            Deliver(m.Message, m.Stack, m.Kind);
    }

    private static void Deliver(string message, string stack, LogKind kind)
    {
        var listeners = MessageLogged;
        if (listeners == null) return;
        foreach (LogListener l in listeners.GetInvocationList())
        {
            try { l(message, stack, kind); }
            catch (Exception e)
            {
                // A failing listener must not silence the others or loop back into itself.
                lock (s_consoleLock) ConsoleOut.WriteLine($"[Exception] log listener failed: {e.Message}");
            }
        }
    }

    private static string CaptureStack() => new StackTrace(2, false).ToString();
}

/// <summary>Which thread is the engine's main thread.</summary>
public static class MainThread
{
    private static int s_id = Environment.CurrentManagedThreadId;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == s_id;

    /// <summary>Makes the calling thread the main thread (hosts call it when they start).</summary>
    public static void Claim() => s_id = Environment.CurrentManagedThreadId;
}
