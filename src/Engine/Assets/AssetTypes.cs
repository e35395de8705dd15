namespace Quennbrook.Engine;

/// <summary>Text or raw bytes (scripts, configuration, packed data).</summary>
public sealed class TextAsset : Asset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public TextAsset(string name, string text)
    {
        Name = name;
        _text = text;
        Bytes = System.Text.Encoding.UTF8.GetBytes(text);
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text (a byte-order mark is skipped).</summary>
    public string Text => _text ??= DecodeUtf8(Bytes);

    private static string DecodeUtf8(byte[] b)
    {
        var span = b.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }
}

/// <summary>A short named animation: the length and whether it loops; curves live with the player that uses it.</summary>
public sealed class AnimationClip : Asset
{
    public float Length { get; set; }
    public bool Loop { get; set; }
    public float FrameRate { get; set; } = 30f;

    /// <summary>Curves by property path, as (time, value) keys; interpreted by the animator.</summary>
    public Dictionary<string, List<(float Time, float Value)>> Curves { get; } = new();
}
