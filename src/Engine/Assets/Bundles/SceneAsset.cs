namespace Quennbrook.Engine;

/// <summary>A scene stored as an asset: the JSON tree file that <see cref="Scenes"/> instantiates.</summary>
public sealed class SceneAsset : Asset
{
    private TreeDocument? _document;
    private readonly object _gate = new();

    public SceneAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    /// <summary>The parsed tree; parsed on first use. Throws <see cref="TreeFormatException"/> for a bad file.</summary>
    public TreeDocument Document
    {
        get
        {
            lock (_gate)
                return _document ??= TreeDocument.Parse(System.Text.Encoding.UTF8.GetString(Bytes), Name);
        }
    }
}
