using System.Collections.Concurrent;

namespace Quennbrook.Engine;

/// <summary>How one asset type is stored in files and bundles.</summary>
/// <param name="Tag">Short stable name of the type in bundle files ("text", "texture", ...).</param>
/// <param name="AssetType">The asset class.</param>
/// <param name="Extensions">File extensions (with dot, lower case) that hold this type, first preferred.</param>
/// <param name="Decode">Makes the asset from its name and stored bytes; throws on bad data.</param>
/// <param name="Encode">Stored bytes of an asset, for tools; null when the type is read-only.</param>
public sealed record AssetCodec(
    string Tag,
    Type AssetType,
    string[] Extensions,
    Func<string, byte[], Asset> Decode,
    Func<Asset, byte[]>? Encode = null);

/// <summary>
/// The registry of asset codecs, shared by bundles, built-in resources and the tools.
/// Each layer registers the codecs of the types it owns.
/// </summary>
public static class AssetCodecs
{
    private static readonly ConcurrentDictionary<string, AssetCodec> s_byTag = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, AssetCodec> s_byType = new();
    private static readonly ConcurrentDictionary<string, AssetCodec> s_byExtension = new(StringComparer.OrdinalIgnoreCase);

    static AssetCodecs()
    {
        Register(new AssetCodec("text", typeof(TextAsset), new[] { ".txt", ".bytes", ".lua", ".json", ".csv", ".xml", ".ini" },
            static (name, bytes) => new TextAsset(name, bytes),
            static a => ((TextAsset)a).Bytes));
        Register(new AssetCodec("template", typeof(Template), new[] { ".prefab.json", ".template.json" },
            static (name, bytes) => Template.Parse(System.Text.Encoding.UTF8.GetString(bytes), name),
            static a => System.Text.Encoding.UTF8.GetBytes(((Template)a).Document.ToJson())));
        Register(new AssetCodec("scene", typeof(SceneAsset), new[] { ".scene.json" },
            static (name, bytes) => new SceneAsset(name, bytes),
            static a => ((SceneAsset)a).Bytes));
        EngineCodecs.RegisterAll();
    }

    public static void Register(AssetCodec codec)
    {
        s_byTag[codec.Tag] = codec;
        s_byType[codec.AssetType] = codec;
        foreach (var ext in codec.Extensions) s_byExtension.TryAdd(ext, codec);
    }

    public static AssetCodec? ForTag(string tag) => s_byTag.TryGetValue(tag, out var c) ? c : null;

    /// <summary>The codec of a type or of its nearest registered base type.</summary>
    public static AssetCodec? ForType(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            if (s_byType.TryGetValue(t, out var c)) return c;
        return null;
    }

    /// <summary>The codec for a file name, matching the longest registered extension.</summary>
    public static AssetCodec? ForFile(string fileName)
    {
        var name = Path.GetFileName(fileName);
        for (int dot = name.IndexOf('.'); dot >= 0; dot = name.IndexOf('.', dot + 1))
            if (s_byExtension.TryGetValue(name[dot..], out var c)) return c;
        return null;
    }

    public static IEnumerable<AssetCodec> All => s_byTag.Values;
}

/// <summary>Codecs of the engine's own media types; filled in by the rendering and audio layers.</summary>
internal static partial class EngineCodecs
{
    static partial void RegisterAudio();
    static partial void RegisterGraphics();

    public static void RegisterAll()
    {
        RegisterAudio();
        RegisterGraphics();
        AnimationCodecs.Register();
    }
}
