/*
 * Builds a headless game around "InitScene" for a test and undoes its process-wide changes
 * afterwards. The constructor starts the Lua host, clears singletons, sets the endpoint hosts and
 * registers an edited copy of the scene, but loads nothing. A test then calls Boot, or loads the
 * scene itself, and moves the game on frame by frame through the Step methods. Nearly all the
 * state lives in statics, so two environments alive at once would overwrite each other, and each
 * one must be disposed before the next is made.
 */
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Quennbrook.Client.Tests.LuaHost;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.UI;
using ResourceLib;
using SceneLib;
using Utils;

namespace Quennbrook.Client.Tests.Shell;

/// <summary>
/// A headless boot of the game's own "InitScene" (read from game/scenes, with the configuration a
/// test asks for) over the sample scripts as built-in resources. Every class-wide value that boot
/// sets is put back when disposed.
/// </summary>
public sealed class BootEnv : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these hold the values from before the
    /// reset, the configuration and the boot. Assigning them later in the constructor could save
    /// values that are already changed.
    /// </summary>
    private readonly bool _appSplit = ResConst.appSplit, _appMinSplit = ResConst.appMinSplit, _streamLz4 = ResConst.app_stream_lz4;
    private readonly int _platform = ResConst.s_appPlatform, _decompress = ResConst.maxDecompressionFileNum, _astar = SceneConst.ASTAR_COUNT_MAXVALUE;
    private readonly string _appKey = ResConst.s_appKey, _secret = ResConst.gameSecret, _gameHost = VersionMgr.s_GameHost;
    private readonly string _resUrl = VersionMgr.resUpdateURL, _verUrl = VersionMgr.versionURL;
    private readonly GLogger.LogLevel _level = GLogger.level;
    private readonly int _frameRate = Clock.TargetFrameRate;
    private readonly bool _luaLog = LuaLog.DebugEnabled;

    public BootEnv(Action<JsonObject>? config = null, string accountHost = "http://127.0.0.1:1")
    {
        Lua = new LuaHostEnv(useUpdate: false);
        Lua.InstallBuiltin(false);
        // The target folder belongs to the Lua host, so the copy has to come after the host is
        // made and before the scene is loaded.
        CopyMainTemplates(Lua.BuiltinRoot);
        ResetStatics();
        ComponentTypes.RegisterAssembly(typeof(GameMain).Assembly);
        ComponentTypes.RegisterAssembly(typeof(UIRoot).Assembly);
        // By default nothing listens: the activation reports fail at once, unseen.
        PlatformDataAll.Use(new EndpointHosts(accountHost, "http://127.0.0.1:1", accountHost, "http://127.0.0.1:1"));

        var scene = (JsonObject)JsonNode.Parse(File.ReadAllText(GameFile("scenes/InitScene.scene.json")))!;
        // First throws when the scene has no GameConfig component. The node found is still part of
        // the scene tree, so edits to it show up in SceneJson.
        var gameConfig = scene["objects"]!.AsArray()
            .SelectMany(o => o!["components"]!.AsArray())
            .OfType<JsonObject>()
            .First(c => (string?)c["type"] == "GameConfig");
        // Set before the callback runs, so a test's own configuration can still override it.
        gameConfig["useLocalAssets"] = true;
        config?.Invoke(gameConfig);
        SceneJson = scene.ToJsonString();
        // The text is parsed anew on each call of the factory, so a reload does not get objects
        // that an earlier load has already changed.
        Scenes.Register("InitScene", () => TreeDocument.Parse(SceneJson, "InitScene"));
    }

    public LuaHostEnv Lua { get; }

    public HeadlessHost Host => Lua.Host;

    public string SceneJson { get; }

    /// <summary>Loads "InitScene" and steps until the game has started (or fails the test).</summary>
    public GameMain Boot(int maxFrames = 200)
    {
        // GameMain.instance must be set by the load itself, because no frame has been stepped when
        // it is read.
        Assert.True(Scenes.Load("InitScene"));
        var main = GameMain.instance ?? throw new Xunit.Sdk.XunitException("no GameMain after loading InitScene");
        StepUntil(() => main.hasInitGame, maxFrames);
        return main;
    }

    public void Step(int frames = 1)
    {
        // Each frame advances game time by 1/30 s whatever the real time, so 30 frames make one
        // game second.
        for (int i = 0; i < frames; i++) Host.Step(1f / 30);
    }

    public void StepUntil(Func<bool> done, int maxFrames = 200)
    {
        // The condition is tested before each step, so one that already holds costs no frame. With
        // maxFrames 200 it can be called 201 times, counting the assert, so it should have no side
        // effects.
        for (int i = 0; i < maxFrames && !done(); i++) Step();
        Assert.True(done(), "the condition did not hold within " + maxFrames + " frames; errors: " + string.Join(" | ", Lua.Errors));
    }

    /// <summary>Steps in real time (network answers take their time) until <paramref name="done"/> or the time is up.</summary>
    public void StepUntilInTime(Func<bool> done, TimeSpan limit)
    {
        // The limit is wall-clock time, while each pass adds a full 1/30 s of game time after a
        // sleep of only about 5 ms. Game timers can therefore run ahead of the real clock here.
        var end = DateTime.UtcNow + limit;
        while (!done() && DateTime.UtcNow < end)
        {
            Step();
            Thread.Sleep(5);
        }
        Assert.True(done(), "the condition did not hold within " + limit.TotalSeconds + " s");
    }

    public static List<T> AllComponents<T>() where T : Component
    {
        var found = new List<T>();
        // The null at the end of the sequence selects Scenes.PersistentRoots below, so objects
        // kept across scene loads are searched too.
        foreach (var scene in Scenes.Loaded.Append(null))
        {
            var roots = scene?.Roots ?? Scenes.PersistentRoots;
            foreach (var r in roots)
            {
                if (r.IsDestroyed) continue;
                found.AddRange(r.GetAll<T>().Where(c => !c.IsDestroyed));
                // Components on the root itself were added by the line above, so only those with
                // another owner are taken here.
                found.AddRange(r.FindAllInChildren<T>(true).Where(c => !c.IsDestroyed && c.Owner != r));
            }
        }
        return found.Distinct().ToList();
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file, and the search climbs from its
    /// folder until one holds game/relative. Callers leave the second argument out, and the source
    /// tree must still be at its compile-time path when the tests run.
    /// </summary>
    public static string GameFile(string relative, [CallerFilePath] string here = "")
    {
        for (var d = Path.GetDirectoryName(here); d != null; d = Path.GetDirectoryName(d))
        {
            var c = Path.Combine(d, "game", relative);
            if (File.Exists(c) || Directory.Exists(c)) return c;
        }
        throw new FileNotFoundException("game/" + relative + " not found above " + here);
    }

    // Local assets come from the built-in resources as they are: the loading screen's templates and atlas.
    private static void CopyMainTemplates(string builtinRoot)
    {
        var target = Path.Combine(builtinRoot, "main");
        Directory.CreateDirectory(target);
        foreach (var f in Directory.GetFiles(GameFile("content/main")))
            if (f.EndsWith(".prefab.json", StringComparison.Ordinal) || f.EndsWith(".atlas", StringComparison.Ordinal))
                File.Copy(f, Path.Combine(target, Path.GetFileName(f)), true);
        // Cleared after the copy, so that no cached lookup from before it hides the new files.
        BuiltinResources.ClearCache();
    }

    /// <summary>
    /// Runs at both ends of an environment's life: the constructor clears what earlier tests left,
    /// and Dispose clears what this boot made.
    /// </summary>
    private static void ResetStatics()
    {
        GameMain.ResetForTests();
        GameConfig.ResetForTests();
        Scene.ResetForTests();
        ExitLoadingPanel.ResetForTests();
        DevicePerformanceUtil.ResetForTests();
        VersionUpdateBehaviour.ResetInstance();
        SDKHelper.instance = null;
        SDKHelper.showExitPanel = false;
        TickManager.GetIns().Clear();
        QualityPresets.Reset();
        DeviceInfo.Reset();
        App.ResetQuit();
    }

    /// <summary>
    /// The Lua host goes first, while the singletons still exist. The saved values are written back
    /// after ResetStatics, so nothing the reset does to them can last.
    /// </summary>
    public void Dispose()
    {
        GameConfig.clientSecret = BuildSettings.Current.ClientSecret;
        Scenes.Unregister("InitScene");
        Lua.Dispose();
        ResetStatics();
        PlatformDataAll.Use(null);
        ResConst.appSplit = _appSplit;
        ResConst.appMinSplit = _appMinSplit;
        ResConst.app_stream_lz4 = _streamLz4;
        ResConst.s_appPlatform = _platform;
        ResConst.maxDecompressionFileNum = _decompress;
        ResConst.s_appKey = _appKey;
        ResConst.gameSecret = _secret;
        SceneConst.ASTAR_COUNT_MAXVALUE = _astar;
        VersionMgr.s_GameHost = _gameHost;
        VersionMgr.resUpdateURL = _resUrl;
        VersionMgr.versionURL = _verUrl;
        GLogger.level = _level;
        Clock.TargetFrameRate = _frameRate;
        LuaLog.DebugEnabled = _luaLog;
        AssetLoadMgr.useUpdate = false;
        Resourcer.s_isGameQuitting = false;
    }
}
