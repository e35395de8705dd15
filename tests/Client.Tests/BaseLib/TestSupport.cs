/*
 * Swaps the engine log's console settings for its own and records each message through the
 * MessageLogged event until disposed. The saved settings are static engine state, so overlapping
 * captures must be disposed in reverse order.
 */
using Quennbrook.Engine;

namespace Quennbrook.Client.Tests.BaseLibTests;

/// <summary>Collects what reaches the engine's log stream while it lives; keeps the console quiet.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly TextWriter _oldOut;
    private readonly bool _oldEnabled;
    private readonly StringWriter _console = new();

    public LogCapture()
    {
        // Makes the constructing thread the engine's main thread, since test methods may run on
        // different ones.
        MainThread.Claim();
        _oldOut = EngineLog.ConsoleOut;
        _oldEnabled = EngineLog.ConsoleEnabled;
        EngineLog.ConsoleOut = _console;
        EngineLog.ConsoleEnabled = true;
        EngineLog.MessageLogged += OnMessage;
    }

    public List<(string Message, LogKind Kind)> Messages { get; } = new();

    public string Console => _console.ToString();

    /// <summary>
    /// Evaluated lazily, so messages logged before enumeration are included.
    /// </summary>
    public IEnumerable<string> Of(LogKind kind) => Messages.Where(m => m.Kind == kind).Select(m => m.Message);

    private void OnMessage(string message, string stackTrace, LogKind kind) => Messages.Add((message, kind));

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnMessage;
        EngineLog.ConsoleOut = _oldOut;
        EngineLog.ConsoleEnabled = _oldEnabled;
    }
}
