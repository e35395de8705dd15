using System.Collections.Concurrent;
using System.Diagnostics;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.Lua.Hosting;

/// <summary>
/// Desktop development with local scripts: watches the script folder and runs a changed module
/// again in the running VM, so a game developer sees an edit without a restart. The module's table
/// keeps its identity (the old one reads and writes through to the new one) and keeps the fields
/// the new code does not set; the scripts hear "OnScriptReloading"(module, file) before and
/// "OnScriptReloaded"(module, ok) after. A file that does not compile or fails while it runs
/// leaves the old module in place and logs one error line.
/// </summary>
public sealed class LuaLiveReload : Component
{
    // The new module's value replaces the old in package.loaded; the old table is emptied into a
    // window onto the new one, so every holder of it sees the new functions and shared state.
    private const string ReloadSource = """
        local file, module = ...
        local loaded = package.loaded
        local name = module
        if loaded[name] == nil then name = module:gsub("%.", "/") end
        local old = loaded[name]
        if old == nil then return "skip" end
        local chunk, err = loadfile(file)
        if not chunk then return "error", err end
        local hook = rawget(_G, "OnScriptReloading")
        if type(hook) == "function" then hook(name, file) end
        local ok, result = xpcall(function() return chunk(name) end, debug.traceback)
        local after = rawget(_G, "OnScriptReloaded")
        if not ok then
            if type(after) == "function" then after(name, false) end
            return "error", result
        end
        if result == nil then result = loaded[name] ~= old and loaded[name] or true end
        if type(old) == "table" and type(result) == "table" and old ~= result and getmetatable(old) == nil then
            for k, v in pairs(old) do
                if rawget(result, k) == nil then rawset(result, k, v) end
            end
            for k in pairs(result) do rawset(old, k, nil) end
            for k in pairs(old) do rawset(old, k, nil) end
            setmetatable(old, { __index = result, __newindex = result })
        end
        loaded[name] = result
        if type(after) == "function" then after(name, true) end
        return "ok"
        """;

    private readonly ConcurrentDictionary<string, byte> _changed = new(StringComparer.Ordinal);
    private long _lastChange;
    private FileSystemWatcher? _watcher;
    private LuaVM? _compiledFor;
    private LuaFunctionRef? _reload;

    /// <summary>The watched folder (the one local scripts are read from).</summary>
    public string Folder { get; private set; } = string.Empty;

    /// <summary>Quiet time after the last change before reloading: an editor's save is several writes.</summary>
    public float settleSeconds = 0.2f;

    /// <summary>Module names reloaded so far, in order (tools and tests read it).</summary>
    public List<string> Reloaded { get; } = new();

    /// <summary>Watches <paramref name="folder"/> from a new object kept across scene loads.</summary>
    public static LuaLiveReload Watch(string folder)
    {
        var go = new SceneObject("LuaLiveReload") { Flags = SceneObjectFlags.HiddenAndNotSaved };
        World.KeepAcrossLoads(go);
        var reload = go.Add<LuaLiveReload>();
        reload.Start(folder);
        return reload;
    }

    private void Start(string folder)
    {
        Folder = Path.GetFullPath(folder);
        _watcher = new FileSystemWatcher(Folder, "*.lua")
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
        };
        _watcher.Changed += (_, e) => Note(e.FullPath);
        _watcher.Created += (_, e) => Note(e.FullPath);
        // Editors that save through a temporary file end with a rename onto the script.
        _watcher.Renamed += (_, e) => Note(e.FullPath);
        _watcher.Error += (_, e) => GLogger.LogWarning("Live reload: watching {0} failed ({1}); changes are no longer seen", Folder, e.GetException().Message);
        _watcher.EnableRaisingEvents = true;
        GLogger.Log("Live reload: watching " + Folder);
    }

    // Watcher threads only record; reloads run on the main thread.
    private void Note(string fullPath)
    {
        if (!fullPath.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) return;
        _changed[fullPath] = 0;
        Interlocked.Exchange(ref _lastChange, Stopwatch.GetTimestamp());
    }

    protected override void OnFrame()
    {
        if (_changed.IsEmpty) return;
        if (Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastChange)).TotalSeconds < settleSeconds) return;
        foreach (var path in _changed.Keys.Order(StringComparer.Ordinal).ToList())
        {
            _changed.TryRemove(path, out _);
            if (File.Exists(path)) Reload(Path.GetRelativePath(Folder, path).Replace('\\', '/'));
        }
    }

    /// <summary>
    /// Runs the script <paramref name="fileName"/> ("Map/Hero.lua") again when its module is loaded;
    /// true when it was reloaded. Main thread.
    /// </summary>
    public bool Reload(string fileName)
    {
        var vm = LuaClientBase.Current?.VM;
        if (vm == null || vm.IsClosed) return false;
        string file = LuaScriptLoader.NormalizeName(fileName);
        string module = file[..^".lua".Length].Replace('/', '.');
        object?[] result;
        try
        {
            result = Routine(vm).Call(file, module);
        }
        catch (LuaScriptException e)
        {
            // A hook of the scripts failed: the module itself may or may not have run.
            GLogger.LogError("Live reload of {0} failed in the scripts' reload hooks: {1}", file, FirstLine(e.Message));
            return false;
        }
        string outcome = result.Length > 0 ? result[0] as string ?? "" : "";
        if (outcome == "ok")
        {
            Reloaded.Add(module);
            GLogger.Log("Live reload: " + file);
            return true;
        }
        if (outcome == "error")
            GLogger.LogError("Live reload of {0} failed, the old code stays: {1}", file, FirstLine(result.Length > 1 ? result[1] as string : null));
        return false;
    }

    private LuaFunctionRef Routine(LuaVM vm)
    {
        if (_reload != null && _compiledFor == vm && _reload.IsAlive) return _reload;
        _reload?.Dispose();
        _reload = (LuaFunctionRef)vm.DoString("return function(...)\n" + ReloadSource + "\nend", "=live reload")[0]!;
        _compiledFor = vm;
        return _reload;
    }

    private static string FirstLine(string? message)
    {
        if (string.IsNullOrEmpty(message)) return "(no message)";
        int nl = message.IndexOf('\n');
        return nl < 0 ? message : message[..nl];
    }

    protected override void OnDestroyed()
    {
        _watcher?.Dispose();
        _watcher = null;
        if (_compiledFor is { IsClosed: false }) _reload?.Dispose();
        _reload = null;
    }
}
