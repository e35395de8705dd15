using Quennbrook.Engine;
using Quennbrook.Lua;

namespace ResourceLib;

/// <summary>
/// The one place where resources are loaded from storage and released again. Sources: the
/// built-in resources, bundle files in the cache folder, and bundles stored as byte assets in the
/// built-in resources. Every loaded path has one entry with a user count; a path is released when
/// its count drops to exactly zero and its type allows it. Main thread only.
/// </summary>
public sealed partial class AssetLoadMgr
{
    /// <summary>True when the game runs from bundles; false reads everything from the built-in resources.</summary>
    public static bool useUpdate;

    /// <summary>Debug builds also count objects read straight from the built-in resources.</summary>
    public static bool debugFlg = GLogger.isDebugBuild;

    public static readonly AssetLoadMgr instance = new();

    /// <summary>Real-time clock of the sweep throttle; tests replace it.</summary>
    internal static Func<float> s_realtime = () => Clock.RealTimeSinceStartup;

    private const float SWEEP_GAP = 2f;

    private readonly Dictionary<string, AssetInfo> _assetInfoTable = new();
    private readonly Dictionary<string, LoadInfo> _loadingInfoTable = new();
    private readonly List<LoadInfo> _stepSnapshot = new();
    private readonly HashSet<string> _openingDependencies = new();
    private string? _sceneDir;
    private string _lastSceneBundle = string.Empty;
    private string _lastSceneComBundle = string.Empty;
    private float _lastUnloadTime;
    public int gcFlg;

    /// <summary>How many sweeps have run; lets callers see that a deferred sweep was skipped.</summary>
    public int sweepCount { get; private set; }

    private AssetLoadMgr() { }

    // Read on first use, so setting the class's switches never depends on the resource settings loading.
    private string SceneDir => _sceneDir ??= ResConst.GetAssetDir(AssetType.scene);

    /// <summary>Asynchronous loads in flight.</summary>
    public int loadingCount => _loadingInfoTable.Count;

    // ---------------------------------------------------------------- synchronous loads

    /// <summary>Loads <paramref name="path"/> now and counts one user. Pack paths return none (the pack is what is kept).</summary>
    public T? GetAsset<T>(string path, bool isPack = false) where T : Asset => GetAsset(path, typeof(T), isPack) as T;

    public Asset? GetAsset(string path, Type resType, bool isPack = false)
    {
        if (string.IsNullOrEmpty(path))
        {
            GLogger.LogError("GetAsset: empty path");
            return null;
        }
        path = path.ToLowerInvariant();
        var type = ResConst.GetAssetType(path);
        _assetInfoTable.TryGetValue(path, out var info);
        bool pack = isPack || ResConst.IsPackBundle(type);

        if (info != null)
        {
            if (pack)
            {
                info.cite++;
                return null;
            }
            if (info.obj != null)
            {
                info.cite++;
                return Fit(info.obj, resType);
            }
            if (info.assetBundle != null)
            {
                // The bundle is open (a scene bundle, or its object was asked for as another type): no second copy.
                var main = Fit(GetMainAsset(info.assetBundle), resType);
                info.obj ??= main;
                info.cite++;
                return main;
            }
        }

        Bundle? ab = useUpdate ? VersionMgr.instance.GetUpdateAssetBundle(path, type) : null;
        if (ab == null)
        {
            if (!useUpdate)
            {
                var res = BuiltinResources.Load(path, resType);
                if (debugFlg && res != null) Register(path, null, res, type, null);
                return res;
            }
            if (ResConst.InResoures(type))
            {
                var textAsset = BuiltinResources.Load<TextAsset>(path);
                var bytes = textAsset?.Bytes;
                if (textAsset != null) BuiltinResources.Unload(textAsset);
                ab = bytes is { Length: > 0 } ? Bundle.OpenBytes(bytes) : null;
                if (ab == null)
                {
                    GLogger.LogError("getAsset not find:type={0},path={1},textAsset={2},bytes={3},ab={4},resType={5}",
                        type, path, textAsset, bytes?.Length, null, resType.Name);
                    return null;
                }
            }
            else
            {
                var fn = ResConst.localCacheURL + path + ResConst.BUNDLE_EXTENSION;
                ab = File.Exists(fn) ? Bundle.OpenFile(fn) : null;
                if (ab == null)
                {
                    GLogger.LogError("GetAsset not find: type={0},path={1},fn={2},res={3},ab={4},resType={5}",
                        type, path, fn, null, null, resType.Name);
                    return null;
                }
            }
        }
        // Shaders and common atlases are used together: read them in one go rather than one by one later.
        if (type is AssetType.shader or AssetType.comAtla) ab.GetAll();

        var deps = info == null ? LoadDependencies(path, type, ab) : null;
        var obj = Fit(GetMainAsset(ab), resType);
        Register(path, ab, obj, type, deps);
        return obj;
    }

    // ---------------------------------------------------------------- asynchronous loads

    public void GetAssetAsync<T>(string path, Action<T?>? callBackFunc, Action<float>? progressCallFunc = null, bool isPack = false)
        where T : Asset =>
        GetAssetAsync(path, typeof(T), callBackFunc == null ? null : o => callBackFunc(o as T), progressCallFunc, isPack);

    /// <summary>
    /// Loads <paramref name="path"/> in the background; <paramref name="callBackFunc"/> runs once, in a later
    /// <see cref="Step"/>, or at once when the path is loaded already. Requests for a path in flight share its load.
    /// </summary>
    public void GetAssetAsync(string path, Type resType, Action<Asset?>? callBackFunc, Action<float>? progressCallFunc = null,
        bool isPack = false)
    {
        if (string.IsNullOrEmpty(path))
        {
            LuaLog.ScriptError("GetAssetAsync: empty path", string.Empty);
            Call(callBackFunc, null);
            return;
        }
        path = path.ToLowerInvariant();
        var type = ResConst.GetAssetType(path);
        _assetInfoTable.TryGetValue(path, out var info);
        bool pack = isPack || ResConst.IsPackBundle(type);

        if (info != null)
        {
            if (pack)
            {
                // Loaded already; the caller still hears back, with none as a synchronous pack request gets.
                info.cite++;
                Call(callBackFunc, null);
                return;
            }
            if (info.obj != null)
            {
                info.cite++;
                Call(callBackFunc, Fit(info.obj, resType));
                return;
            }
            if (info.assetBundle != null)
            {
                var main = Fit(GetMainAsset(info.assetBundle), resType);
                info.obj ??= main;
                info.cite++;
                Call(callBackFunc, main);
                return;
            }
        }

        LoadInfo? target = null;
        void Handler(Bundle? ab, Asset? obj) => OnLoaded(path, type, resType, ab, obj, target!.failText, callBackFunc);

        if (_loadingInfoTable.TryGetValue(path, out var running))
        {
            target = running;
            running.loadAsestCallbackFuncList.Add(Handler);
            return;
        }

        target = ObjectPool.GetInstance<LoadInfo>();
        target.path = path;
        target.type = type;
        target.loadAsestCallbackFuncList.Add(Handler);
        target.progressCallFunc = progressCallFunc;
        var cacheFile = ResConst.localCacheURL + path + ResConst.BUNDLE_EXTENSION;
        if (useUpdate && VersionMgr.instance.HasUpdateVersionRes(path))
        {
            target.www = Bundle.OpenFileAsync(cacheFile);
            target.failText = "GetUpdateAssetsAsycn not found:type={0},path={1},resType={2}";
        }
        else if (!useUpdate || ResConst.InResoures(type))
        {
            target.resourceRequest = BuiltinResources.LoadAsync(path, resType);
            target.failText = "Resources.LoadAsync not found: type={0}, path={1}, resType={2}";
        }
        else
        {
            target.www = Bundle.OpenFileAsync(cacheFile);
            target.failText = "wwwLocalCacheURLDir not found: type={0}, path={1}, resType={2}";
        }
        _loadingInfoTable.Add(path, target);
    }

    private void OnLoaded(string path, AssetType type, Type resType, Bundle? ab, Asset? obj, string failText, Action<Asset?>? callBack)
    {
        if (type == AssetType.scene)
        {
            if (ab != null)
            {
                Register(path, ab, null, type, null);
                Call(callBack, null);
                return;
            }
        }
        else if (ab != null || obj != null)
        {
            var o = Fit(obj, resType);
            Register(path, ab, o, type, null);
            Call(callBack, o);
            return;
        }
        LuaLog.ScriptError(string.Format(failText, type, path, resType.Name), string.Empty);
        Call(callBack, null);
    }

    /// <summary>Once per frame: advances the loads in flight and a requested sweep.</summary>
    public void Step()
    {
        if (_loadingInfoTable.Count > 0)
        {
            _stepSnapshot.Clear();
            _stepSnapshot.AddRange(_loadingInfoTable.Values);
            foreach (var li in _stepSnapshot)
            {
                // A handler of an earlier load may have cleared the loader.
                if (!_loadingInfoTable.TryGetValue(li.path, out var current) || current != li) continue;
                if (li.resourceRequest != null)
                {
                    if (!li.resourceRequest.IsDone) continue;
                }
                else if (li.www != null)
                {
                    if (!li.www.IsDone && li.www.Progress < 1f)
                    {
                        li.ReportProgress(li.www.Progress);
                        continue;
                    }
                    li.ReportProgress(1f);
                }
                _loadingInfoTable.Remove(li.path);
                Complete(li);
                ObjectPool.ReturnInstance(li);
            }
            _stepSnapshot.Clear();
        }

        if (gcFlg > 0)
        {
            gcFlg--;
            if (gcFlg == 0) Sweep(false);
        }
    }

    private void Complete(LoadInfo li)
    {
        li.isDone = true;
        Bundle? ab = null;
        Asset? obj = null;
        List<string>? deps = null;
        bool hadEntry = _assetInfoTable.TryGetValue(li.path, out var existing);
        if (li.resourceRequest != null)
        {
            obj = li.resourceRequest.Asset;
        }
        else if (li.www != null)
        {
            ab = li.www.Result;
            if (existing?.assetBundle != null)
            {
                // Loaded synchronously meanwhile: keep the entry's bundle, drop the second copy.
                if (ab != null && ab != existing.assetBundle) ab.Close(true);
                ab = existing.assetBundle;
                obj = existing.obj ?? GetMainAsset(ab);
            }
            else if (ab != null)
            {
                if (!hadEntry) deps = LoadDependencies(li.path, li.type, ab);
                obj = GetMainAsset(ab);
            }
        }

        var handlers = li.loadAsestCallbackFuncList;
        for (int i = 0; i < handlers.Count; i++)
        {
            try { handlers[i](ab, obj); }
            catch (Exception e) { LuaLog.ScriptError(e.Message, e.StackTrace ?? string.Empty); }
        }
        handlers.Clear();

        if (deps is { Count: > 0 })
        {
            if (!hadEntry && _assetInfoTable.TryGetValue(li.path, out var created)) created.dependencies.AddRange(deps);
            else foreach (var d in deps) UnLoadAsset(d, true, 1);
        }
    }

    // ---------------------------------------------------------------- entries

    private void Register(string path, Bundle? ab, Asset? obj, AssetType type, List<string>? deps)
    {
        if (_assetInfoTable.TryGetValue(path, out var info))
        {
            info.cite++;
            // An entry whose handle was released takes the newly opened bundle, so it is closed with the entry.
            if (info.assetBundle == null && ab is { IsClosed: false }) info.assetBundle = ab;
            info.obj ??= obj;
            return;
        }
        info = ObjectPool.GetInstance<AssetInfo>();
        info.cite = 1;
        info.path = path;
        info.type = type;
        info.assetBundle = ab;
        info.obj = obj;
        if (deps != null) info.dependencies.AddRange(deps);
        _assetInfoTable.Add(path, info);
    }

    /// <summary>Opens the bundles <paramref name="ab"/> refers to, counting one user of each for the new entry.</summary>
    private List<string>? LoadDependencies(string path, AssetType type, Bundle ab)
    {
        if (ab.Dependencies.Count == 0 || !ResConst.HasReferBundle(type)) return null;
        if (!_openingDependencies.Add(path)) return null;
        try
        {
            List<string>? loaded = null;
            foreach (var name in ab.Dependencies)
            {
                var dep = name.ToLowerInvariant();
                if (dep == path || _openingDependencies.Contains(dep)) continue;
                GetAsset(dep, typeof(Asset), true);
                if (!_assetInfoTable.ContainsKey(dep)) continue;
                (loaded ??= new List<string>()).Add(dep);
            }
            return loaded;
        }
        finally { _openingDependencies.Remove(path); }
    }

    /// <summary>The entry's bundle, without counting a user.</summary>
    public Bundle? GetAssetsAB(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        return _assetInfoTable.TryGetValue(path.ToLowerInvariant(), out var info) ? info.assetBundle : null;
    }

    /// <summary>The bundle's main object: none for no bundle, an empty one or a bundle of scenes. Atlases are reached through their template.</summary>
    public static Asset? GetMainAsset(Bundle? ab)
    {
        if (ab == null || ab.IsClosed || ab.Names.Count == 0 || ab.HoldsScenes) return null;
        var name = ab.MainName ?? ab.Names[0];
        if (name.Contains("atlas_", StringComparison.Ordinal)) name = Path.ChangeExtension(name, ".prefab");
        return ab.Get(name, typeof(Asset));
    }

    // ---------------------------------------------------------------- release

    /// <summary>
    /// <paramref name="full"/>: gives back <paramref name="num"/> users and releases the path when that takes its
    /// count to exactly zero and its type allows it. Otherwise closes only the bundle handle; loaded objects stay.
    /// </summary>
    public void UnLoadAsset(string path, bool full = true, int num = 1)
    {
        if (string.IsNullOrEmpty(path)) return;
        path = path.ToLowerInvariant();
        if (!_assetInfoTable.TryGetValue(path, out var info)) return;
        if (full)
        {
            int before = info.cite;
            info.cite -= num;
            if (num > 0 && num == before && Array.IndexOf(ResConst.stayMemery, path) < 0 && ResConst.CanUnLoadAsset(path))
            {
                _assetInfoTable.Remove(path);
                ReleaseBundle(info, true);
                foreach (var dep in info.dependencies) UnLoadAsset(dep, true, 1);
                ObjectPool.ReturnInstance(info);
            }
        }
        else if (ResConst.CanUnLoadAsset(path))
        {
            ReleaseBundle(info, false);
        }
    }

    private static void ReleaseBundle(AssetInfo info, bool full)
    {
        if (info.assetBundle != null)
        {
            info.assetBundle.Close(full);
            info.assetBundle = null;
        }
        if (!full) return;
        var obj = info.obj;
        info.obj = null;
        // Templates stay with the instances made from them; anything else goes back to the engine.
        if (obj != null && obj is not Template && !obj.IsUnloaded) BuiltinResources.Unload(obj);
    }

    // ---------------------------------------------------------------- sweeps

    /// <summary>Sweeps unreferenced engine assets: at once with <paramref name="force"/>, else two steps later.</summary>
    public void GC(bool force)
    {
        if (force) Sweep(true);
        else gcFlg = 2;
    }

    private void Sweep(bool force)
    {
        float now = s_realtime();
        if (!force && now - _lastUnloadTime < SWEEP_GAP) return;
        BuiltinResources.UnloadUnused();
        System.GC.Collect();
        _lastUnloadTime = now;
        sweepCount++;
        if (force && debugFlg) LuaLog.Print(GetCacheInfo());
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Loads the scene's group bundle, then the scene bundle; progress runs 0..0.5 and 0.5..1.</summary>
    public void LoadUpdateScene(string sceneName, Action<float>? onProgress, Action<object?>? onCompleted)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            GLogger.LogError("LoadUpdateScene: the scene name is empty");
            onCompleted?.Invoke(null);
            return;
        }
        _lastSceneBundle = SceneDir + sceneName.ToLowerInvariant();
        var com = ResConst.GetSceneCom(ResConst.GetSceneGroup(sceneName));
        _lastSceneComBundle = SceneDir + com + "/" + com;
        var sceneBundle = _lastSceneBundle;
        GetAssetAsync(_lastSceneComBundle, typeof(Asset),
            _ => GetAssetAsync(sceneBundle, typeof(Asset), o => onCompleted?.Invoke(o),
                onProgress == null ? null : p => onProgress(0.5f + p * 0.5f)),
            onProgress == null ? null : p => onProgress(p * 0.5f));
    }

    public void DestroyLastScene()
    {
        if (string.IsNullOrEmpty(_lastSceneBundle))
        {
            GLogger.LogWarning("清理场景失败，DestroyLastScene, string.IsNullOrEmpty, lastlevel={0}", _lastSceneBundle);
            return;
        }
        UnLoadAsset(_lastSceneBundle, true, 1);
        UnLoadAsset(_lastSceneComBundle, true, 1);
        _lastSceneBundle = string.Empty;
        _lastSceneComBundle = string.Empty;
    }

    public void CleanSceneBundle()
    {
        if (string.IsNullOrEmpty(_lastSceneBundle)) return;
        UnLoadAsset(_lastSceneBundle, false, 0);
        UnLoadAsset(_lastSceneComBundle, false, 0);
    }

    // ---------------------------------------------------------------- clearing

    /// <summary>Drops the loads in flight and releases every entry that may go; kept ones stay with a count of 0.</summary>
    public void Clear()
    {
        DropLoads();
        foreach (var info in _assetInfoTable.Values.ToArray())
        {
            if (ResConst.CanUnLoadAsset(info.path))
            {
                _assetInfoTable.Remove(info.path);
                ReleaseBundle(info, true);
                ObjectPool.ReturnInstance(info);
            }
            else
            {
                info.cite = 0;
            }
        }
        Sweep(true);
    }

    private void DropLoads()
    {
        foreach (var li in _loadingInfoTable.Values)
        {
            // Nobody waits for it any more; the bundle it opens is closed when it arrives.
            if (li.www != null) li.www.Completed += op => op.Result?.Close(true);
            ObjectPool.ReturnInstance(li);
        }
        _loadingInfoTable.Clear();
    }

    /// <summary>Forgets everything, kept resources too (tests start from an empty loader).</summary>
    internal void ResetAll()
    {
        DropLoads();
        foreach (var info in _assetInfoTable.Values.ToArray()) ReleaseBundle(info, true);
        _assetInfoTable.Clear();
        _lastSceneBundle = _lastSceneComBundle = string.Empty;
        gcFlg = 0;
        _lastUnloadTime = 0f;
        sweepCount = 0;
    }

    /// <summary>One line per entry: path, ":" and the entry's text form.</summary>
    public string GetCacheInfo()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var (path, info) in _assetInfoTable) sb.Append(path).Append(':').Append(info).Append('\n');
        return sb.ToString();
    }

    /// <summary>The entry of a path, for inspection; null when none.</summary>
    internal AssetInfo? FindInfo(string path) =>
        _assetInfoTable.TryGetValue(path.ToLowerInvariant(), out var info) ? info : null;

    private static Asset? Fit(Asset? obj, Type resType) => obj != null && resType.IsInstanceOfType(obj) ? obj : null;

    private static void Call(Action<Asset?>? callBack, Asset? obj)
    {
        if (callBack == null) return;
        try { callBack(obj); }
        catch (Exception e) { LuaLog.ScriptError(e.Message, e.StackTrace ?? string.Empty); }
    }
}
