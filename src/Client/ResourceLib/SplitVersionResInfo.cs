/*
 * Turns the JSON text of the split list into objects and rejects unusable text with a
 * FormatException, which SplitPacks.Init catches and keeps as its list error. It also holds the
 * data shapes for the key-list answer.
 */
using System.Text.Json;

namespace ResourceLib;

/// <summary>The package's list of split packs, in loading order.</summary>
public sealed class SplitVersionResInfo
{
    /// <summary>
    /// The data classes expose public fields, which System.Text.Json skips by default; without this
    /// option version and res_list would stay null and Parse would reject every list.
    /// </summary>
    internal static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    public string? version;
    public List<SplitResInfo>? res_list;

    /// <summary>Parses the list; throws <see cref="FormatException"/> naming what is missing.</summary>
    public static SplitVersionResInfo Parse(string json)
    {
        SplitVersionResInfo? info;
        try { info = JsonSerializer.Deserialize<SplitVersionResInfo>(json, JsonOptions); }
        catch (JsonException e) { throw new FormatException("the split list is not valid JSON: " + e.Message, e); }
        if (info == null) throw new FormatException("the split list is empty");
        if (string.IsNullOrEmpty(info.version)) throw new FormatException("the split list has no \"version\"");
        if (info.res_list == null) throw new FormatException("the split list has no \"res_list\"");
        for (int i = 0; i < info.res_list.Count; i++)
        {
            var r = info.res_list[i];
            if (r == null || string.IsNullOrWhiteSpace(r.resName))
                throw new FormatException($"split pack {i} of the list has no \"resName\"");
            // The name is appended to both the download URL and the cache folder, so a separator
            // or ".." could point outside them; even "a..b" is refused.
            if (r.resName.Contains('/') || r.resName.Contains('\\') || r.resName.Contains(".."))
                throw new FormatException($"split pack {i} has an unusable \"resName\" \"{r.resName}\": a plain file name is expected");
        }
        return info;
    }
}

public sealed class SplitResInfo
{
    public int id;
    /// <summary>
    /// SplitPacks counts the pack as needed once the role level reaches this value.
    /// </summary>
    public int minLevel;
    public int maxLevel;
    public string? resName;
}

/// <summary>Answer of the key-list request.</summary>
public sealed class VersionKeysResponse
{
    public int code;
    public string? codemsg;
    public VersionKeys? list;
}

public sealed class VersionKeys
{
    public uint[]? keys;
}
