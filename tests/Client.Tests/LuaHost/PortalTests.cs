using System.Numerics;
using System.Text.Json;
using Quennbrook.Client.Tests.Support;
using Quennbrook.Engine;
using Quennbrook.Tests.Shared;
using ResourceLib;
using SceneLib;

namespace Quennbrook.Client.Tests.LuaHost;

/// <summary>
/// The portal to the cave in the real VM: the cave's resources published as a split pack with the
/// play command's plan, served by a real update server, fetched when the level reaches the gate.
/// </summary>
public sealed class PortalTests
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(30);

    /// <summary>Steps the update front end each frame, as the shell does while the game runs.</summary>
    private sealed class UpdateDriver : Component
    {
        protected override void OnFrame() => VersionUpdateBehaviour.instance.Step();
    }

    private static string? State(LuaHostEnv env, string field) =>
        env.VM.DoString("local v = TestState." + field + "; return v ~= nil and tostring(v) or nil", "=state")[0] as string;

    private static void Wait(LuaHostEnv env, Func<bool> done, string what)
    {
        bool reached = Deadline.Until(done, StepLimit, () => env.Host.Step());
        Assert.True(reached, $"{what} not reached; screen {State(env, "screen")}, map {State(env, "mapName")}, split error {State(env, "splitError")}; errors: {string.Join(" | ", env.Errors)}; script errors: {string.Join(" | ", env.ScriptErrors.Select(e => e.Message))}");
    }

    private static void WalkTo(LuaHostEnv env, float x, float z)
    {
        Assert.Equal(true, env.VM.DoString($"return MapScreen.WalkTo({x}, {z})", "=walk")[0]);
        Wait(env, () => State(env, "walking") == "false", $"the walk to ({x}, {z})");
    }

    private static string SplitPlan() => Path.Combine(Path.GetDirectoryName(LuaHostEnv.SampleScripts())!, "split_plan.json");

    [Fact]
    public void Below_the_gate_the_portal_refuses_at_it_the_cave_pack_downloads_with_progress_and_milestones_and_stepping_through_enters_the_cave()
    {
        using var env = new LuaHostEnv();
        string publish = Path.Combine(Path.GetTempPath(), "qb-portal-publish-" + Guid.NewGuid().ToString("N"));
        string oldResUrl = VersionMgr.resUpdateURL;
        QbServerFixture? server = null;
        foreach (var f in Directory.GetFiles(Resources.ResourceEnv.ContentFolder(), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(env.Content, Path.GetRelativePath(Resources.ResourceEnv.ContentFolder(), f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, true);
        }
        try
        {
            // Published as the play command does: the package's list leaves the cave out, its pack goes to the server.
            LuaHostEnv.Tool("publish", env.Content, "--out", publish, "--package", Path.GetDirectoryName(env.BuiltinRoot)!, "--unsigned", "--split", SplitPlan());
            string pack = Path.Combine(publish, "android", "split_cave_01.upk");
            Assert.True(File.Exists(pack));
            env.Pack();
            var paths = JsonDocument.Parse(File.ReadAllText(SplitPlan())).RootElement.GetProperty("res_list")[0].GetProperty("paths")
                .EnumerateArray().Select(p => p.GetString()!).ToArray();
            var caveFiles = Directory.GetFiles(env.CacheRoot, "*", SearchOption.AllDirectories)
                .Where(f => paths.Any(p => Path.GetRelativePath(env.CacheRoot, f).Replace('\\', '/').StartsWith(p, StringComparison.Ordinal))).ToList();
            Assert.Contains(caveFiles, f => f.EndsWith("cave_01" + ResConst.BUNDLE_EXTENSION, StringComparison.Ordinal));
            foreach (var f in caveFiles) File.Delete(f);

            server = QbServerFixture.Start(publish);
            VersionMgr.resUpdateURL = server.Url.TrimEnd('/');
            BuiltinResources.ClearCache();
            var vm = VersionMgr.instance;
            vm.appSplitLoaded = false;
            vm._localSplitVersionResInfo = SplitVersionResInfo.Parse(File.ReadAllText(Path.Combine(env.BuiltinRoot, ResConst.APP_SPLITE_RES_INFO + ".txt")));
            vm._curLoadingSplitResIndex = 0;
            VersionUpdateBehaviour.ResetInstance();

            ComponentTypes.RegisterAssembly(typeof(Scene).Assembly);
            SceneLoadMgr.ResetInstance();
            SceneManager.ResetForTests();
            Scenes.Register(SceneLoadMgr.LOADING_SCENE, () => TreeDocument.Parse(Resources.ResourceEnv.LoadingSceneJson, "Loading"));
            var driver = new SceneObject("FrameDriver");
            driver.Add<UpdateDriver>();
            Quennbrook.Engine.World.KeepAcrossLoads(driver);
            var world = new SceneObject("World");
            var camera = new SceneObject("MainCamera", world) { Tag = "MainCamera" };
            camera.Add<Camera>();
            camera.Add<Skybox>();
            world.Add<Scene>();
            Quennbrook.Engine.World.KeepAcrossLoads(world);

            Quennbrook.Engine.World.KeepAcrossLoads(env.Start().Owner);
            env.Host.Step();
            env.VM.DoString("Events.On('MapLeaving', function(m) Global.Note('Leaving:' .. m) end); MapScreen.Enter(nil, 'Aria')");
            Wait(env, () => State(env, "screen") == "map", "the meadow");
            Assert.Equal(("field_01", "false", "1"), (State(env, "mapName"), State(env, "loadingShown"), State(env, "loadingCount")));
            var portal = Scenes.Active.Find("Portal") ?? throw new Xunit.Sdk.XunitException("no portal on the meadow");
            Assert.True(MapTerrain.GetInstance().IsWalkable(portal.Position));
            Assert.NotNull(portal.Find("Circle")!.Get<RotateAnimation>());
            Assert.NotNull(portal.Find("Column")!.Get<UvAnimation>());
            Assert.False(portal.Find("Column")!.ActiveSelf);

            // Level 1: walking in is refused with the level needed, and nothing is fetched.
            WalkTo(env, 16, 18);
            Assert.Contains("2", State(env, "portalRefused"));
            Assert.Equal(("field_01", "false", ""), (State(env, "mapName"), State(env, "portalOpen"), State(env, "splitMilestones")));
            Assert.DoesNotContain(server.Requests, r => r.Path.EndsWith(".upk", StringComparison.Ordinal));

            // At the gate nothing comes until the hero steps in; with the pack missing from the server
            // the failure is shown and the portal stays shut.
            File.Move(pack, pack + ".away");
            env.VM.DoString("Events.Fire('LevelChanged', 2)");
            Assert.Equal("", State(env, "splitMilestones"));
            WalkTo(env, 12, 16);
            WalkTo(env, 16, 18);
            Wait(env, () => State(env, "splitError") != null, "the failed download");
            Assert.Equal(("false", "false", "false"), (State(env, "portalOpen"), State(env, "splitLoaded"), State(env, "loadingShown")));
            Assert.Contains("download_fail", State(env, "splitMilestones"));
            env.Errors.Clear();

            // The pack is back: stepping into the portal again tries once more, and this time it comes.
            File.Move(pack + ".away", pack);
            env.VM.DoString("TestState.splitMilestones = ''; TestState.splitReports = 0");
            WalkTo(env, 12, 16);
            WalkTo(env, 16, 18);
            Wait(env, () => State(env, "splitLoaded") == "true", "the cave's pack");
            Assert.Equal("download_start,download_success,unpack_start,unpack_success", State(env, "splitMilestones"));
            Assert.True(int.Parse(State(env, "splitReports")!) >= 2, "progress reports: " + State(env, "splitReports"));
            Assert.Equal(("1", "100", "false", "true"), (State(env, "splitProgress"), State(env, "loadingPercent"), State(env, "loadingShown"), State(env, "portalOpen")));
            Assert.True(int.Parse(State(env, "loadingCount")!) >= 2, "the loading screen showed the download");
            Assert.Contains(server.Requests, r => r.Path == "/android/split_cave_01.upk");
            Assert.True(File.Exists(Path.Combine(env.CacheRoot, "scenes", "cave_01" + ResConst.BUNDLE_EXTENSION)));
            Assert.True(portal.Find("Column")!.ActiveSelf);
            Assert.Equal("field_01", State(env, "mapName"));

            // Open: out of the circle and back in blurs, fades and switches to the cave at the darkest point.
            WalkTo(env, 12, 16);
            WalkTo(env, 16, 18);
            Wait(env, () => State(env, "portalFade") == "done" && State(env, "screen") == "map", "the cave");
            Assert.Equal("cave_01", SceneManager.GetIns().curMapSceneId);
            Assert.Equal("skybox/sky_cave", Scene.instance!.skyBoxPath);
            var hero = Scenes.Active.Find("Hero") ?? throw new Xunit.Sdk.XunitException("no hero in the cave");
            Assert.Equal(new Vector2(8, 8), new Vector2(hero.Position.X, hero.Position.Z));
            Assert.False(camera.Get<RadialBlurEffect>()!.Enabled);
            var calls = env.Calls();
            int through = calls.IndexOf("Portal:cave_01"), leaving = calls.IndexOf("Leaving:field_01"), entered = calls.IndexOf("MapEntered:cave_01");
            Assert.True(through >= 0 && through < leaving && leaving < entered, string.Join(", ", calls));
            // The way back stands in the cave, open.
            Assert.NotNull(Scenes.Active.Find("Portal"));
            Assert.Equal("true", State(env, "portalOpen"));

            Assert.Empty(env.ScriptErrors);
            // Nothing of the meadow or the cave was looked for where it was not.
            Assert.DoesNotContain(env.Errors, e => e.StartsWith("Load error Res name", StringComparison.Ordinal));
        }
        finally
        {
            server?.Dispose();
            VersionMgr.resUpdateURL = oldResUrl;
            VersionUpdateBehaviour.ResetInstance();
            DownlaodFile.Clear();
            SceneManager.ResetForTests();
            SceneLoadMgr.ResetInstance();
            Scenes.Unregister(SceneLoadMgr.LOADING_SCENE);
            SceneFogSetting.instance = null;
            Scene.ResetForTests();
            try { Directory.Delete(publish, true); } catch (IOException) { }
        }
    }
}
