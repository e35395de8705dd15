using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.Lua;

namespace ResourceLib;

/// <summary>
/// What the program and the scripts use to get resources and scene objects. On top of the loader it
/// composes paths, decides whether a bundle stays open after a read, tracks the instances it makes
/// so recycling gives back their counts, pools recycled instances, recycles after a delay and feeds
/// asynchronous template loads and instantiations through queues, one of each per frame.
/// Main thread only.
/// </summary>
public static partial class ResourceMgr
{
    public static int maxNum = 128;
    public static float clearCacheTime = 180f;
    public static int checkCacheFrame = 300;
    public static bool useQueueLoad = true;
    public static int loadingMax = 3;
    public const string pathFormat = "{0}/{1}";
    public const string pathFormatAim = "animations/{0}{1}/animation/{2}";

    public static string s_strToluaLocalDir = string.Empty;

    /// <summary>Real-time clock of the pool's idle times; tests replace it.</summary>
    internal static Func<float> s_realtime = () => Clock.RealTimeSinceStartup;

    private const string CLONE_SUFFIX = "(Clone)";

    // Each instance made here, with the path whose count it holds.
    private static readonly Dictionary<object, string> _assets = new(ReferenceEqualityComparer.Instance);

    private static AssetLoadMgr Loader => AssetLoadMgr.instance;

    public static void SetToluaLocalDir(string strToluaLocalDir) => s_strToluaLocalDir = strToluaLocalDir ?? string.Empty;

    // ---------------------------------------------------------------- assets

    /// <summary>
    /// Loads <paramref name="name"/> (a resource path): synchronously without <paramref name="onComplete"/>,
    /// else in the background, the object going to <paramref name="onComplete"/> and none returned.
    /// </summary>
    public static T? GetAsset<T>(string name, Action<T?>? onComplete = null) where T : Asset
    {
        if (string.IsNullOrEmpty(name))
        {
            GLogger.LogError("Load error Res name = ");
            Call(onComplete, null);
            return null;
        }
        name = name.ToLowerInvariant();
        var vm = VersionMgr.instance;
        if (!vm.AppSplitLoaded() && !vm.HasUpdateVersionRes(name) && !vm.InAppSource(name))
        {
            // A split pack that should hold it may not be in place yet: say so whether or not it is found.
            var probe = Loader.GetAsset<T>(name);
            if (probe == null)
            {
                GLogger.LogError("Load error Res name = " + name);
                Call(onComplete, null);
                return null;
            }
            GLogger.LogError("Load error Res name = " + name + ", But the resources exist!");
        }
        if (onComplete == null) return Loader.GetAsset<T>(name);
        Loader.GetAssetAsync(name, onComplete);
        return null;
    }

    public static string? GetText(string resDir, string name) => ReadAndGiveBack<TextAsset>(Compose(resDir, name))?.Text;

    public static byte[]? GetBytes(string resDir, string name) => ReadAndGiveBack<TextAsset>(Compose(resDir, name))?.Bytes;

    public static Texture? GetTexture(string resDir, string name) => ReadAndCloseHandle<Texture>(Compose(resDir, name));

    public static Shader? GetShader(string path) => ReadAndCloseHandle<Shader>(path);

    public static Material? GetMaterial(string path) => ReadAndCloseHandle<Material>(path);

    /// <summary>An animation controller: a base controller or an override of one.</summary>
    public static AnimationControllerAsset? GetController(string name) => ReadAndCloseHandle<AnimationControllerAsset>(name);

    public static AudioClip? GetAudioClip(string path) => ReadAndCloseHandle<AudioClip>(path);

    public static AnimationClip? GetAnim(string resDir, string name) =>
        ReadAndCloseHandle<AnimationClip>("animations/" + resDir + "/animation/" + name);

    /// <summary>A template; its bundle stays open (instances are made from it later).</summary>
    public static Template? GetPrefab(string resDir, string name) => GetAsset<Template>(Compose(resDir, name));

    public static Asset? GetObject(string resDir, string name) => GetAsset<Asset>(Compose(resDir, name));

    /// <summary>A template in the background, through the load queue (one start per frame).</summary>
    public static void GetPrefabAsync(string resDir, string name, Action<Template?>? onComplete)
    {
        var path = Compose(resDir, name);
        GLogger.LogWarning("GetPrefabAsync:path=" + path);
        onComplete ??= static _ => { };
        if (useQueueLoad)
        {
            _queueLoadPaths.Add(path);
            _queueLoadActions.Add(onComplete);
        }
        else
        {
            GetAsset(path, onComplete);
        }
    }

    private static string Compose(string resDir, string name) => resDir + "/" + name;

    private static int CiteOf(string path) => Loader.FindInfo(path)?.cite ?? 0;

    // The counts this read took go back at once; the object stays usable.
    private static T? ReadAndGiveBack<T>(string path) where T : Asset
    {
        int before = CiteOf(path);
        var o = GetAsset<T>(path);
        int taken = CiteOf(path) - before;
        if (taken > 0) Loader.UnLoadAsset(path, true, taken);
        return o;
    }

    // The object stays loaded and counted; only the bundle file is let go.
    private static T? ReadAndCloseHandle<T>(string path) where T : Asset
    {
        var o = GetAsset<T>(path);
        if (o != null) Loader.UnLoadAsset(path, false, 1);
        return o;
    }

    // ---------------------------------------------------------------- instances

    public static SceneObject? Get(string resDir, string name)
    {
        var go = _Reuse(resDir, name);
        if (go != null) PlaceWorld(go, Vector3.Zero, Quaternion.Identity);
        return go;
    }

    public static SceneObject? Get(string resDir, string name, Vector3 position, Quaternion rotation)
    {
        var go = _Reuse(resDir, name);
        if (go != null) PlaceWorld(go, position, rotation);
        return go;
    }

    public static SceneObject? Get(string resDir, string name, SceneObject? parent) =>
        Get(resDir, name, parent, Vector3.Zero, Quaternion.Identity, Vector3.One);

    public static SceneObject? Get(string resDir, string name, SceneObject? parent, Vector3 localPosition, Quaternion localRotation) =>
        Get(resDir, name, parent, localPosition, localRotation, Vector3.One);

    public static SceneObject? Get(string resDir, string name, SceneObject? parent, Vector3 localPosition, Quaternion localRotation,
        Vector3 localScale)
    {
        var go = _Reuse(resDir, name);
        if (go != null) PlaceLocal(go, parent, localPosition, localRotation, localScale);
        return go;
    }

    /// <summary>
    /// As <see cref="Get(string,string)"/> for any object of the path: a template gives a tracked
    /// instance; another object (the engine cannot copy it) is the loaded object itself, its count
    /// given back by <see cref="Recycle(string)"/>.
    /// </summary>
    public static object? GetReuseObj(string resDir, string name)
    {
        var path = Compose(resDir, name).ToLowerInvariant();
        var pooled = GetForPool(path);
        if (pooled != null) return pooled;
        var obj = GetObject(resDir, name);
        return obj is Template t ? TrackInstance(t, resDir, path) : obj;
    }

    private static SceneObject? _Reuse(string resDir, string name)
    {
        var path = Compose(resDir, name).ToLowerInvariant();
        if (GetForPool(path) is SceneObject pooled) return pooled;
        var prefab = GetPrefab(resDir, name);
        return prefab == null ? null : TrackInstance(prefab, resDir, path);
    }

    /// <summary>An instance of a template just read (one count taken), tracked so recycling gives the count back.</summary>
    private static SceneObject? TrackInstance(Template template, string resDir, string path)
    {
        var go = Instantiator.Instantiate(template);
        if (go == null)
        {
            Loader.UnLoadAsset(path, true, 1);
            return null;
        }
        StripClone(go);
        // Panels are opened again and again: their bundles stay; anything else lets the file go.
        if (resDir != ResConst.UIDir) Loader.UnLoadAsset(path, false, 1);
        _assets[go] = path;
        return go;
    }

    public static void GetAsync(string resDir, string name, Action<SceneObject?>? onComplete) =>
        _Reuse(resDir, name, null, Vector3.Zero, Quaternion.Identity, Vector3.One, onComplete);

    public static void GetAsync(string resDir, string name, SceneObject? parent, Action<SceneObject?>? onComplete) =>
        _Reuse(resDir, name, parent, Vector3.Zero, Quaternion.Identity, Vector3.One, onComplete);

    public static void GetAsync(string resDir, string name, SceneObject? parent, Vector3 localPosition, Quaternion localRotation,
        Vector3 localScale, Action<SceneObject?>? onComplete) =>
        _Reuse(resDir, name, parent, localPosition, localRotation, localScale, onComplete);

    private static void _Reuse(string resDir, string name, SceneObject? parent, Vector3 localPosition, Quaternion localRotation,
        Vector3 localScale, Action<SceneObject?>? onComplete)
    {
        GLogger.Log("_Reuse:" + resDir + ", " + name);
        var path = Compose(resDir, name).ToLowerInvariant();
        if (GetForPool(path) is SceneObject pooled)
        {
            PlaceLocal(pooled, parent, localPosition, localRotation, localScale);
            Call(onComplete, pooled);
            GLogger.Log("++++++++++++++++++_Reuse.GetForPool:path=" + path);
            return;
        }
        GetPrefabAsync(resDir, name, prefab =>
        {
            // A failed load answers now, once; nothing is queued that could answer again.
            if (prefab == null)
            {
                Call(onComplete, null);
                return;
            }
            var li = ObjectPool.GetInstance<LoadInfo>();
            li.path = path;
            li.parent = parent;
            li.onComplete = onComplete;
            li.prefab = prefab;
            li.localPosition = localPosition;
            li.localRotation = localRotation;
            li.localScale = localScale;
            _queueInstancesInfos.Add(li);
            GLogger.Log("_Reuse.GetPrefabAsync complete : path=" + path);
        });
    }

    /// <summary>Makes the first queued instance (one per frame).</summary>
    private static void Instantiate()
    {
        var li = _queueInstancesInfos[0];
        _queueInstancesInfos.RemoveAt(0);
        SceneObject? go = null;
        var parent = li.parent;
        if (li.prefab != null && parent is { IsDestroyed: true })
        {
            // The place it was meant for is gone: no stray object in the scene, and its count goes back.
            GLogger.LogError("Instantiate: the parent is destroyed, path=" + li.path);
            Loader.UnLoadAsset(li.path, true, 1);
        }
        else if (li.prefab != null && (go = Instantiator.Instantiate(li.prefab)) != null)
        {
            StripClone(go);
            PlaceLocal(go, parent, li.localPosition, li.localRotation, li.localScale);
            if (!li.path.StartsWith(ResConst.UIDir, StringComparison.Ordinal)) Loader.UnLoadAsset(li.path, false, 1);
            _assets[go] = li.path;
        }
        else
        {
            GLogger.LogError("空预设错误:" + li.path + "___" + (parent?.ToString() ?? string.Empty));
            if (li.prefab != null) Loader.UnLoadAsset(li.path, true, 1);
        }
        var onComplete = li.onComplete;
        ObjectPool.ReturnInstance(li);
        Call(onComplete, go);
    }

    // ---------------------------------------------------------------- clones (not tracked, not pooled)

    public static SceneObject? Clone(Template? prefab) => Clone(prefab, null, Vector3.Zero, Quaternion.Identity, Vector3.One, world: true);

    public static SceneObject? Clone(Template? prefab, Vector3 position, Quaternion rotation) =>
        Clone(prefab, null, position, rotation, Vector3.One, world: true);

    public static SceneObject? Clone(Template? prefab, SceneObject? parent) =>
        Clone(prefab, parent, Vector3.Zero, Quaternion.Identity, Vector3.One, world: false);

    public static SceneObject? Clone(Template? prefab, SceneObject? parent, Vector3 localPosition, Quaternion localRotation) =>
        Clone(prefab, parent, localPosition, localRotation, Vector3.One, world: false);

    public static SceneObject? Clone(Template? prefab, SceneObject? parent, Vector3 localPosition, Quaternion localRotation,
        Vector3 localScale) =>
        Clone(prefab, parent, localPosition, localRotation, localScale, world: false);

    private static SceneObject? Clone(Template? prefab, SceneObject? parent, Vector3 p, Quaternion r, Vector3 s, bool world)
    {
        if (prefab == null) return null;
        var go = Instantiator.Instantiate(prefab);
        if (go == null) return null;
        go.Name = prefab.Name;
        if (world) PlaceWorld(go, p, r);
        else PlaceLocal(go, parent, p, r, s);
        return go;
    }

    // ---------------------------------------------------------------- placing

    private static void StripClone(SceneObject go)
    {
        if (go.Name.EndsWith(CLONE_SUFFIX, StringComparison.Ordinal)) go.Name = go.Name[..^CLONE_SUFFIX.Length];
    }

    private static void PlaceWorld(SceneObject go, Vector3 position, Quaternion rotation)
    {
        Detach(go);
        go.Position = position;
        go.Rotation = rotation;
    }

    private static void PlaceLocal(SceneObject go, SceneObject? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
    {
        if (parent == null) Detach(go);
        else go.SetParent(parent, false);
        go.LocalPosition = localPosition;
        go.LocalRotation = localRotation;
        go.LocalScale = localScale;
    }

    /// <summary>Makes <paramref name="go"/> a root; one taken from the kept pool root goes to the active scene, like a new instance.</summary>
    private static void Detach(SceneObject go)
    {
        if (go.Parent == null) return;
        var scene = go.Root.Scene;
        Scenes.MoveToScene(go, scene == null || scene.IsPersistent ? Scenes.Active : scene);
    }

    // ---------------------------------------------------------------- recycling

    public static void Recycle(string path) => Loader.UnLoadAsset(path, true, 1);

    public static void Recycle(string path, int num) => Loader.UnLoadAsset(path, true, num);

    public static void Recycle(string path, bool full) => Loader.UnLoadAsset(path, full, 1);

    public static void Recycle(object? go) => Recycle(go, true, true);

    public static void Recycle(object? go, bool canPool) => Recycle(go, canPool, true);

    /// <summary>
    /// <paramref name="canPool"/>: a tracked instance waits in the pool (keeping its count); an untracked one is destroyed.
    /// Otherwise a tracked instance gives back its count, and is destroyed when <paramref name="destroy"/>.
    /// </summary>
    public static void Recycle(object? go, bool canPool, bool destroy)
    {
        if (go == null) return;
        // Recycled now: a delay still running would otherwise take it back from its next user.
        CancelDelay(go);
        if (canPool)
        {
            if (_assets.TryGetValue(go, out var path)) AddToPool(go, path);
            else DestroyObject(go);
            return;
        }
        if (_assets.Remove(go, out var p)) Loader.UnLoadAsset(p, true, 1);
        if (destroy) DestroyObject(go);
    }

    private static bool IsAlive(object o) => o switch
    {
        SceneObject s => !s.IsDestroyed,
        Asset a => !a.IsUnloaded,
        _ => true,
    };

    private static void DestroyObject(object o)
    {
        // Loaded assets are shared and go through their counts; only scene objects are destroyed.
        if (o is SceneObject s) World.Destroy(s);
    }

    /// <summary>Whether <paramref name="go"/> is an instance this manager tracks (holding a count of its path).</summary>
    internal static string? TrackedPath(object go) => _assets.TryGetValue(go, out var p) ? p : null;

    internal static int TrackedCount => _assets.Count;

    private static void Call<T>(Action<T?>? action, T? value) where T : class
    {
        if (action == null) return;
        try { action(value); }
        catch (Exception e) { LuaLog.ScriptError(e.Message, e.StackTrace ?? string.Empty); }
    }
}
