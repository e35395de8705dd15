namespace Quennbrook.Lua;

/// <summary>A Lua error: its message and the Lua stack traceback where it was raised.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message, string luaTraceback) : base(message)
    {
        LuaTraceback = luaTraceback;
    }

    /// <summary>"stack traceback:" and the frames below it; empty when Lua gave none.</summary>
    public string LuaTraceback { get; }

    /// <summary>Splits the text a traceback handler produced into message and traceback.</summary>
    internal static LuaScriptException FromHandlerText(string? text)
    {
        text ??= "(error object is not a string)";
        const string marker = "\nstack traceback:";
        int at = text.IndexOf(marker, StringComparison.Ordinal);
        return at < 0
            ? new LuaScriptException(text, string.Empty)
            : new LuaScriptException(text[..at], text[(at + 1)..]);
    }

    public override string ToString() =>
        LuaTraceback.Length == 0 ? $"{nameof(LuaScriptException)}: {Message}" : $"{nameof(LuaScriptException)}: {Message}\n{LuaTraceback}";
}
