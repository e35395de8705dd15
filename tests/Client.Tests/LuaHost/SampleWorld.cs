using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.Tests.Shared;
using ResourceLib;
using SceneLib;

namespace Quennbrook.Client.Tests.LuaHost;

/// <summary>
/// What boot makes around the sample game's scripts: the content beside them, the game's component
/// types, the loading scene, a frame driver for the loaders, the main camera with its sky box and the
/// scene controller. Disposing resets the class-wide state the game touched.
/// </summary>
public sealed class SampleWorld : IDisposable
{
    public static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(20);

    public SampleWorld(LuaHostEnv env)
    {
        Env = env;
        CopyFolder(Quennbrook.Client.Tests.Resources.ResourceEnv.ContentFolder(), env.Content);
        ComponentTypes.RegisterAssembly(typeof(Scene).Assembly);
        SceneLoadMgr.ResetInstance();
        SceneManager.ResetForTests();
        Scenes.Register(SceneLoadMgr.LOADING_SCENE, () => TreeDocument.Parse(Quennbrook.Client.Tests.Resources.ResourceEnv.LoadingSceneJson, "Loading"));
        var driver = new SceneObject("FrameDriver");
        driver.Add<Quennbrook.Client.Tests.Resources.FrameDriver>();
        Quennbrook.Engine.World.KeepAcrossLoads(driver);
        var world = new SceneObject("World");
        Camera = new SceneObject("MainCamera", world) { Tag = "MainCamera" };
        Camera.Add<Camera>();
        Camera.Add<Skybox>();
        world.Add<Scene>();
        Quennbrook.Engine.World.KeepAcrossLoads(world);
    }

    public LuaHostEnv Env { get; }

    public SceneObject Camera { get; }

    /// <summary>The game's configuration, living for the whole game as boot's does.</summary>
    public GameConfig KeptConfig()
    {
        var config = new SceneObject("Config").Add<GameConfig>();
        Quennbrook.Engine.World.KeepAcrossLoads(config.Owner);
        GameConfig.UseForTests(config);
        return config;
    }

    /// <summary>Packs the scripts and starts the client, kept across scene switches as boot keeps it.</summary>
    public void Start()
    {
        Env.Pack();
        Quennbrook.Engine.World.KeepAcrossLoads(Env.Start().Owner);
        Env.Host.Step();
    }

    /// <summary>Enters the first map straight from the scripts (no login) and waits until the hero stands on it.</summary>
    public SceneObject EnterMap(string heroName = "Aria")
    {
        Env.VM.DoString("MapScreen.Enter(nil, '" + heroName + "')", "=enter");
        Wait("screen", "map");
        return Scenes.Active.Find("Hero") ?? throw new Xunit.Sdk.XunitException("no hero in the map");
    }

    public string? State(string field) =>
        Env.VM.DoString("local v = TestState." + field + "; return v ~= nil and tostring(v) or nil", "=state")[0] as string;

    public void Wait(string field, string value)
    {
        bool reached = Deadline.Until(() => State(field) == value, StepLimit, () => Env.Host.Step());
        Assert.True(reached, $"TestState.{field} is {State(field) ?? "nil"}, not {value}; status: {State("status")}; error: {State("error")}; errors: {string.Join(" | ", Env.Errors)}; script errors: {string.Join(" | ", Env.ScriptErrors.Select(e => e.Message))}");
    }

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) Env.Host.Step();
    }

    /// <summary>The point on the screen (pixels from the top-left) where the main camera shows a world point.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var cam = Camera.Get<Camera>()!;
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, (Quennbrook.Engine.World.Host?.ScreenHeight ?? 720) - p.Y);
    }

    internal static void CopyFolder(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, true);
        }
    }

    public void Dispose()
    {
        GameConfig.ResetForTests();
        SceneManager.ResetForTests();
        SceneLoadMgr.ResetInstance();
        Scenes.Unregister(SceneLoadMgr.LOADING_SCENE);
        SceneFogSetting.instance = null;
        Scene.ResetForTests();
        AvatarMgr.Clear();
        CameraZoom.ResetForTests();
        Input.Reset();
    }
}
