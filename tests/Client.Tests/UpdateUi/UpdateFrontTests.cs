/*
 * Drives the update screen and checks what the player sees: captions, bars, units, dialogs and the
 * handover to the game. Tests of whole runs publish a package and a record, call Start, and step
 * frames with RunUntil until a dialog, a start-up or a state appears. Display tests use an
 * environment with serve: false, create the panel directly and call the progress methods by hand.
 * Dialog tests click buttons by path, then look at the quit flag, the request log or the manager's
 * state. The language table and the scene registry are static, so tests that change them undo it
 * in a finally block.
 */
using System.Text;
using Quennbrook.Engine;
using ResourceLib;
using static ResourceLib.VersionMgr;

namespace Quennbrook.Client.Tests.UpdateUi;

public sealed class UpdateFrontTests
{
    /// <summary>
    /// The second field is the application version, the fourth lists version:size pairs and the
    /// fifth is the version text shown to the player. Publishing this same record therefore means
    /// there is nothing to update.
    /// </summary>
    private const string Installed = "default;1;1.0;3:0;1.1.1;";

    /// <summary>
    /// Turns path and text pairs into UTF-8 file contents; ToDictionary throws if a path is given
    /// twice.
    /// </summary>
    private static Dictionary<string, byte[]> Files(params (string, string)[] files) =>
        files.ToDictionary(f => f.Item1, f => Encoding.UTF8.GetBytes(f.Item2));

    /// <summary>An installed package at version 3 and a published record whose next pack declares <paramref name="size"/> bytes.</summary>
    private static void PublishUpdate(UpdateUiEnv env, long? size = null, int appVersion = 1)
    {
        env.Update.InstalledPackage(Installed, localVersion: 3);
        Preferences.SetString(LOCAL_UPDATE_SHOW_VERSION, "1.1.1");
        // Without a size, PublishPack builds and publishes a small pack in one call. With a size,
        // PackOfLength only builds the bytes and a separate Publish call follows. Either way the
        // record declares the pack's real length.
        var pack = size is { } n ? PackOfLength(n) : env.Update.PublishPack("update_res.upk3", Files(("gui/login.qbb", "v4 login")));
        if (size != null) env.Update.Publish("update_res.upk3", pack);
        // Lists version 4, one above the installed 3. An appVersion other than the installed 1
        // makes the run ask for a new application package instead.
        env.Update.PublishRecord($"default;{appVersion};1.0;3:0,4:{pack.Length};1.1.5;");
    }

    /// <summary>A stored pack with the login bundle and a filler, <paramref name="length"/> bytes long as the list says.</summary>
    private static byte[] PackOfLength(long length)
    {
        var login = ("/gui/login.qbb", System.Text.Encoding.UTF8.GetBytes("v4 login"));
        // Measures the container's own cost with a 128-byte filler and subtracts those 128 bytes.
        // This works because the entries are stored uncompressed, so the pack grows byte for byte
        // with the filler: for 600000 the filler gets 600000 - overhead bytes. A length below the
        // overhead would ask for a negative array size and throw.
        int overhead = Quennbrook.Client.Tests.Update.VersionCheckTests.StoredPack(login, ("/gui/filler.qbb", new byte[128])).Length - 128;
        return Quennbrook.Client.Tests.Update.VersionCheckTests.StoredPack(login, ("/gui/filler.qbb", new byte[length - overhead]));
    }

    // What the screen shows as the run starts counts too: a fast server can answer the check within the first frame.
    private static void Start(UpdateUiEnv env)
    {
        env.Front.Init(true);
        env.Record();
    }

    // ---------------------------------------------------------------- texts

    [Theory]
    [InlineData("提示", "Nhắc nhở")]
    [InlineData("游戏有最新资源需要更新,点击确定更新\n文件更新大小:", "Game có tài nguyên mới cần update, ấn xác nhận update\nKích thước file update:")]
    [InlineData("(总进度:{0}/{1}{2})", "(Tổng tiến độ: {0}/{1}{2})")]
    [InlineData("确定", "确定")]
    [InlineData("当前版本:", "当前版本:")]
    public void Language_table_gives_the_shown_text_and_falls_back_to_the_source(string source, string shown) =>
        Assert.Equal(shown, LanguageMgr.Get(source));

    [Fact]
    public void An_empty_entry_in_the_table_shows_the_source()
    {
        // The dictionary is static, so the entry is removed even when the assertion fails;
        // otherwise later tests would see it.
        LanguageMgr.LanguageDic["空的"] = "";
        try { Assert.Equal("空的", LanguageMgr.Get("空的")); }
        finally { LanguageMgr.LanguageDic.Remove("空的"); }
    }

    // ---------------------------------------------------------------- the state table

    public static TheoryData<UpdateState, string, bool> StateCaptions => new()
    {
        { UpdateState.checkVersionUpdate, "Đang kiểm tra tài nguyên...", true },
        { UpdateState.load, "Đang tải gói update", true },
        { UpdateState.decodeUpk, "Đang giải nén gói update (quá trình này không tiêu hao lưu lượng)", false },
        { UpdateState.done, "Gói update hoàn tất", false },
        { UpdateState.error, "Gói update phát sinh lỗi", false },
        { UpdateState.preload, "Đang khởi tạo gói tài nguyên (quá trình này không tiêu hao lưu lượng), xin kiên nhẫn đợi", true },
        { UpdateState.DecompressionAppRes, "Đang giải nén gói update (quá trình này không tiêu hao lưu lượng), xin kiên nhẫn đợi", false },
        { UpdateState.loadAppSplit, "Đang tải tài nguyên bổ sung", false },
        { UpdateState.deCodeAppSplit, "Đang giải nén tài nguyên bổ sung", false },
    };

    /// <summary>
    /// The 600000-byte update halts the run at the download question, which keeps the panel alive
    /// with both versions already known from the check. OnUpdateState is then called by hand with
    /// no frame stepped in between, so the run itself cannot change the caption.
    /// </summary>
    [Theory]
    [MemberData(nameof(StateCaptions))]
    public void Each_state_shows_its_caption_and_the_states_of_the_check_show_both_versions(UpdateState state, string caption, bool versions)
    {
        using var env = new UpdateUiEnv();
        PublishUpdate(env, size: 600000);
        Start(env);
        env.RunUntil(() => env.Confirm != null, what: "the download question");
        var panel = env.Panel!;
        // Blanks both labels so that the versions checked below can only come from OnUpdateState.
        panel.SetVersion("", "");

        env.Front.OnUpdateState(state);

        Assert.Equal(caption, env.Front.state);
        Assert.Equal(caption, panel.StateLabel!.Text);
        Assert.Equal(versions, panel.VersionLabel!.Owner.ActiveSelf);
        Assert.Equal(versions, panel.NewVersionLabel!.Owner.ActiveSelf);
        if (versions)
        {
            Assert.Equal("1.1.1", panel.VersionLabel.Text);
            Assert.Equal("1.1.5", panel.NewVersionLabel.Text);
        }
        // Idle and waiting keep whatever was shown.
        env.Front.OnUpdateState(UpdateState.wait);
        env.Front.OnUpdateState(UpdateState.none);
        Assert.Equal(caption, panel.StateLabel.Text);
    }

    /// <summary>
    /// Load and decodeUpk use the unit chosen from the download size: at 600000 bytes, 300000 /
    /// 1048576 prints as 0.29, while 20 * 1048576 bytes switches to one decimal. At 400 bytes the
    /// unit is KB with no format, so 200 / 1024 prints as 0.1953125. The loadAppSplit row shows MB
    /// with one decimal in spite of its size of 400. DecompressionAppRes and preload do not use
    /// plain cur / total: 50 of 100 fills 0.55 and 1 of 4 fills 0.30, yet 4 of 4 reaches 1.
    /// </summary>
    public static TheoryData<UpdateState, long, int, int, float, string> Progress => new()
    {
        // state, download size for the units, cur, total, bar, caption after the state's own
        { UpdateState.DecompressionAppRes, 600000, 50, 100, 0.55f, "（55.00%）" },
        { UpdateState.preload, 600000, 1, 4, 0.30f, "（30.00%）" },
        { UpdateState.preload, 600000, 4, 4, 1f, "（100.00%）" },
        { UpdateState.load, 600000, 300000, 600000, 0.5f, "0.29/0.57MB" },
        { UpdateState.decodeUpk, 20 * 1048576, 10 * 1048576, 20 * 1048576, 0.5f, "10.0/20.0MB" },
        { UpdateState.load, 400, 200, 400, 0.5f, "0.1953125/0.390625KB" },
        { UpdateState.loadAppSplit, 400, 1048576, 2097152, 0.5f, "1.0/2.0MB" },
        { UpdateState.checkVersionUpdate, 600000, 1, 2, 0.5f, "" },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Progress_moves_the_bar_and_writes_the_caption_of_the_state(UpdateState state, long size, int cur, int total, float bar, string tail)
    {
        using var env = new UpdateUiEnv(serve: false);
        env.Front.CreateLoadPanel();
        var panel = env.Panel!;
        env.Front.SetLoadingTotal(size);
        env.Front.OnUpdateState(state);
        string head = env.Front.state;

        env.Front.OnUpdateProgress(cur, total);

        Assert.Equal(bar, panel.FileBar!.Value, 3);
        // An empty tail means that the label is blanked, not left at the state's caption; the
        // checkVersionUpdate row covers this.
        Assert.Equal(tail.Length == 0 ? "" : head + tail, panel.StateLabel!.Text);
        // The highlight rides on the bar's end.
        Assert.Equal(bar * 806f - 404f, panel.HighLight!.LocalPosition.X, 2);
        Assert.Equal(125f, panel.HighLight.LocalPosition.Y);

        // No total: nothing changes.
        env.Front.OnUpdateProgress(5, 0);
        Assert.Equal(bar, panel.FileBar.Value, 3);
    }

    [Fact]
    public void The_overall_bar_takes_the_place_of_the_file_bar_and_goes_back_without_a_total()
    {
        using var env = new UpdateUiEnv(serve: false);
        env.Front.CreateLoadPanel();
        var panel = env.Panel!;
        env.Front.SetLoadingTotal(600000);

        env.Front.OnUpdateTotalProgress(300000, 600000);
        Assert.False(panel.FileBar!.Owner.ActiveSelf);
        Assert.True(panel.TotalBar!.Owner.ActiveSelf);
        Assert.Equal(0.5f, panel.TotalBar.Value, 3);
        Assert.True(panel.TotalLabel!.Owner.ActiveSelf);
        Assert.Equal("(Tổng tiến độ: 0.29/0.57MB)", panel.TotalLabel.Text);

        // A negative total signals that there is no overall progress: the file bar returns, and
        // the overall label is emptied as well as hidden.
        env.Front.OnUpdateTotalProgress(-1, -1);
        Assert.True(panel.FileBar.Owner.ActiveSelf);
        Assert.False(panel.TotalBar.Owner.ActiveSelf);
        Assert.False(panel.TotalLabel.Owner.ActiveSelf);
        Assert.Equal("", panel.TotalLabel.Text);
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 499 against 500 bytes separates KB from MB, and
    /// 10485759 against 10485760 (10 * 1048576) separates two decimals from one. KB has an empty
    /// format, so its values print unrounded.
    /// </summary>
    [Theory]
    [InlineData(499, 1024f, "KB", "")]
    [InlineData(500, 1048576f, "MB", "F2")]
    [InlineData(10485759, 1048576f, "MB", "F2")]
    [InlineData(10485760, 1048576f, "MB", "F1")]
    public void Display_units_follow_the_download_size(long size, float unit, string name, string format)
    {
        using var env = new UpdateUiEnv(serve: false);
        env.Front.SetLoadingTotal(size);
        Assert.Equal((unit, name, format), (env.Front.unit, env.Front.totalDes, env.Front.unitDes));
    }

    // ---------------------------------------------------------------- the runs

    [Fact]
    public void A_small_update_on_mobile_data_downloads_without_asking_and_hands_over_to_the_game()
    {
        using var env = new UpdateUiEnv();
        PublishUpdate(env);
        Start(env);
        env.RunUntil(() => env.StartUps > 0 || env.Alert != null || env.Confirm != null, what: "the end of the run");

        Assert.Null(env.Confirm);
        Assert.Null(env.Alert);
        Assert.Equal(1, env.StartUps);
        Assert.Null(env.Panel);
        Assert.Equal("v4 login", File.ReadAllText(env.Update.CachePath("gui/login.qbb")));
        // Back at zero after the run, although it is above zero while a download is under way.
        Assert.Equal(0, env.Front.startUpdateTime);
        // The screens found their atlas and every template.
        Assert.DoesNotContain(env.Errors, e => e.Contains("main/", StringComparison.OrdinalIgnoreCase) || e.Contains(nameof(SpriteAtlas), StringComparison.Ordinal));
        // The screen went through the check, the download and the unpack, in that order, with their captions and versions.
        var states = env.Frames.Select(f => f.State).Distinct().ToList();
        var order = new[] { UpdateState.checkVersionUpdate, UpdateState.load, UpdateState.decodeUpk };
        // Distinct keeps first appearances and the filter drops states outside the three, so other
        // states may occur, but these must first appear in this order.
        Assert.Equal(order, states.Where(order.Contains));
        var load = env.Frames.First(f => f.State == UpdateState.load);
        Assert.StartsWith("Đang tải gói update", load.Caption);
        Assert.Equal(("1.1.1", "1.1.5"), (load.Version, load.NewVersion));
        Assert.Contains(env.Frames, f => f.State == UpdateState.decodeUpk && f.Caption.StartsWith("Đang giải nén gói update", StringComparison.Ordinal));
    }

    /// <summary>
    /// Size and network decide together. On mobile data 511999 bytes pass without a question and
    /// 600000 bytes ask, so the limit lies between them; the same 600000 bytes over the local
    /// network do not ask. A null text means that no question is expected.
    /// </summary>
    public static TheoryData<long, NetworkReachability, string?> DownloadQuestion => new()
    {
        { 400000, NetworkReachability.ViaCarrierData, null },
        { 511999, NetworkReachability.ViaCarrierData, null },
        { 600000, NetworkReachability.ViaLocalAreaNetwork, null },
        { 600000, NetworkReachability.ViaCarrierData, "0.57MB" },
        { 20 * 1048576, NetworkReachability.ViaCarrierData, "20.0MB" },
    };

    [Theory]
    [MemberData(nameof(DownloadQuestion))]
    public void A_large_download_off_wifi_asks_first_with_its_size(long size, NetworkReachability net, string? shownSize)
    {
        using var env = new UpdateUiEnv();
        DeviceInfo.InternetReachability = net;
        PublishUpdate(env, size);
        Start(env);
        env.RunUntil(() => env.Confirm != null || env.Update.Mgr.state == UpdateState.load, what: "the question or the download");

        if (shownSize == null)
        {
            Assert.Null(env.Confirm);
            Assert.True(env.Front.startUpdateTime > 0);
            return;
        }
        var dialog = env.Confirm!;
        Assert.Equal("Nhắc nhở", UpdateUiEnv.Text(dialog, "trsContent/txt_title"));
        Assert.Equal("Game có tài nguyên mới cần update, ấn xác nhận update\nKích thước file update:" + shownSize,
            UpdateUiEnv.Text(dialog, "trsContent/txt_label"));
        Assert.Equal("Nên update bằng wifi", UpdateUiEnv.Text(dialog, "trsContent/txt_label2"));
        Assert.Equal(VersionUpdateBehaviour.alertDepth, dialog.Get<Quennbrook.UI.Panel>()!.Depth);
        // While the dialog is open the manager stays in wait and no request for the pack has gone
        // out, so the download does not begin before the player agrees.
        Assert.Equal(UpdateState.wait, env.Update.Mgr.state);
        Assert.DoesNotContain(env.Update.Requests, r => r.Path.Contains("update_res", StringComparison.Ordinal));
    }

    [Fact]
    public void Accepting_the_question_downloads_and_declining_quits()
    {
        using (var env = new UpdateUiEnv())
        {
            PublishUpdate(env, 600000);
            Start(env);
            env.RunUntil(() => env.Confirm != null, what: "the question");
            env.Click(env.Confirm!, "trsContent/btn_ok");
            Assert.Null(env.Confirm);
            Assert.True(env.Front.startUpdateTime > 0);
            env.RunUntil(() => env.StartUps > 0, what: "the download");
            Assert.Equal(new[] { "/android/update_res.upk3" }, env.Update.Requests.Where(r => r.Path.Contains("update_res", StringComparison.Ordinal)).Select(r => r.Path));
            Assert.False(App.QuitRequested);
        }
        using (var env = new UpdateUiEnv())
        {
            PublishUpdate(env, 600000);
            Start(env);
            env.RunUntil(() => env.Confirm != null, what: "the question");
            env.Click(env.Confirm!, "trsContent/btn_cancel");
            Assert.Null(env.Confirm);
            Assert.True(App.QuitRequested);
            Assert.Equal(UpdateState.wait, env.Update.Mgr.state);
        }
    }

    [Fact]
    public void A_network_error_offers_a_retry_that_succeeds_once_the_server_is_back()
    {
        using var env = new UpdateUiEnv();
        PublishUpdate(env);
        // Binding to port 0 makes the system pick a free port. Stopping the listener at once
        // leaves a local address with nothing listening on it, so the check fails with a network
        // error.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int deadPort = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        // Set after PublishUpdate, so the content stays ready on the working server and only the
        // address is wrong.
        env.Update.SetServer("http://127.0.0.1:" + deadPort);
        Start(env);
        env.RunUntil(() => env.Alert != null, what: "the error dialog");

        var alert = env.Alert!;
        Assert.Equal("Nhắc nhở", UpdateUiEnv.Text(alert, "trsContent/txt_title"));
        Assert.Equal("Kết nối mạng thất bại, xin nối mạng rồi tiếp tục tiến hành thao tác hiện tại!", UpdateUiEnv.Text(alert, "trsContent/txt_label"));
        Assert.Equal("Gói update phát sinh lỗi", env.Panel!.StateLabel!.Text);
        Assert.Contains(env.Errors, e => e.Contains("VersionUpdateBehaviour.error:", StringComparison.Ordinal));
        Assert.Equal(0, env.StartUps);

        // Nothing is retried until the player asks.
        for (int i = 0; i < 20; i++) env.Step();
        Assert.Equal(UpdateState.none, env.Update.Mgr.state);

        env.Update.SetServer(env.Update.BaseUrl);
        env.Click(alert, "trsContent/btn_ok");
        Assert.Null(env.Alert);
        env.RunUntil(() => env.StartUps > 0 || env.Alert != null, what: "the retried run");
        Assert.Null(env.Alert);
        Assert.Equal(1, env.StartUps);
        Assert.Equal("v4 login", File.ReadAllText(env.Update.CachePath("gui/login.qbb")));
    }

    /// <summary>
    /// Application version 2 in the record against the installed 1 takes priority over the resource
    /// list: version 4 is listed too, yet its pack is not requested.
    /// </summary>
    [Fact]
    public void A_different_application_version_asks_for_the_new_package_and_its_ok_quits()
    {
        using var env = new UpdateUiEnv();
        PublishUpdate(env, appVersion: 2);
        Start(env);
        env.RunUntil(() => env.Alert != null, what: "the new-package dialog");

        var alert = env.Alert!;
        Assert.Equal("Có bản cài mới cần update, mời vào cửa hàng ứng dụng tải!", UpdateUiEnv.Text(alert, "trsContent/txt_label"));
        Assert.Equal(VersionUpdateBehaviour.alertDepth, alert.Get<Quennbrook.UI.Panel>()!.Depth);
        Assert.DoesNotContain(env.Update.Requests, r => r.Path.Contains("update_res", StringComparison.Ordinal));

        // The close button only closes; OK leaves.
        env.Click(alert, "trsContent/btnClose");
        Assert.Null(env.Alert);
        Assert.False(App.QuitRequested);
        env.Front.AppUpdateMsgBox();
        env.Click(env.Alert!, "trsContent/btn_ok");
        Assert.True(App.QuitRequested);
        Assert.Equal(0, env.StartUps);
    }

    /// <summary>
    /// Alert reuses the dialog that is already open: the text is replaced, the OK caption stays
    /// when the second call gives none, and the handlers add up instead of replacing each other.
    /// </summary>
    [Fact]
    public void A_dialog_shown_twice_before_closing_runs_both_handlers_on_one_click()
    {
        using var env = new UpdateUiEnv(serve: false);
        int first = 0, second = 0;
        VersionUpdateBehaviour.Alert("a", "one", () => first++, false, "好的");
        var dialog = env.Alert!;
        VersionUpdateBehaviour.Alert("b", "two", () => second++);
        Assert.Same(dialog, env.Alert);
        Assert.Equal("two", UpdateUiEnv.Text(dialog, "trsContent/txt_label"));
        Assert.Equal("好的", UpdateUiEnv.Text(dialog, "trsContent/btn_ok/Label"));
        Assert.Equal(VersionUpdateBehaviour.alertDepth2, dialog.Get<Quennbrook.UI.Panel>()!.Depth);

        env.Click(dialog, "trsContent/btn_ok");
        Assert.Equal((1, 1), (first, second));
        Assert.Null(env.Alert);
    }

    // ---------------------------------------------------------------- forced re-update

    [Fact]
    public void A_forced_check_without_an_update_removes_the_screen_and_calls_back_once()
    {
        using var env = new UpdateUiEnv();
        env.Update.InstalledPackage(Installed, localVersion: 3);
        env.Update.PublishRecord(Installed);
        Start(env);
        env.RunUntil(() => env.StartUps > 0, what: "the first run");

        int called = 0;
        env.Front.RecheckUpdate(() => called++);
        Assert.NotNull(env.Panel);
        env.RunUntil(() => called > 0, what: "the callback");
        // Steps on past the first callback, because a second one would otherwise go unnoticed.
        for (int i = 0; i < 10; i++) env.Step();

        Assert.Equal(1, called);
        Assert.Null(env.Panel);
        Assert.False(env.Front.reUpdate);
        Assert.Equal(1, env.StartUps);
    }

    /// <summary>
    /// The value of reClearFlg counts down: 2 requests the clearing, the next frame removes the
    /// panel, shows the Loading scene and leaves 1, and the frame after that brings up a new panel
    /// and leaves 0. The fresh run ends in a second start-up, so the callback given to
    /// RecheckUpdate is not called.
    /// </summary>
    [Fact]
    public void A_forced_check_that_finds_an_update_clears_the_game_over_two_frames_and_updates_it_afresh()
    {
        using var env = new UpdateUiEnv();
        Scenes.Register("Loading", () => TreeDocument.Parse("{\"objects\":[{\"name\":\"LoadingScreen\"}]}", "Loading"));
        try
        {
            // The clearing changes the active scene, so the object that owns Scene.instance is
            // marked to survive the load.
            World.KeepAcrossLoads(Scene.instance!.Owner);
            env.Update.InstalledPackage(Installed, localVersion: 3);
            env.Update.PublishRecord(Installed);
            Start(env);
            env.RunUntil(() => env.StartUps > 0, what: "the first run");

            // Published only after the first run has ended, so that run finds nothing and the
            // recheck is the one that discovers version 4.
            var pack = env.Update.PublishPack("update_res.upk3", Files(("gui/login.qbb", "v4 login")));
            env.Update.PublishRecord($"default;1;1.0;3:0,4:{pack.Length};1.1.5;");
            int called = 0;
            env.Front.RecheckUpdate(() => called++);
            env.RunUntil(() => env.Front.reClearFlg == 2, what: "the clearing request");
            var screen = env.Panel;
            Assert.NotNull(screen);

            env.Step();
            Assert.Equal(1, env.Front.reClearFlg);
            Assert.Null(env.Panel);
            Assert.False(env.Front.reUpdate);
            Assert.Contains(Scenes.Active.Roots, r => r.Name == "LoadingScreen");

            env.Step();
            Assert.Equal(0, env.Front.reClearFlg);
            Assert.NotNull(env.Panel);
            env.RunUntil(() => env.StartUps > 1 || env.Alert != null, what: "the fresh run");

            Assert.Null(env.Alert);
            Assert.Equal(2, env.StartUps);
            Assert.Equal(0, called);
            Assert.Equal("v4 login", File.ReadAllText(env.Update.CachePath("gui/login.qbb")));
        }
        finally
        {
            Scenes.Unregister("Loading");
        }
    }

    /// <summary>
    /// The callback arrives inside the RecheckUpdate call itself: no frame is stepped before the
    /// assertion, and no panel is left behind.
    /// </summary>
    [Fact]
    public void With_updates_off_a_forced_check_calls_back_at_once()
    {
        using var env = new UpdateUiEnv(serve: false);
        env.Front.useUpdate = false;
        int called = 0;
        env.Front.RecheckUpdate(() => called++);
        Assert.Equal(1, called);
        Assert.Null(env.Panel);
    }
}
