using Quennbrook.Client.Tests.Support;
using Quennbrook.Engine;
using Quennbrook.Lua;
using ResourceLib;

namespace Quennbrook.Client.Tests.Loader;

/// <summary>
/// A fresh loader with its own built-in resources folder and an empty cache folder, a headless
/// host to drive frames, and the script error log captured. Restores the loader's switches.
/// </summary>
public sealed class LoaderEnv : IDisposable
{
    private readonly bool _oldUseUpdate = AssetLoadMgr.useUpdate;
    private readonly bool _oldDebug = AssetLoadMgr.debugFlg;
    private readonly Func<float> _oldClock = AssetLoadMgr.s_realtime;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qb-loader-" + Guid.NewGuid().ToString("N"));

    public LoaderEnv()
    {
        Host = new HeadlessHost();
        BuiltinRoot = Path.Combine(_dir, "Resources");
        Directory.CreateDirectory(BuiltinRoot);
        BuiltinResources.Root = BuiltinRoot;
        BuiltinResources.ClearCache();
        CacheRoot = FreshResources.EmptyCache();
        Mgr.ResetAll();
        SetIndex();
        LuaLog.ScriptErrorLogged += OnScriptError;
        EngineLog.MessageLogged += OnLog;
    }

    public HeadlessHost Host { get; }

    public AssetLoadMgr Mgr => AssetLoadMgr.instance;

    public string BuiltinRoot { get; }

    public string CacheRoot { get; }

    public List<string> ScriptErrors { get; } = new();

    public List<string> Errors { get; } = new();

    /// <summary>Puts <paramref name="paths"/> into the version manager's resource index (as stored after an update).</summary>
    public void SetIndex(params string[] paths)
    {
        if (paths.Length == 0) Preferences.DeleteKey(VersionMgr.LOCAL_UPDATE_RES_LIST_INFO_KEY);
        else Preferences.SetString(VersionMgr.LOCAL_UPDATE_RES_LIST_INFO_KEY, ";3;" + string.Join(",", paths));
        VersionMgr.ResetInstance();
        VersionMgr.instance.InitLocalVer();
    }

    /// <summary>Writes a bundle named <paramref name="path"/> whose main asset is a text; returns its bytes.</summary>
    public static byte[] TextBundle(string path, string text, bool scenes = false, params string[] dependencies)
    {
        var w = new BundleWriter(path) { HoldsScenes = scenes };
        if (!scenes)
        {
            w.Add(new TextAsset("main.txt", text));
            w.MainName = "main.txt";
        }
        foreach (var d in dependencies) w.AddDependency(d);
        return w.ToBytes();
    }

    /// <summary>A bundle file in the cache folder, where updates and first-run decompression put them.</summary>
    public string CacheBundle(string path, string text, bool scenes = false, params string[] dependencies) =>
        Write(Path.Combine(CacheRoot, path + ResConst.BUNDLE_EXTENSION), TextBundle(path, text, scenes, dependencies));

    /// <summary>A bundle stored as a byte asset in the built-in resources.</summary>
    public string BuiltinBundleBytes(string path, string text) =>
        Write(Path.Combine(BuiltinRoot, path + ".bytes"), TextBundle(path, text));

    /// <summary>A plain built-in resource: a template whose name tells where it came from.</summary>
    public string BuiltinTemplate(string path, string name) =>
        Write(Path.Combine(BuiltinRoot, path + ".prefab.json"),
            System.Text.Encoding.UTF8.GetBytes("{\"objects\":[{\"name\":\"" + name + "\"}]}"));

    /// <summary>Steps frames (engine, then loader) until <paramref name="done"/> holds.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Host.Step();
            Mgr.Step();
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "the loader did not finish in time");
    }

    /// <summary>Where an object came from, by what the fixtures put in it.</summary>
    public static string SourceOf(Asset? a) => a switch
    {
        null => "none",
        Template t => "builtin:" + t.Document.Roots[0].Name,
        TextAsset text => text.Text,
        _ => a.GetType().Name,
    };

    private static string Write(string file, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    private void OnScriptError(string message, string traceback) => ScriptErrors.Add(message);

    private void OnLog(string message, string stack, LogKind kind)
    {
        if (kind is LogKind.Error or LogKind.Exception) Errors.Add(message);
    }

    public void Dispose()
    {
        LuaLog.ScriptErrorLogged -= OnScriptError;
        EngineLog.MessageLogged -= OnLog;
        Mgr.ResetAll();
        AssetLoadMgr.useUpdate = _oldUseUpdate;
        AssetLoadMgr.debugFlg = _oldDebug;
        AssetLoadMgr.s_realtime = _oldClock;
        Preferences.DeleteKey(VersionMgr.LOCAL_UPDATE_RES_LIST_INFO_KEY);
        VersionMgr.ResetInstance();
        BuiltinResources.ClearCache();
        BuiltinResources.Root = null;
        try { Directory.Delete(CacheRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
