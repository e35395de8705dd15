namespace Quennbrook.Engine;

/// <summary>An asset that is a tree of objects to instantiate (a prefab of the game's content).</summary>
public sealed class Template : Asset, IUsesAssets
{
    public Template(TreeDocument document, string? name = null)
    {
        Document = document;
        Name = name ?? document.Roots.FirstOrDefault()?.Name ?? string.Empty;
    }

    public TreeDocument Document { get; }

    void IUsesAssets.UseAssets(IAssetResolver assets)
    {
        if (Document.Assets is NoAssets) Document.Assets = assets;
    }

    public static Template Parse(string json, string source, IAssetResolver? assets = null)
    {
        var doc = TreeDocument.Parse(json, source);
        if (assets != null) doc.Assets = assets;
        return new Template(doc, Path.GetFileNameWithoutExtension(source));
    }
}

/// <summary>Creates objects from templates and copies of live objects.</summary>
public static class Instantiator
{
    /// <summary>A new object tree from <paramref name="template"/>, under <paramref name="parent"/> when given.</summary>
    public static SceneObject? Instantiate(Template? template, SceneObject? parent = null)
    {
        if (template == null || template.IsUnloaded)
        {
            EngineLog.Error("Instantiate: the template is missing or unloaded");
            return null;
        }
        return template.Document.Instantiate(parent);
    }

    /// <summary>A copy of a live object and its subtree; references inside it point into the copy.</summary>
    public static SceneObject Clone(SceneObject original, SceneObject? parent = null, bool keepWorldTransform = false)
    {
        var doc = TreeDocument.Capture(original, original.Name);
        var copy = doc.Instantiate(parent ?? original.Parent, keepWorldTransform)!;
        return copy;
    }
}
