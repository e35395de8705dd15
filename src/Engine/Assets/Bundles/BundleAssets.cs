namespace Quennbrook.Engine;

/// <summary>
/// Finds the assets that an asset of a bundle names: first in the same bundle, then by bundle name
/// (the main asset of an open bundle called so), then in the open bundles it depends on.
/// </summary>
internal sealed class BundleAssets(Bundle bundle) : IAssetResolver
{
    /// <summary>Gives a freshly read asset the way to what it names: templates and controllers keep it, materials find their texture now.</summary>
    public static void Connect(Asset asset, Bundle bundle)
    {
        if (asset is IUsesAssets user) user.UseAssets(new BundleAssets(bundle));
        else if (asset is Material { MainTexture: null, MainTextureName: { Length: > 0 } texture } m)
            m.MainTexture = new BundleAssets(bundle).Resolve(texture, typeof(Texture)) as Texture;
    }

    // A template resolves on every instantiation, and its bundle may be closed by a later one
    // (resources let the file go once the first copy is made): what was found stays found while loaded.
    private readonly Dictionary<(string Name, Type Type), Asset> _found = new();

    public Asset? Resolve(string name, Type assetType)
    {
        lock (_found)
        {
            if (_found.TryGetValue((name, assetType), out var known) && !known.IsUnloaded) return known;
            var found = Find(name, assetType);
            if (found != null) _found[(name, assetType)] = found;
            return found;
        }
    }

    private Asset? Find(string name, Type assetType)
    {
        if (!bundle.IsClosed && bundle.Contains(name) && bundle.Get(name, assetType) is { } own) return own;
        if (OpenBundles.Find(name) is { } named && named.GetMain() is { } main && assetType.IsInstanceOfType(main)) return main;
        foreach (var dep in bundle.Dependencies)
            if (OpenBundles.Find(dep) is { } d && d.Get(name, assetType) is { } a) return a;
        return null;
    }
}

/// <summary>The bundles open now, by name, so assets can refer across them.</summary>
internal static class OpenBundles
{
    private static readonly Dictionary<string, List<WeakReference<Bundle>>> s_byName = new(StringComparer.OrdinalIgnoreCase);

    public static void Add(Bundle b)
    {
        lock (s_byName)
        {
            if (!s_byName.TryGetValue(b.Name, out var list)) s_byName[b.Name] = list = new();
            list.RemoveAll(w => !w.TryGetTarget(out var x) || x.IsClosed);
            list.Add(new WeakReference<Bundle>(b));
        }
    }

    public static void Remove(Bundle b)
    {
        lock (s_byName)
        {
            if (!s_byName.TryGetValue(b.Name, out var list)) return;
            list.RemoveAll(w => !w.TryGetTarget(out var x) || ReferenceEquals(x, b));
            if (list.Count == 0) s_byName.Remove(b.Name);
        }
    }

    /// <summary>The latest opened bundle of that name that is still open.</summary>
    public static Bundle? Find(string name)
    {
        lock (s_byName)
        {
            if (!s_byName.TryGetValue(name, out var list)) return null;
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i].TryGetTarget(out var b) && !b.IsClosed) return b;
            return null;
        }
    }
}
