using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Client.Tests.Support;

/// <summary>The resource system as a fresh start finds it, for fixtures that load real bundles.</summary>
internal static class FreshResources
{
    /// <summary>An empty cache folder (the process's own; see <see cref="ResConst.localCacheURL"/>).</summary>
    public static string EmptyCache()
    {
        var root = ResConst.localCacheURL;
        if (Directory.Exists(root)) Directory.Delete(root, true);
        Directory.CreateDirectory(root);
        return root;
    }

    /// <summary>Loader, version manager and resource manager reset, with an empty update index and the split gate open.</summary>
    public static void Reset(bool useUpdate)
    {
        AssetLoadMgr.useUpdate = useUpdate;
        AssetLoadMgr.instance.ResetAll();
        Preferences.DeleteKey(VersionMgr.LOCAL_UPDATE_RES_LIST_INFO_KEY);
        VersionMgr.ResetInstance();
        VersionMgr.instance.InitLocalVer();
        VersionMgr.instance.appSplitLoaded = true;
        ResourceMgr.ResetAll();
    }
}
