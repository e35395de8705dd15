namespace Quennbrook.Engine;

/// <summary>
/// The system clipboard's text. The window host plugs in the desktop's clipboard; headless runs keep
/// the text in the process.
/// </summary>
public static class Clipboard
{
    private static string s_text = string.Empty;

    /// <summary>Set by a host that reaches the system clipboard: (read, write).</summary>
    public static (Func<string> Read, Action<string> Write)? Backend { get; set; }

    public static string Text
    {
        get => Backend is { } b ? b.Read() : s_text;
        set
        {
            value ??= string.Empty;
            if (Backend is { } b) b.Write(value);
            else s_text = value;
        }
    }
}
