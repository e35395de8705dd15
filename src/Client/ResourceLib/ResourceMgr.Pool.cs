using System.Numerics;
using Quennbrook.Engine;

namespace ResourceLib;

public static partial class ResourceMgr
{
    // The pool: three lists indexed alike (path, its recycled instances used as a stack, last use).
    private static readonly List<string> _poolerKey = new();
    private static readonly List<List<object>> _pooler = new();
    private static readonly List<float> _cacheUseTimes = new();
    private static SceneObject? _gameObjectPool;

    private static readonly Dictionary<object, DelayDestroyInfo> _delayDestroy = new(ReferenceEqualityComparer.Instance);
    private static readonly List<object> _delayKeys = new();

    private static readonly List<string> _queueLoadPaths = new();
    private static readonly List<Action<Template?>> _queueLoadActions = new();
    private static readonly List<LoadInfo> _queueInstancesInfos = new();
    private static int _checkCacheFrameCount;

    internal static int QueuedLoadCount => _queueLoadPaths.Count;
    internal static int QueuedInstanceCount => _queueInstancesInfos.Count;
    internal static int DelayedCount => _delayDestroy.Count;
    internal static IReadOnlyList<string> PoolKeys => _poolerKey;
    internal static SceneObject? PoolRoot => _gameObjectPool;

    internal static int PooledCount(string path)
    {
        int i = _poolerKey.LastIndexOf(path.ToLowerInvariant());
        return i < 0 ? 0 : _pooler[i].Count;
    }

    // ---------------------------------------------------------------- delayed recycling

    public static void RecycleDelay(object? go, float delay) => RecycleDelay(go, delay, true);

    /// <summary>Recycles <paramref name="go"/> once <paramref name="delay"/> seconds of frames have passed; a second call keeps the first delay.</summary>
    public static void RecycleDelay(object? go, float delay, bool canPool)
    {
        if (go == null || _delayDestroy.ContainsKey(go)) return;
        _delayDestroy.Add(go, ObjectPool.GetInstance<DelayDestroyInfo>().Init(delay, canPool));
    }

    private static void CancelDelay(object go)
    {
        if (_delayDestroy.Remove(go, out var info)) ObjectPool.ReturnInstance(info);
    }

    private static void StepDelays(float dt)
    {
        if (_delayDestroy.Count == 0) return;
        _delayKeys.Clear();
        _delayKeys.AddRange(_delayDestroy.Keys);
        foreach (var go in _delayKeys)
        {
            if (!_delayDestroy.TryGetValue(go, out var info)) continue;
            info.delay -= dt;
            if (info.delay > 0f) continue;
            _delayDestroy.Remove(go);
            bool canPool = info.canPool;
            ObjectPool.ReturnInstance(info);
            // Destroyed meanwhile: nothing left to recycle.
            if (IsAlive(go)) Recycle(go, canPool);
        }
        _delayKeys.Clear();
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Once per frame: delayed recycles, one queued template load, one queued instantiation, the pool's idle check.</summary>
    public static void Step()
    {
        StepDelays(Clock.Delta);

        if (_queueLoadPaths.Count > 0 && Loader.loadingCount < loadingMax)
        {
            var path = _queueLoadPaths[0];
            var action = _queueLoadActions[0];
            _queueLoadPaths.RemoveAt(0);
            _queueLoadActions.RemoveAt(0);
            GetAsset(path, action);
        }

        if (_queueInstancesInfos.Count > 0) Instantiate();

        if (++_checkCacheFrameCount >= checkCacheFrame)
        {
            _checkCacheFrameCount = 0;
            CheckIdleKeys();
        }
    }

    private static void CheckIdleKeys()
    {
        float now = s_realtime();
        for (int i = _poolerKey.Count - 1; i >= 0; i--)
            if (now - _cacheUseTimes[i] > clearCacheTime) ClearCache(i);
    }

    // ---------------------------------------------------------------- the pool

    /// <summary>A recycled instance of <paramref name="path"/>, or none.</summary>
    private static object? GetForPool(string path)
    {
        int i = _poolerKey.IndexOf(path);
        if (i < 0) return null;
        _cacheUseTimes[i] = s_realtime();
        var list = _pooler[i];
        while (list.Count > 0)
        {
            var go = list[^1];
            list.RemoveAt(list.Count - 1);
            if (IsAlive(go)) return go;
            // Destroyed while it waited: its count would otherwise never come back.
            if (_assets.Remove(go, out var p)) Loader.UnLoadAsset(p, true, 1);
        }
        return null;
    }

    private static void AddToPool(object? go, string path)
    {
        if (go == null) return;
        int i = _poolerKey.IndexOf(path);
        if (i < 0)
        {
            if (_poolerKey.Count >= maxNum) ClearCache(0);
            _poolerKey.Add(path);
            _pooler.Add(new List<object>());
            _cacheUseTimes.Add(s_realtime());
            i = _poolerKey.Count - 1;
        }
        else
        {
            _cacheUseTimes[i] = s_realtime();
            // Recycled twice: one entry, or two later users would share it.
            if (_pooler[i].Contains(go)) return;
        }
        _pooler[i].Add(go);

        if (_gameObjectPool == null || _gameObjectPool.IsDestroyed)
        {
            _gameObjectPool = new SceneObject("_gameObjectPool");
            _gameObjectPool.Position = new Vector3(0f, -10000f, 0f);
            _gameObjectPool.SetActive(false);
            World.KeepAcrossLoads(_gameObjectPool);
        }
        if (go is SceneObject s) s.SetParent(_gameObjectPool, false);
    }

    /// <summary>Empties the last pool key named <paramref name="name"/>.</summary>
    public static void ClearCache(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        int i = _poolerKey.LastIndexOf(name.ToLowerInvariant());
        if (i >= 0) ClearCache(i);
    }

    private static void ClearCache(int i)
    {
        var path = _poolerKey[i];
        var list = _pooler[i];
        int n = list.Count;
        for (int k = list.Count - 1; k >= 0; k--)
        {
            DestroyObject(list[k]);
            _assets.Remove(list[k]);
        }
        list.Clear();
        if (n > 0) Loader.UnLoadAsset(path, true, n);
        _poolerKey.RemoveAt(i);
        _pooler.RemoveAt(i);
        _cacheUseTimes.RemoveAt(i);
    }

    /// <summary>Recycles every scheduled object now, then empties the whole pool.</summary>
    public static void ClearCacheAll()
    {
        _delayKeys.Clear();
        _delayKeys.AddRange(_delayDestroy.Keys);
        for (int k = _delayKeys.Count - 1; k >= 0; k--)
        {
            var go = _delayKeys[k];
            if (!_delayDestroy.Remove(go, out var info)) continue;
            bool canPool = info.canPool;
            ObjectPool.ReturnInstance(info);
            if (IsAlive(go)) Recycle(go, canPool);
        }
        _delayKeys.Clear();
        _delayDestroy.Clear();
        for (int i = _poolerKey.Count - 1; i >= 0; i--) ClearCache(i);
        _poolerKey.Clear();
        _pooler.Clear();
        _cacheUseTimes.Clear();
    }

    // ---------------------------------------------------------------- restart

    /// <summary>
    /// When the game restarts: the version manager's game state, the object pools, the pool and its
    /// root, both queues, the script table and the instance records go; the loader keeps only what
    /// it never releases. Scheduled delayed recycles stay (objects destroyed meanwhile are skipped).
    /// </summary>
    public static void Clear()
    {
        EngineLog.Error("ResourceMgr.Clear 清理数据开始");
        VersionMgr.instance.OnReStarGame();
        AvatarMgr.Clear();
        ObjectPool.Clear();
        ResetState(destroyPoolNow: false);
        Loader.Clear();
    }

    /// <summary>The pool, its root, the queues, the script table and the instance records: what a restart and a fresh start both drop.</summary>
    private static void ResetState(bool destroyPoolNow)
    {
        if (_gameObjectPool is { IsDestroyed: false })
        {
            if (destroyPoolNow) World.DestroyNow(_gameObjectPool);
            else World.Destroy(_gameObjectPool);
        }
        _gameObjectPool = null;
        _poolerKey.Clear();
        _pooler.Clear();
        _cacheUseTimes.Clear();
        _queueLoadPaths.Clear();
        _queueLoadActions.Clear();
        _queueInstancesInfos.Clear();
        s_luaByteTable = null;
        _assets.Clear();
    }

    /// <summary>Forgets everything, delayed recycles and settings too (tests start from nothing).</summary>
    internal static void ResetAll()
    {
        ResetState(destroyPoolNow: true);
        _delayDestroy.Clear();
        _checkCacheFrameCount = 0;
        maxNum = 128;
        clearCacheTime = 180f;
        checkCacheFrame = 300;
        useQueueLoad = true;
        loadingMax = 3;
        s_realtime = () => Clock.RealTimeSinceStartup;
    }
}
