namespace Quennbrook.Engine;

/// <summary>Base of everything loadable by name: text, textures, clips, templates and the rest.</summary>
public abstract class Asset
{
    // Only an asset a sweep lets go of is finalized (see BuiltinResources.UnloadUnused).
    protected Asset() => GC.SuppressFinalize(this);

    /// <summary>
    /// Reached only when nothing held an asset the sweep let go of: it comes back to be unloaded on
    /// the main thread, since what it holds (device buffers, textures) must be freed there.
    /// </summary>
    ~Asset()
    {
        // Also reached by an object whose constructor failed before this class's ran: not one of ours.
        if (!SweepArmed) return;
        lock (s_letGo) s_letGo.Add(this);
    }

    /// <summary>Set while a sweep watches this asset.</summary>
    internal volatile bool SweepArmed;

    private static readonly List<Asset> s_letGo = new();

    /// <summary>Assets found unreferenced since the last call.</summary>
    internal static List<Asset> TakeLetGo()
    {
        lock (s_letGo)
        {
            var found = new List<Asset>(s_letGo);
            s_letGo.Clear();
            return found;
        }
    }

    /// <summary>Assets this one unloads with itself (an atlas its texture).</summary>
    internal virtual IEnumerable<Asset> Parts => Array.Empty<Asset>();

    public string Name { get; set; } = string.Empty;

    /// <summary>True once the asset has been unloaded; its data must not be used any more.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>Frees what the asset holds. Safe to call twice.</summary>
    public void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        OnUnload();
    }

    protected virtual void OnUnload() { }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

/// <summary>Finds the assets that a scene or template file names.</summary>
public interface IAssetResolver
{
    Asset? Resolve(string name, Type assetType);
}

/// <summary>A resolver that finds nothing.</summary>
public sealed class NoAssets : IAssetResolver
{
    public static readonly NoAssets Instance = new();
    public Asset? Resolve(string name, Type assetType) => null;
}
