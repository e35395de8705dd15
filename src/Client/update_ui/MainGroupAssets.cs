using Quennbrook.Engine;
using ResourceLib;

/// <summary>
/// Finds the atlases the update screens' templates name ("main/ui_loading") through the asset
/// loader; a template read from a bundle has no way of its own to reach them.
/// </summary>
internal sealed class MainGroupAssets : IAssetResolver
{
    public static readonly MainGroupAssets Instance = new();

    private readonly Dictionary<(string, Type), Asset> _held = new();

    public Asset? Resolve(string name, Type assetType)
    {
        if (_held.TryGetValue((name, assetType), out var held) && !held.IsUnloaded) return held;
        var asset = AssetLoadMgr.instance.GetAsset(name, assetType);
        if (asset != null && assetType.IsInstanceOfType(asset)) _held[(name, assetType)] = asset;
        else asset = null;
        return asset;
    }

    /// <summary>Instantiates the template <paramref name="name"/> of the "MAIN" group under <paramref name="parent"/>.</summary>
    public static SceneObject? Spawn(string name, SceneObject? parent)
    {
        var template = ResourceMgr.GetPrefab(VersionUpdateBehaviour.LOAD_PANEL_DIR, name);
        if (template == null) return null;
        template.Document.Assets = Instance;
        // Only the resolver was wanted here; the instance below counts its own user.
        AssetLoadMgr.instance.UnLoadAsset(VersionUpdateBehaviour.LOAD_PANEL_DIR + "/" + name, true, 1);
        return Resourcer.Get(VersionUpdateBehaviour.LOAD_PANEL_DIR, name, parent, System.Numerics.Vector3.Zero,
            System.Numerics.Quaternion.Identity, System.Numerics.Vector3.One);
    }

    /// <summary>Forgets what it holds (the loader was cleared).</summary>
    public void Forget() => _held.Clear();
}
