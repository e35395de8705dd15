using System.Text;

/// <summary>
/// The scripts' per-device settings: a string map kept in one file, read once when the instance
/// is made and rewritten only when the scripts call <see cref="Save"/>.
/// </summary>
public sealed class UserConfig
{
    public const string dbPath = "/User/user.ini";

    private static UserConfig? instance;

    /// <summary>Key to value, in insertion order.</summary>
    public OrderedDictionary<string, string> configDic { get; set; } = new(StringComparer.Ordinal);

    private UserConfig()
    {
        string text;
        using (var stream = IOStream.OpenStream(dbPath, FileMode.OpenOrCreate))
        {
            if (stream == null) return;
            try { text = stream.ReadString(); }
            catch (IOException e)
            {
                GLogger.LogError("UserConfig: reading {0} failed: {1}", dbPath, e.Message);
                return;
            }
        }
        if (text.Length == 0) return;
        foreach (var piece in text.Split(','))
        {
            var parts = piece.Split(':');
            if (parts.Length != 2) continue;
            configDic.TryAdd(parts[0], parts[1]);
        }
    }

    public static UserConfig GetInstance() => instance ??= new UserConfig();

    /// <summary>Forgets the instance so the next <see cref="GetInstance"/> reads the file again.</summary>
    internal static void ResetInstance() => instance = null;

    /// <summary>The value, or the empty text when the key is absent.</summary>
    public string GetValue(string key) => key != null && configDic.TryGetValue(key, out var v) ? v : string.Empty;

    /// <summary>Replaces or adds the entry; the file is written by <see cref="Save"/>.</summary>
    public void SetConfig(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        configDic[key] = value ?? string.Empty;
    }

    /// <summary>Rewrites the file from the start; a longer old text may remain after it, unread behind the length.</summary>
    public void Save()
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in configDic)
        {
            if (sb.Length > 0) sb.Append(',');
            sb.Append(key).Append(':').Append(value);
        }
        using var stream = IOStream.OpenStream(dbPath, FileMode.OpenOrCreate);
        if (stream == null) return;
        try
        {
            stream.fileStream.Position = 0;
            stream.WriteString(sb.ToString(), true);
            stream.Flush();
        }
        catch (IOException e)
        {
            GLogger.LogError("UserConfig: writing {0} failed: {1}", dbPath, e.Message);
        }
    }
}
