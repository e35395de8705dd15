namespace Quennbrook.Engine;

/// <summary>
/// Assets shipped in the package's resources folder, read by a path without extension
/// ("versionInfo", "sound/uisound/click"). The asset type's codec gives the extensions to try.
/// A missing or unreadable resource is a logged error and a null result.
/// </summary>
public static class BuiltinResources
{
    private static readonly Dictionary<(string Path, Type Type), Asset> s_cache = new();
    private static readonly List<ResourceRequest> s_pending = new();

    /// <summary>The folder read from; <see cref="AppPaths.ResourcesPath"/> unless set (tools). Null goes back to it.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string Root
    {
        get => s_root ?? AppPaths.ResourcesPath;
        set => s_root = value == null ? null : Path.GetFullPath(value);
    }

    private static string? s_root;

    public static T? Load<T>(string path) where T : Asset => Load(path, typeof(T)) as T;

    /// <summary>Loads the resource at <paramref name="path"/> as <paramref name="type"/> (or any asset type for <see cref="Asset"/>).</summary>
    public static Asset? Load(string path, Type type)
    {
        if (!TryFind(path, type, out var file, out var codec, out var key)) return null;
        if (s_cache.TryGetValue(key, out var cached) && !cached.IsUnloaded) return cached;
        try
        {
            return Remember(key, codec.Decode(NameOf(path), File.ReadAllBytes(file)));
        }
        catch (Exception e)
        {
            EngineLog.Error($"Resource '{path}' ({file}) could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>True when a resource of the type exists at the path.</summary>
    public static bool Exists(string path, Type type) => TryFind(path, type, out _, out _, out _, quiet: true);

    /// <summary>Starts reading the resource on a background task; it is decoded on the main thread at a frame boundary.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : Asset => LoadAsync(path, typeof(T));

    public static ResourceRequest LoadAsync(string path, Type type)
    {
        var request = new ResourceRequest(path);
        if (!TryFind(path, type, out var file, out var codec, out var key))
        {
            request.Finish(null);
            return request;
        }
        if (s_cache.TryGetValue(key, out var cached) && !cached.IsUnloaded)
        {
            request.Finish(cached);
            return request;
        }
        request.Begin(file, codec, key);
        lock (s_pending) s_pending.Add(request);
        return request;
    }

    /// <summary>Unloads a resource and forgets it; the next load reads the file again.</summary>
    public static void Unload(Asset asset)
    {
        foreach (var (key, value) in s_cache.ToArray())
            if (value == asset) s_cache.Remove(key);
        asset.Unload();
    }

    /// <summary>
    /// Unloads every loaded resource that nothing references. Referenced means held by anything
    /// that is itself alive: a scene object or its components, a bundle, the resource loader's
    /// entries, a script's handle, any code's field or local. This cache does not count: it only
    /// remembers what was read. Main thread; returns how many resources were unloaded.
    /// </summary>
    public static int UnloadUnused()
    {
        var (watched, parts) = LetGoOfCache();
        // What only the cache held is unreachable now: its finalizer hands it back (Asset.TakeLetGo).
        GC.Collect();
        GC.WaitForPendingFinalizers();
        foreach (var (key, weak) in watched)
        {
            if (weak.Target is not Asset kept) continue;
            kept.SweepArmed = false;
            GC.SuppressFinalize(kept);
            s_cache[key] = kept;
        }
        // A part something still uses (an atlas's texture drawn on its own) must outlive its whole:
        // such a whole is only forgotten, not unloaded.
        var usedParts = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        foreach (var weak in parts)
            if (weak.Target is Asset part) usedParts.Add(part);
        int unloaded = 0;
        foreach (var asset in Asset.TakeLetGo())
        {
            if (asset.Parts.Any(usedParts.Contains)) continue;
            asset.Unload();
            unloaded++;
        }
        return unloaded;
    }

    // Kept apart so no strong reference outlives it on the caller's stack.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (List<((string, Type) Key, WeakReference Weak)> Watched, List<WeakReference> Parts) LetGoOfCache()
    {
        var watched = new List<((string, Type), WeakReference)>(s_cache.Count);
        var parts = new List<WeakReference>();
        var armed = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        foreach (var (key, asset) in s_cache)
        {
            if (asset.IsUnloaded) continue;
            if (armed.Add(asset))
            {
                asset.SweepArmed = true;
                GC.ReRegisterForFinalize(asset);
                foreach (var part in asset.Parts) parts.Add(new WeakReference(part));
            }
            watched.Add((key, new WeakReference(asset)));
        }
        s_cache.Clear();
        return (watched, parts);
    }

    /// <summary>Forgets every loaded resource (without unloading them).</summary>
    public static void ClearCache() => s_cache.Clear();

    internal static void PumpAll()
    {
        ResourceRequest[] pending;
        lock (s_pending)
        {
            if (s_pending.Count == 0) return;
            pending = s_pending.ToArray();
        }
        foreach (var r in pending)
            if (r.Pump()) lock (s_pending) s_pending.Remove(r);
    }

    internal static Asset? Remember((string, Type) key, Asset? asset)
    {
        if (asset != null) s_cache[key] = asset;
        return asset;
    }

    private static string NameOf(string path) => Path.GetFileName(path.Replace('\\', '/').TrimEnd('/'));

    private static bool TryFind(string path, Type type, out string file, out AssetCodec codec, out (string, Type) key, bool quiet = false)
    {
        file = string.Empty;
        codec = null!;
        key = default;
        if (string.IsNullOrWhiteSpace(path))
        {
            if (!quiet) EngineLog.Error("Resource path is empty");
            return false;
        }
        string root = Root;
        string relative = path.Replace('\\', '/').TrimStart('/');
        string basePath = Path.GetFullPath(Path.Combine(root, relative));
        // Paths come from scripts and data files: nothing outside the resources folder is read.
        if (!basePath.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            if (!quiet) EngineLog.Error($"Resource path '{path}' leaves the resources folder");
            return false;
        }

        foreach (var candidate in CodecsFor(type))
        {
            foreach (var ext in candidate.Extensions)
            {
                var found = FindFile(root, basePath + ext);
                if (found == null) continue;
                file = found;
                codec = candidate;
                key = (relative, candidate.AssetType);
                return true;
            }
        }
        if (!quiet) EngineLog.Error($"Resource '{path}' of type {type.Name} not found in {root}");
        return false;
    }

    private static IEnumerable<AssetCodec> CodecsFor(Type type)
    {
        if (type != typeof(Asset) && AssetCodecs.ForType(type) is { } own)
        {
            yield return own;
            // Other codecs of the same type (meshes come as engine files and as OBJ).
            foreach (var c in AssetCodecs.All.Where(c => c != own && c.AssetType == own.AssetType).OrderBy(c => c.Tag, StringComparer.Ordinal))
                yield return c;
            yield break;
        }
        // A base type: every codec whose assets are of that type, longest extensions first so "a.prefab.json" wins over "a.json".
        foreach (var c in AssetCodecs.All.Where(c => type.IsAssignableFrom(c.AssetType))
                     .OrderByDescending(c => c.Extensions.Max(e => e.Length)).ThenBy(c => c.Tag, StringComparer.Ordinal))
            yield return c;
    }

    /// <summary>The file, matching names without regard to case when the exact name is missing (packages built on other systems).</summary>
    private static string? FindFile(string root, string fullPath)
    {
        if (File.Exists(fullPath)) return fullPath;
        string rel = Path.GetRelativePath(root, fullPath);
        string current = root;
        foreach (var part in rel.Split(Path.DirectorySeparatorChar))
        {
            if (!Directory.Exists(current)) return null;
            string? match = null;
            foreach (var entry in Directory.EnumerateFileSystemEntries(current))
                if (string.Equals(Path.GetFileName(entry), part, StringComparison.OrdinalIgnoreCase)) { match = entry; break; }
            if (match == null) return null;
            current = match;
        }
        return File.Exists(current) ? current : null;
    }
}

/// <summary>A resource being loaded in the background; <see cref="Asset"/> is set when it is done.</summary>
public sealed class ResourceRequest : IAsyncOperation
{
    private string? _file;
    private AssetCodec? _codec;
    private (string, Type) _key;
    private Task<byte[]>? _read;
    private long _length;
    private long _readBytes;
    private float _progress;

    internal ResourceRequest(string path) => Path = path;

    public string Path { get; }

    public Asset? Asset { get; private set; }

    public bool IsDone { get; private set; }

    /// <summary>0..1: reading up to 0.9, decoding the rest.</summary>
    public float Progress => IsDone ? 1f : _progress;

    bool IWaitable.KeepWaiting => !IsDone;

    internal void Finish(Asset? asset)
    {
        Asset = asset;
        IsDone = true;
    }

    internal void Begin(string file, AssetCodec codec, (string, Type) key)
    {
        _file = file;
        _codec = codec;
        _key = key;
        _read = Task.Run(() => ReadCounting(file));
    }

    private async Task<byte[]> ReadCounting(string file)
    {
        await using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        long length = fs.Length;
        var bytes = new byte[length];
        int done = 0;
        while (done < length)
        {
            int n = await fs.ReadAsync(bytes.AsMemory(done, (int)Math.Min(64 * 1024, length - done))).ConfigureAwait(false);
            if (n == 0) throw new EndOfStreamException($"{file} ended after {done} of {length} bytes");
            done += n;
            Interlocked.Exchange(ref _readBytes, done);
            Interlocked.Exchange(ref _length, length);
        }
        return bytes;
    }

    /// <summary>Main thread, once per frame; true when finished.</summary>
    internal bool Pump()
    {
        if (IsDone) return true;
        if (_read == null) { Finish(null); return true; }
        if (!_read.IsCompleted)
        {
            long length = Interlocked.Read(ref _length);
            _progress = length > 0 ? 0.9f * Interlocked.Read(ref _readBytes) / length : 0f;
            return false;
        }
        _progress = 0.9f;
        Asset? asset = null;
        try
        {
            asset = BuiltinResources.Remember(_key, _codec!.Decode(System.IO.Path.GetFileName(Path.TrimEnd('/')), _read.Result));
        }
        catch (Exception e)
        {
            var reason = e is AggregateException { InnerException: { } inner } ? inner.Message : e.Message;
            EngineLog.Error($"Resource '{Path}' ({_file}) could not be read: {reason}");
        }
        Finish(asset);
        return true;
    }
}
