/*
 * Boots the whole game in a BootEnv and checks the start, the restart, a reload of the initial
 * scene and the applied configuration. Most tests call Boot, which steps until the game has
 * started, then step single frames and read the game's static state. The configuration test only
 * loads the scene. The helpers at the end read the running Lua client, whose script-side call list
 * shows what the scripts were asked to do.
 */
using Quennbrook.Engine;
using ResourceLib;
using Utils;

namespace Quennbrook.Client.Tests.Shell;

public sealed class BootTests
{
    /// <summary>
    /// Counts its own updates, so a test can tell whether the tick manager ran in a given frame.
    /// </summary>
    private sealed class CountingTick : Tick
    {
        public int Runs;
        public override void Update(float delay) => Runs++;
    }

    [Fact]
    public void Local_assets_start_the_game_through_StartUp_without_a_version_check_or_download()
    {
        using var env = new BootEnv();
        var main = env.Boot();

        Assert.False(AssetLoadMgr.useUpdate);
        Assert.Equal(FlgSwitch.None, main.flgSwitch);
        Assert.NotNull(LuaClientVRXCurrent());
        Assert.Contains("Main:false", Calls());
        Assert.Equal(0, VersionMgr.instance.GetUpdateTotal());
        Assert.Null(VersionMgr.instance.serverVD);
        // Subtracting the unfinished reports leaves the requests made by anything else. With two
        // reports still open and an active count of 2, the result is 0.
        Assert.Equal(0, Quennbrook.Engine.WebRequest.ActiveCount - ActiveReports());
        // StartUp's own settings.
        Assert.Equal(30, Clock.TargetFrameRate);
        Assert.Equal(FogMode.Linear, SceneLighting.FogMode);
        Assert.True(DeviceInfo.MultiTouchEnabled);
    }

    [Fact]
    public void Restart_clears_on_the_first_frame_inits_on_the_second_and_no_timer_runs_on_either()
    {
        using var env = new BootEnv();
        var main = env.Boot();
        // A tick joins the manager when it is made.
        var tick = new CountingTick();
        // A normal frame runs the tick once. This is the baseline: a count that stays at 1 during
        // the restart means ticks were held back, not that the tick was never registered.
        env.Step();
        Assert.Equal(1, tick.Runs);
        var firstClient = LuaClientVRXCurrent();
        Assert.NotNull(firstClient);

        // The call itself only raises the flag and shows the loading screen. The old client is
        // torn down in the next frame and the new one made in the frame after, so flgSwitch goes
        // Clear, Init, None.
        main.ReStartGame();
        Assert.Equal(FlgSwitch.Clear, main.flgSwitch);
        // The restart's loading screen, under the 2D UI layer, its bar at 0.
        Assert.True(ExitLoadingPanel.instance.isShowing);
        var panel = ExitLoadingPanel.instance._loadPanel!;
        // Climbs from the panel to the ancestor directly under the 2D layer. If the layer is never
        // met, the climb ends at a root without a parent and the check below fails. The ancestor
        // is kept to verify later that the whole screen was destroyed.
        var panelRoot = panel.Owner;
        while (panelRoot.Parent != null && panelRoot.Parent != Scene.instance!.uiLayer2D) panelRoot = panelRoot.Parent;
        Assert.Same(Scene.instance!.uiLayer2D, panelRoot.Parent);

        env.Step();
        Assert.Equal(FlgSwitch.Init, main.flgSwitch);
        // The client is checked through the reference taken before the restart, because the owner
        // no longer returns it.
        Assert.Null(firstClient!.VM);
        Assert.Null(main.Owner.Get<LuaClientVRX>());
        Assert.Equal(1, tick.Runs);

        env.Step();
        Assert.Equal(FlgSwitch.None, main.flgSwitch);
        var second = main.Owner.Get<LuaClientVRX>();
        Assert.NotNull(second);
        Assert.NotNull(second!.VM);
        Assert.False(ExitLoadingPanel.instance.isShowing);
        Assert.True(panelRoot.IsDestroyed);
        Assert.Equal(1, tick.Runs);

        // The third frame after the restart is an ordinary one again, so the count moves from 1 to
        // 2.
        env.Step();
        Assert.Equal(2, tick.Runs);
    }

    [Fact]
    public void Reloading_the_initial_scene_leaves_one_GameMain_and_one_GameConfig()
    {
        using var env = new BootEnv();
        var main = env.Boot();
        var config = GameConfig.instance;

        Assert.True(Scenes.Load("InitScene"));
        // The frames give the second set of objects time to be destroyed; AllComponents skips
        // destroyed ones, so only the survivors are counted.
        env.Step(3);

        Assert.Same(main, GameMain.instance);
        Assert.Same(config, GameConfig.instance);
        Assert.Single(BootEnv.AllComponents<GameMain>());
        Assert.Single(BootEnv.AllComponents<GameConfig>());
        Assert.Single(BootEnv.AllComponents<SDKHelper>());
        // The first game keeps running.
        Assert.Equal(FlgSwitch.None, main.flgSwitch);
        Assert.NotNull(main.Owner.Get<LuaClientVRX>()?.VM);
    }

    [Fact]
    public void Init_applies_the_configuration_and_the_selected_row()
    {
        using var env = new BootEnv(c =>
        {
            c["platformTag"] = "Outernet_Android_test";
            c["astarMaxCount"] = 777;
            c["frameRate"] = 24;
            c["logLevel"] = "ERROR";
        });
        // A host left over from an earlier record does not survive the configuration.
        VersionMgr.s_GameHost = "http://stale.example/";
        // No frame is stepped after the load, so all the values below must be set during the load
        // itself.
        Assert.True(Scenes.Load("InitScene"));
        var config = GameConfig.instance!;

        Assert.Equal(PlatformDataEnum.Outernet_Android_test, config.platformData.id);
        Assert.Equal("Sorvalune_T", config.platformData.productName);
        Assert.Equal("http://127.0.0.1:1/Vietnam/vkrn_version_10", VersionMgr.resUpdateURL);
        Assert.Equal(VersionMgr.resUpdateURL, VersionMgr.versionURL);
        Assert.Equal("http://127.0.0.1:1/", VersionMgr.s_GameHost);
        Assert.Equal(777, SceneLib.SceneConst.ASTAR_COUNT_MAXVALUE);
        Assert.Equal(24, Clock.TargetFrameRate);
        Assert.Equal(GLogger.LogLevel.ERROR, GLogger.level);
        Assert.True(ResConst.appSplit);
        Assert.False(ResConst.app_stream_lz4);
        Assert.Equal("http://127.0.0.1:1/", config.host);
        Assert.Equal(2, ResConst.s_appPlatform);
        Assert.Equal(BuildSettings.Current.ClientSecret, ResConst.gameSecret);
        Assert.Equal(BuildSettings.Current.AppKeyPublisher, ResConst.s_appKey);
        Assert.Equal("http://127.0.0.1:1/api.php?s=index/getMmoServerList", config.serverlistUrl);
        Assert.Equal(AppPaths.PersistentDataPath + "/", config.cachePath);
        Assert.StartsWith("file:///", config.localAssetsPath);
        Assert.DoesNotContain("file:////", config.localAssetsPath);
    }

    // Only the activation reports may be under way; nothing else asked the network.
    private static int ActiveReports() => GameMain.instance?.activeRequests.Count(r => !r.IsDone) ?? 0;

    /// <summary>
    /// Throws when no Lua client runs, but gives an empty list when the global is not a table. The
    /// strings are copied out before the table reference is disposed.
    /// </summary>
    private static List<string> Calls()
    {
        var vm = LuaClientVRXCurrent()?.VM ?? throw new Xunit.Sdk.XunitException("no Lua client runs");
        using var t = vm.GetGlobal("Global.calls") as Quennbrook.Lua.LuaTableRef;
        return t == null ? new List<string>() : t.ToArray<string>().ToList();
    }

    private static LuaClientVRX? LuaClientVRXCurrent() => Quennbrook.Lua.Hosting.LuaClientBase.Current as LuaClientVRX;
}
