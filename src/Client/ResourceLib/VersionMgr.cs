using Quennbrook.Engine;

namespace ResourceLib;

/// <summary>Brings the resources on the device up to date and answers where updated resources are.</summary>
public sealed partial class VersionMgr
{
    public static readonly VersionMgr instance = new();

    private readonly List<string> _updateResVersionList = new();

    /// <summary>The resource index holds <paramref name="subPath"/>.</summary>
    public bool HasUpdateVersionRes(string subPath) => _updateResVersionList.Contains(subPath);

    public Bundle? GetUpdateAssetBundle(string subPath, AssetType type) =>
        HasUpdateVersionRes(subPath) ? CreateAssetBundleFromCache(subPath) : null;

    public Bundle? CreateAssetBundleFromCache(string subPath)
    {
        var path = ResConst.localCacheURL + subPath + ResConst.BUNDLE_EXTENSION;
        if (File.Exists(path)) return Bundle.OpenFile(path);
        GLogger.LogError("createFromCache not found:{0}", path);
        return null;
    }

    public string? GetUpdateAssetsPath(string subPath) => HasUpdateVersionRes(subPath) ? ResConst.wwwLocalCacheURL : null;

    public bool InAppSource(string path) => ResConst.IsAppSources(path);

    public void OnReStarGame() { }
}
