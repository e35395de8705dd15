using Quennbrook.Engine;

namespace Quennbrook.Lua;

/// <summary>
/// The binding layer's logs: a debug log behind a switch, and the error log every script error
/// that reaches the layer goes to.
/// </summary>
public static class LuaLog
{
    /// <summary>Turns the debug log on (script loads, VM start and teardown, released handles).</summary>
    public static bool DebugEnabled { get; set; }

    /// <summary>Raised for every script error the layer reports: message and Lua traceback.</summary>
    public static event Action<string, string>? ScriptErrorLogged;

    public static void Debug(string message)
    {
        if (DebugEnabled) EngineLog.Write("[lua] " + message, LogKind.Log, string.Empty);
    }

    /// <summary>Output of the scripts' print.</summary>
    public static void Print(string message) => EngineLog.Write(message, LogKind.Log, string.Empty);

    public static void ScriptError(string message, string traceback)
    {
        EngineLog.Write("[lua] " + message, LogKind.Error, traceback);
        var handler = ScriptErrorLogged;
        if (handler == null) return;
        try { handler(message, traceback); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    public static void ScriptError(LuaScriptException e) => ScriptError(e.Message, e.LuaTraceback);
}
