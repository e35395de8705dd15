namespace Quennbrook.Engine;

/// <summary>A scene stored as an asset: the JSON tree file that <see cref="Scenes"/> instantiates.</summary>
public sealed class SceneAsset : Asset, IUsesAssets
{
    private TreeDocument? _document;
    private IAssetResolver _assets = NoAssets.Instance;
    private readonly object _gate = new();

    public SceneAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    // The scene's materials and meshes are found in its bundle and the bundles it depends on, as a template's are.
    void IUsesAssets.UseAssets(IAssetResolver assets)
    {
        lock (_gate)
        {
            _assets = assets;
            if (_document is { Assets: NoAssets }) _document.Assets = assets;
        }
    }

    private TreeDocument Parsed()
    {
        var doc = TreeDocument.Parse(System.Text.Encoding.UTF8.GetString(Bytes), Name);
        doc.Assets = _assets;
        return doc;
    }

    /// <summary>The parsed tree; parsed on first use. Throws <see cref="TreeFormatException"/> for a bad file.</summary>
    public TreeDocument Document
    {
        get
        {
            lock (_gate)
                return _document ??= Parsed();
        }
    }
}
