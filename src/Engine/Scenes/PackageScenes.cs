namespace Quennbrook.Engine;

/// <summary>
/// Scenes shipped in the package: "&lt;data folder&gt;/Scenes/&lt;name&gt;.scene.json". Assets the
/// scenes name are the package's built-in resources.
/// </summary>
public sealed class PackageScenes : ISceneSource
{
    public const string Extension = ".scene.json";

    /// <summary>The folder scenes are read from; follows <see cref="AppPaths.DataPath"/> unless given.</summary>
    public PackageScenes(string? folder = null) => _folder = folder;

    private readonly string? _folder;

    public string Folder => _folder ?? Path.Combine(AppPaths.DataPath, "Scenes");

    /// <summary>The file a scene name maps to; null for names that are not plain scene names.</summary>
    public string? PathOf(string sceneName)
    {
        // A scene name is a name, not a path: nothing outside the scenes folder is read.
        if (string.IsNullOrWhiteSpace(sceneName) || sceneName.Contains('/') || sceneName.Contains('\\')
            || sceneName.Contains("..", StringComparison.Ordinal) || sceneName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            return null;
        return Path.Combine(Folder, sceneName + Extension);
    }

    public TreeDocument? Open(string sceneName)
    {
        var path = PathOf(sceneName);
        if (path == null || !File.Exists(path)) return null;
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TreeFormatException($"{path}: the file cannot be read: {e.Message}", e);
        }
        var doc = TreeDocument.Parse(json, path);
        doc.Assets = PackageAssets.Instance;
        return doc;
    }

    /// <summary>Names of the scenes in the package, without extension.</summary>
    public IEnumerable<string> Names()
    {
        if (!Directory.Exists(Folder)) yield break;
        foreach (var f in Directory.EnumerateFiles(Folder, "*" + Extension).Order(StringComparer.Ordinal))
            yield return Path.GetFileName(f)[..^Extension.Length];
    }
}

/// <summary>Assets named in package scenes, from the built-in resources; materials get their textures by name.</summary>
internal sealed class PackageAssets : IAssetResolver
{
    public static readonly PackageAssets Instance = new();

    public Asset? Resolve(string name, Type assetType)
    {
        var asset = BuiltinResources.Load(name, assetType);
        if (asset is Material { MainTexture: null, MainTextureName: { Length: > 0 } tex } m)
            m.MainTexture = BuiltinResources.Load<Texture>(tex);
        return asset;
    }
}
