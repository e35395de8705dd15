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

    /// <summary>Steps the version manager each frame, as the update front end does while the game runs.</summary>
    private sealed class SplitDriver : Component
    {
        protected override void OnFrame() => VersionMgr.instance.Step();
    }

    private static void Wait(SampleWorld world, Func<bool> done, string what)
    {
        bool reached = Deadline.Until(done, StepLimit, () => world.Env.Host.Step());
        Assert.True(reached, $"{what} not reached; screen {world.State("screen")}, map {world.State("mapName")}, split error {world.State("splitError")}; errors: {string.Join(" | ", world.Env.Errors)}; script errors: {string.Join(" | ", world.Env.ScriptErrors.Select(e => e.Message))}");
    }

    private static void WalkTo(SampleWorld world, float x, float z)
    {
        Assert.Equal(true, world.Env.VM.DoString($"return MapScreen.WalkTo({x}, {z})", "=walk")[0]);
        Wait(world, () => world.State("walking") == "false", $"the walk to ({x}, {z})");
    }

    // Out of the portal's circle and back in.
    private static void StepIn(SampleWorld world)
    {
        WalkTo(world, 11, 12);
        WalkTo(world, 8, 15);
    }

    private static string SplitPlan() => Path.Combine(Path.GetDirectoryName(LuaHostEnv.SampleScripts())!, "split_plan.json");

    [Fact]
    public void Below_the_gate_the_portal_refuses_at_it_the_cave_pack_downloads_with_progress_and_milestones_and_stepping_through_enters_the_cave()
    {
        using var env = new LuaHostEnv();
        using var world = new SampleWorld(env);
        string publish = Path.Combine(Path.GetTempPath(), "qb-portal-publish-" + Guid.NewGuid().ToString("N"));
        string oldResUrl = VersionMgr.resUpdateURL;
        QbServerFixture? server = null;
        try
        {
            // Published as the play command does: the package's list leaves the cave out, its pack goes to the server.
            LuaHostEnv.Tool("publish", env.Content, "--out", publish, "--package", Path.GetDirectoryName(env.BuiltinRoot)!, "--unsigned", "--split", SplitPlan());
            string pack = Path.Combine(publish, "android", "split_cave_01.upk");
            Assert.True(File.Exists(pack));
            world.Start();
            // The game's own bundles are in the cache, the cave's not yet.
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
            var driver = new SceneObject("SplitDriver");
            driver.Add<SplitDriver>();
            Quennbrook.Engine.World.KeepAcrossLoads(driver);

            env.VM.DoString("Events.On('MapLeaving', function(m) Global.Note('Leaving:' .. m) end)");
            world.EnterMap();
            Assert.Equal(("field_01", "false", "1"), (world.State("mapName"), world.State("loadingShown"), world.State("loadingCount")));
            var portal = Scenes.Active.Find("Portal") ?? throw new Xunit.Sdk.XunitException("no portal on the meadow");
            Assert.True(MapTerrain.GetInstance().IsWalkable(portal.Position));
            Assert.NotNull(portal.Find("Circle")!.Get<RotateAnimation>());
            Assert.NotNull(portal.Find("Column")!.Get<UvAnimation>());
            Assert.False(portal.Find("Column")!.ActiveSelf);

            // Walking across the circle on the way elsewhere is no step in.
            WalkTo(world, 11, 12);
            env.VM.DoString("Crossed = false; Events.On('HeroMoved', function(x, z) if (x - 8) ^ 2 + (z - 15) ^ 2 < 1 then Crossed = true end end)");
            WalkTo(world, 5, 18);
            Assert.Equal(true, env.VM.DoString("return Crossed")[0]);
            Assert.Null(world.State("portalRefused"));

            // Level 1: walking in is refused with the level needed, and nothing is fetched.
            StepIn(world);
            Assert.Contains("2", world.State("portalRefused"));
            Assert.Equal(("field_01", "false", ""), (world.State("mapName"), world.State("portalOpen"), world.State("splitMilestones")));
            Assert.DoesNotContain(server.Requests, r => r.Path.EndsWith(".upk", StringComparison.Ordinal));

            // At the gate nothing comes until the hero steps in; with the pack missing from the server
            // the failure is shown and the portal stays shut.
            File.Move(pack, pack + ".away");
            env.VM.DoString("Events.Fire('LevelChanged', 2)");
            Assert.Equal("", world.State("splitMilestones"));
            StepIn(world);
            Wait(world, () => world.State("splitError") != null, "the failed download");
            Assert.Equal(("false", "false", "false"), (world.State("portalOpen"), world.State("splitLoaded"), world.State("loadingShown")));
            Assert.Contains("download_fail", world.State("splitMilestones"));
            env.Errors.Clear();

            // The pack is back: stepping in again tries once more, and this time it comes.
            File.Move(pack + ".away", pack);
            env.VM.DoString("TestState.splitMilestones = ''; TestState.splitReports = 0");
            StepIn(world);
            Wait(world, () => world.State("splitLoaded") == "true", "the cave's pack");
            Assert.Equal("download_start,download_success,unpack_start,unpack_success", world.State("splitMilestones"));
            Assert.True(int.Parse(world.State("splitReports")!) >= 2, "progress reports: " + world.State("splitReports"));
            Assert.Equal(("1", "100", "false", "true"), (world.State("splitProgress"), world.State("loadingPercent"), world.State("loadingShown"), world.State("portalOpen")));
            Assert.True(int.Parse(world.State("loadingCount")!) >= 2, "the loading screen showed the download");
            Assert.Contains(server.Requests, r => r.Path == "/android/split_cave_01.upk");
            Assert.True(File.Exists(Path.Combine(env.CacheRoot, "scenes", "cave_01" + ResConst.BUNDLE_EXTENSION)));
            Assert.True(portal.Find("Column")!.ActiveSelf);
            Assert.Equal("field_01", world.State("mapName"));

            // Open: stepping in blurs, fades and switches to the cave at the darkest point.
            StepIn(world);
            Wait(world, () => world.State("portalFade") == "done" && world.State("screen") == "map", "the cave");
            Assert.Equal("cave_01", SceneManager.GetIns().curMapSceneId);
            Assert.Equal("skybox/sky_cave", Scene.instance!.skyBoxPath);
            var hero = Scenes.Active.Find("Hero") ?? throw new Xunit.Sdk.XunitException("no hero in the cave");
            Assert.Equal(new Vector2(8, 8), new Vector2(hero.Position.X, hero.Position.Z));
            Assert.False(world.Camera.Get<RadialBlurEffect>()!.Enabled);
            var calls = env.Calls();
            int through = calls.IndexOf("Portal:cave_01"), leaving = calls.IndexOf("Leaving:field_01"), entered = calls.IndexOf("MapEntered:cave_01");
            Assert.True(through >= 0 && through < leaving && leaving < entered, string.Join(", ", calls));
            // The way back stands in the cave, open.
            Assert.NotNull(Scenes.Active.Find("Portal"));
            Assert.Equal("true", world.State("portalOpen"));

            // A restart (switch account, log out) takes the screens kept across maps with it.
            static bool Kept(SceneObject o) => !o.IsDestroyed && o.Name is "PortalRoot" or "LoadingRoot";
            Assert.Equal(2, Scenes.PersistentRoots.Count(Kept));
            env.VM.DoString("Events.Fire('Restart', 'logout')");
            world.Steps(2);
            Assert.DoesNotContain(Scenes.PersistentRoots, Kept);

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
            try { Directory.Delete(publish, true); } catch (IOException) { }
        }
    }
}
