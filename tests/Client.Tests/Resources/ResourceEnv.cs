using Quennbrook.Client.Tests.Support;
using System.Runtime.CompilerServices;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.Tools.Building;
using ResourceLib;

namespace Quennbrook.Client.Tests.Resources;

/// <summary>
/// The sample game's content built into bundles (once per test run, as qbtool bundle builds them),
/// copied into a fresh cache folder; the game running from bundles with every split pack in place;
/// a headless host whose frames step the loader and the resource manager like the game's loop does.
/// </summary>
public sealed class ResourceEnv : IDisposable
{
    private static readonly Lazy<string> s_built = new(BuildBundles);
    private readonly bool _oldUseUpdate = AssetLoadMgr.useUpdate;
    private readonly string _builtinRoot = Path.Combine(Path.GetTempPath(), "qb-res-builtin-" + Guid.NewGuid().ToString("N"));

    public const string LoadingSceneJson = "{\"objects\":[{\"name\":\"LoadingScreen\"}]}";

    public ResourceEnv(bool useUpdate = true)
    {
        Host = new HeadlessHost();
        // The game's own components, as the program registers them, so scenes can name them.
        ComponentTypes.RegisterAssembly(typeof(Scene).Assembly);
        SceneLoadMgr.ResetInstance();
        Directory.CreateDirectory(_builtinRoot);
        BuiltinResources.Root = _builtinRoot;
        BuiltinResources.ClearCache();
        CacheRoot = ResConst.localCacheURL;
        if (Directory.Exists(CacheRoot)) Directory.Delete(CacheRoot, true);
        CopyFolder(s_built.Value, CacheRoot);
        FreshResources.Reset(useUpdate);
        Resourcer.s_isGameQuitting = false;
        Scenes.Register(SceneLoadMgr.LOADING_SCENE, () => TreeDocument.Parse(LoadingSceneJson, "Loading"));
        var driver = new SceneObject("FrameDriver");
        driver.Add<FrameDriver>();
        Quennbrook.Engine.World.KeepAcrossLoads(driver);
        LuaLog.ScriptErrorLogged += OnScriptError;
        EngineLog.MessageLogged += OnLog;
    }

    public HeadlessHost Host { get; }
    public string CacheRoot { get; }
    public List<string> Errors { get; } = new();
    public AssetLoadMgr Loader => AssetLoadMgr.instance;

    /// <summary>One frame of the game: the engine, then (from the driver's frame) the loader and the resource manager.</summary>
    public void Step(float dt = 1f / 60f) => Host.Step(dt);

    public void Steps(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Host.Step(dt);
    }

    /// <summary>Steps until <paramref name="done"/>, giving background opens a moment when nothing moves.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 2000, string what = "the work")
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Host.Step();
            // Frames here take microseconds; give background opens and scene reads the time real frames would.
            if (Loader.loadingCount > 0 || SceneLoadMgr.Current?.asyncObject is { IsDone: false, Progress: < 0.9f }) Thread.Sleep(1);
        }
        Assert.True(done(), what + " did not finish in time");
    }

    public int Cite(string path) => Loader.FindInfo(path)?.cite ?? int.MinValue;

    public bool Has(string path) => Loader.FindInfo(path) != null;

    /// <summary>Loaded paths, and how many of them still hold an open bundle.</summary>
    public (int Entries, int OpenBundles) Census()
    {
        var lines = Loader.GetCacheInfo().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return (lines.Length, lines.Count(l => l.Contains("ab=Bundle", StringComparison.Ordinal)));
    }

    public IReadOnlyList<string> Paths() =>
        Loader.GetCacheInfo().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[..l.IndexOf(":[", StringComparison.Ordinal)]).ToList();

    /// <summary>Bundles extra content (relative path → bytes) the way the sample's is built, straight into the cache folder.</summary>
    public void AddContent(IReadOnlyDictionary<string, byte[]> files)
    {
        var content = Path.Combine(_builtinRoot, "extra-content");
        foreach (var (rel, bytes) in files)
        {
            var f = Path.Combine(content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllBytes(f, bytes);
        }
        new ContentBundler(content, BuildSettings.Current).Build(CacheRoot);
    }

    private static string BuildBundles()
    {
        var outDir = Path.Combine(Client.Tests.Support.TestPaths.RunFolder, "sample-bundles");
        if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        new ContentBundler(ContentFolder(), BuildSettings.Current).Build(outDir);
        return outDir;
    }

    /// <summary>game/content of this repository.</summary>
    public static string ContentFolder([CallerFilePath] string here = "")
    {
        for (var d = Path.GetDirectoryName(here); d != null; d = Path.GetDirectoryName(d))
        {
            var c = Path.Combine(d, "game", "content");
            if (Directory.Exists(c)) return c;
        }
        throw new DirectoryNotFoundException("game/content not found above " + here);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, true);
        }
    }

    private void OnScriptError(string message, string traceback) => Errors.Add(message);

    private void OnLog(string message, string stack, LogKind kind)
    {
        if (kind is LogKind.Error or LogKind.Exception) Errors.Add(message);
    }

    public void Dispose()
    {
        LuaLog.ScriptErrorLogged -= OnScriptError;
        EngineLog.MessageLogged -= OnLog;
        ResourceMgr.ResetAll();
        AssetLoadMgr.instance.ResetAll();
        SceneLoadMgr.ResetInstance();
        Resourcer.s_isGameQuitting = false;
        AssetLoadMgr.useUpdate = _oldUseUpdate;
        VersionMgr.ResetInstance();
        Scenes.Unregister(SceneLoadMgr.LOADING_SCENE);
        BuiltinResources.ClearCache();
        BuiltinResources.Root = null;
        try { Directory.Delete(CacheRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        try { Directory.Delete(_builtinRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Steps the loader and the resource manager once per frame, as the update front end does in the game.</summary>
public sealed class FrameDriver : Component
{
    protected override void OnFrame()
    {
        AssetLoadMgr.instance.Step();
        Resourcer.Step();
    }
}
