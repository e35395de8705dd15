using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quennbrook.Engine;

/// <summary>
/// The key-value preference store: whole numbers, decimals and texts by key, kept in memory and
/// written to <see cref="FileName"/> under the persistent data folder by <see cref="Save"/> and on quit.
/// </summary>
/// <remarks>
/// A save writes a temporary file, flushes it to the disk and renames it over the store, so a
/// process that dies while saving leaves the last complete store in place. Reading a key of
/// another type gives the default. Safe to use from any thread.
/// </remarks>
public static class Preferences
{
    public const string FileName = "preferences.json";
    internal const string TempSuffix = ".saving";

    private static readonly object s_lock = new();
    private static Dictionary<string, Entry>? s_entries;
    private static string? s_path;
    private static bool s_dirty;
    private static int s_folderVersion;
    private static bool s_exitHooked;

    /// <summary>Test hook: sees the temporary file before it is flushed and renamed; throwing from it ends the save there.</summary>
    internal static Action<FileStream>? BeforeTempComplete;

    private readonly record struct Entry(char Type, long Int, float Float, string? Text);

    /// <summary>Path of the store file (under the persistent data folder when the store was opened).</summary>
    public static string FilePath
    {
        get { lock (s_lock) { EnsureLoaded(); return s_path!; } }
    }

    public static bool HasUnsavedChanges
    {
        get { lock (s_lock) return s_dirty; }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock)
            return Find(key) is { Type: 'i' } e ? (int)e.Int : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock)
            return Find(key) is { Type: 'f' } e ? e.Float : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock)
            return Find(key) is { Type: 's' } e ? e.Text! : defaultValue;
    }

    public static void SetInt(string key, int value) => Put(key, new Entry('i', value, 0, null));

    public static void SetFloat(string key, float value) => Put(key, new Entry('f', 0, value, null));

    public static void SetString(string key, string value) => Put(key, new Entry('s', 0, 0, value ?? string.Empty));

    public static bool HasKey(string key)
    {
        lock (s_lock) return Find(key) != null;
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            EnsureLoaded();
            if (s_entries!.Remove(key)) s_dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            EnsureLoaded();
            if (s_entries!.Count > 0) s_dirty = true;
            s_entries.Clear();
        }
    }

    /// <summary>Writes the store when it has changes. A failure is logged and the changes stay pending.</summary>
    /// <returns>True when the file holds the current state afterwards.</returns>
    public static bool Save()
    {
        lock (s_lock)
        {
            if (s_entries == null || !s_dirty) return true;
            try
            {
                WriteAtomically(s_path!, Serialize(s_entries));
                s_dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Preferences could not be saved to {s_path}: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>Forgets the in-memory store without saving; the next use reads the file of the current persistent folder.</summary>
    public static void Reload()
    {
        lock (s_lock)
        {
            s_entries = null;
            s_path = null;
            s_dirty = false;
        }
    }

    // ---------------------------------------------------------------- inside

    private static Entry? Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return s_entries!.TryGetValue(key, out var e) ? e : null;
    }

    private static void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            EnsureLoaded();
            if (s_entries!.TryGetValue(key, out var old) && old == entry) return;
            s_entries[key] = entry;
            s_dirty = true;
        }
    }

    private static void EnsureLoaded()
    {
        if (s_entries != null && s_folderVersion == AppPaths.PersistentFolderVersion) return;
        // A new persistent folder has its own store; what was changed goes to the old one first.
        if (s_entries != null && s_dirty) Save();
        s_folderVersion = AppPaths.PersistentFolderVersion;
        s_path = Path.Combine(AppPaths.PersistentDataPath, FileName);
        s_entries = Load(s_path);
        s_dirty = false;
        if (!s_exitHooked)
        {
            // Last chance for a host that did not save on quit.
            s_exitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => Save();
        }
    }

    private static Dictionary<string, Entry> Load(string path)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(path)) return entries;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var item in doc.RootElement.GetProperty("entries").EnumerateArray())
            {
                string key = item.GetProperty("key").GetString() ?? throw new FormatException("entry without key");
                var value = item.GetProperty("value");
                entries[key] = item.GetProperty("type").GetString() switch
                {
                    "int" => new Entry('i', value.GetInt64(), 0, null),
                    "float" => new Entry('f', 0, float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture), null),
                    "string" => new Entry('s', 0, 0, value.GetString() ?? string.Empty),
                    var t => throw new FormatException($"unknown type '{t}' of key '{key}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // The file is never written in place, so this is damage from outside; keep it for inspection.
            string aside = path + ".damaged";
            EngineLog.Error($"Preferences file {path} is unreadable ({e.Message}); starting empty, the file is kept as {aside}");
            try { File.Copy(path, aside, overwrite: true); } catch (IOException) { }
            entries.Clear();
        }
        return entries;
    }

    private static byte[] Serialize(Dictionary<string, Entry> entries)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartArray("entries");
            foreach (var (key, e) in entries.OrderBy(static p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("key", key);
                switch (e.Type)
                {
                    case 'i': w.WriteString("type", "int"); w.WriteNumber("value", e.Int); break;
                    // Round-trip text keeps every bit of the float, NaN and infinities included.
                    case 'f': w.WriteString("type", "float"); w.WriteString("value", e.Float.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("type", "string"); w.WriteString("value", e.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + TempSuffix;
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            BeforeTempComplete?.Invoke(fs);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
