/*
 * Drives VersionMgr's start through its stages, from unpacking packaged files and checking the
 * published record to applying update packs and preloading, and checks what each leaves behind. A
 * test prepares the package, publishes a record and packs, calls Start, and steps the loop until
 * the run is done, waits or fails. A record lists version:size pairs, and the pack update_res.upkN
 * takes a client from version N to N+1. Results are read from env's collected callbacks, the cache
 * folder and the stored index. A retry clears env.Errors first, since RunToEnd stops at once on an
 * old error.
 */
using System.Text;
using Quennbrook.Engine;
using ResourceLib;
using static ResourceLib.VersionMgr;

namespace Quennbrook.Client.Tests.Update;

public sealed class VersionCheckTests
{
    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    private static Dictionary<string, byte[]> Files(params (string, string)[] files) =>
        files.ToDictionary(f => f.Item1, f => Bytes(f.Item2));

    /// <summary>
    /// No InstalledPackage call here: with empty preferences the client takes this for a first run
    /// and unpacks the packaged files.
    /// </summary>
    [Fact]
    public void Fresh_install_whose_published_record_equals_the_package_decompresses_checks_and_starts()
    {
        using var env = new UpdateEnv();
        const string record = "default;1;1.0;1:0;1.1.1;";
        env.WriteBuiltin(ResConst.VERSION_INFO_NAME, record);
        var packaged = env.WritePackagedFiles(new[] { ("gui/login.qbb", Bytes("login")), ("lua/lua.qbb", Bytes(new string('x', 5000))), ("font/font.qbb", Bytes("f")) });
        env.PublishRecord(record);

        env.Start();
        env.RunToEnd();

        Assert.Empty(env.Errors);
        Assert.Equal(UpdateState.done, env.Mgr.state);
        Assert.Equal(1, env.Completions);
        // The whole list is compared, so an extra state or a changed order fails too.
        Assert.Equal(new[] { UpdateState.DecompressionAppRes, UpdateState.wait, UpdateState.checkVersionUpdate, UpdateState.done }, env.States);
        foreach (var (name, data) in packaged) Assert.Equal(data, File.ReadAllBytes(env.CachePath(name)));
        Assert.Equal("1.0", Preferences.GetString(LOCAL_APP_SHOW_VERSION));
        Assert.Equal("1.1.1", Preferences.GetString(LOCAL_UPDATE_SHOW_VERSION));
        // No update was applied, so no index may be written.
        Assert.False(Preferences.HasKey(LOCAL_UPDATE_RES_LIST_INFO_KEY));
        Assert.DoesNotContain(env.Requests, r => r.Path.Contains("update_res", StringComparison.Ordinal));
        Assert.Contains(LoadingState.em_decompress_init_success, env.Milestones);
    }

    [Fact]
    public void Zero_size_versions_are_recorded_as_reached_and_the_pack_of_the_last_one_brings_the_client_up()
    {
        using var env = new UpdateEnv();
        env.InstalledPackage("default;1;1.0;3:0;1.1.1;", localVersion: 3);
        var pack = env.PublishPack("update_res.upk4", Files(("gui/login.qbb", "v5 login")));
        // Version 4 has size 0 and so no pack: the client at 3 records 4 as reached, then fetches
        // upk4, which leads to 5. upk3 is not requested.
        env.PublishRecord($"default;1;1.0;3:0,4:0,5:{pack.Length};1.1.5;");

        env.Start();
        env.RunToEnd();

        Assert.Empty(env.Errors);
        Assert.Equal(UpdateState.done, env.Mgr.state);
        Assert.Equal(new[] { "/android/update_res.upk4" }, env.Requests.Where(r => r.Path.Contains("update_res", StringComparison.Ordinal)).Select(r => r.Path));
        Assert.Equal("v5 login", File.ReadAllText(env.CachePath("gui/login.qbb")));
        Assert.Equal(";5;gui/login", Preferences.GetString(LOCAL_UPDATE_RES_LIST_INFO_KEY));
        Assert.Equal("1.1.5", Preferences.GetString(LOCAL_UPDATE_SHOW_VERSION));
        Assert.False(File.Exists(LocalUpdatePackPath(4)));
        // A single remaining pack shows no overall bar, only its end.
        Assert.Equal(new[] { (-1L, -1L) }, env.Totals);
    }

    [Fact]
    public void Two_packs_apply_in_order_with_one_overall_bar_across_both()
    {
        using var env = new UpdateEnv();
        env.InstalledPackage("default;1;1.0;3:0;1.1.1;", localVersion: 3);
        // gui/login is in both packs, so its final text shows the order: v5 survives only if upk4
        // is applied last.
        var p3 = env.PublishPack("update_res.upk3", Files(("gui/login.qbb", "v4"), ("lua/a.qbb", "a4")));
        var p4 = env.PublishPack("update_res.upk4", Files(("gui/login.qbb", "v5")));
        env.PublishRecord($"default;1;1.0;3:0,4:{p3.Length},5:{p4.Length};1.1.5;");

        env.Start();
        env.RunToEnd();

        Assert.Empty(env.Errors);
        Assert.Equal(new[] { "/android/update_res.upk3", "/android/update_res.upk4" },
            env.Requests.Where(r => r.Path.Contains("update_res", StringComparison.Ordinal)).Select(r => r.Path));
        Assert.Equal("v5", File.ReadAllText(env.CachePath("gui/login.qbb")));
        Assert.Equal("a4", File.ReadAllText(env.CachePath("lua/a.qbb")));
        var bar = env.Totals.Where(t => t.Total > 0).ToList();
        Assert.All(bar, t => Assert.Equal(p3.Length + p4.Length, t.Total));
        Assert.True(bar.First().Cur <= p3.Length);
        Assert.Equal(p3.Length + p4.Length, bar.Last().Cur);
        // Sorting must change nothing: the bar never moves back, in particular not where the
        // second pack starts and counting goes on from p3.Length.
        Assert.Equal(bar.Select(b => b.Cur).OrderBy(c => c), bar.Select(b => b.Cur));
        Assert.Equal((-1L, -1L), env.Totals.Last());
        var stored = Preferences.GetString(LOCAL_UPDATE_RES_LIST_INFO_KEY);
        Assert.StartsWith(";5;", stored);
        // stored[3..] cuts off ;5; and the sort leaves the order of names open; gui/login is
        // expected once although two packs carry it.
        Assert.Equal(new[] { "gui/login", "lua/a" }, stored[3..].Split(',').OrderBy(s => s, StringComparer.Ordinal));
    }

    [Fact]
    public void A_local_version_missing_from_the_published_list_downloads_nothing_and_starts()
    {
        using var env = new UpdateEnv();
        env.InstalledPackage("default;1;1.0;9:0;1.1.1;", localVersion: 9);
        // Version 9 is not in the list, so there is no place to continue from; the pack for 4 is
        // not published either, and a request for it would show in the log.
        env.PublishRecord("default;1;1.0;3:0,4:100;1.1.4;");
        env.Start();
        env.RunToEnd();
        Assert.Empty(env.Errors);
        Assert.Equal(UpdateState.done, env.Mgr.state);
        Assert.DoesNotContain(env.Requests, r => r.Path.Contains("update_res", StringComparison.Ordinal));
    }

    [Fact]
    public void A_different_application_version_stops_before_any_download()
    {
        using var env = new UpdateEnv();
        env.InstalledPackage("default;1;1.0;3:0;1.1.1;", localVersion: 3);
        env.PublishPack("update_res.upk3", Files(("gui/x.qbb", "x")));
        // Both the application number and its shown version differ from the package, which asks
        // for a new application instead of packs; the run then rests in wait.
        env.PublishRecord("default;2;2.0;3:0,4:50;1.2.1;");
        env.Start();
        env.RunToEnd();
        Assert.True(env.AppUpdateAsked);
        Assert.Equal(UpdateState.wait, env.Mgr.state);
        Assert.DoesNotContain(env.Requests, r => r.Path.Contains("update_res", StringComparison.Ordinal));
    }

    [Fact]
    public void A_backslash_entry_is_indexed_as_its_resource_path_and_the_index_is_persisted()
    {
        using var env = new UpdateEnv();
        env.InstalledPackage("default;1;1.0;3:0;1.1.1;", localVersion: 3);
        // Built by StoredPack so that the entry keeps its backslashes; the client has to drop the
        // leading one, turn the other into a slash and cut the extension to get gui/login.
        var pack = StoredPack(("\\gui\\login" + ResConst.BUNDLE_EXTENSION, Bytes("bundle")));
        env.Publish("update_res.upk3", pack);
        env.PublishRecord($"default;1;1.0;3:0,4:{pack.Length};1.1.4;");
        env.Start();
        env.RunToEnd();

        Assert.Empty(env.Errors);
        Assert.True(env.Mgr.HasUpdateVersionRes("gui/login"));
        Assert.Equal(ResConst.wwwLocalCacheURL, env.Mgr.GetUpdateAssetsPath("gui/login"));
        Assert.Equal("bundle", File.ReadAllText(env.CachePath("gui/login" + ResConst.BUNDLE_EXTENSION)));
        Assert.Equal(";4;gui/login", Preferences.GetString(LOCAL_UPDATE_RES_LIST_INFO_KEY));

        // A new process reads the same index back.
        VersionMgr.ResetInstance();
        Preferences.Reload();
        VersionMgr.instance.Init();
        Assert.True(VersionMgr.instance.HasUpdateVersionRes("gui/login"));
    }

    [Fact]
    public void The_front_end_decides_after_the_check_and_the_download_follows_its_call()
    {
        using var env = new UpdateEnv();
        env.InstalledPackage("default;1;1.0;3:0;1.1.1;", localVersion: 3);
        var pack = env.PublishPack("update_res.upk3", Files(("gui/a.qbb", "a")));
        env.PublishRecord($"default;1;1.0;3:0,4:{pack.Length};1.1.4;");
        // With a listener for the check result the manager stops in wait and leaves the download
        // to UpdateNextVersion.
        env.Start(listenChecked: true);
        env.RunToEnd();
        Assert.True(env.CheckedHasUpdate);
        Assert.Equal(UpdateState.wait, env.Mgr.state);
        env.Mgr.UpdateNextVersion();
        // RunToEnd would not do here: CheckedHasUpdate is already set, so it would return at the
        // first sight of wait.
        env.RunUntil(() => env.Mgr.state == UpdateState.done || env.Errors.Count > 0);
        Assert.Empty(env.Errors);
        Assert.Equal(4, env.Mgr.localResUpdateVer);
    }

    /// <summary>
    /// In turn: no fields at all, the list and what follows it missing, and an application number
    /// that is not a number.
    /// </summary>
    [Theory]
    [InlineData("garbage", ErrorType.other)]
    [InlineData("default;1;1.0;", ErrorType.other)]
    [InlineData("default;x;1.0;3:0;1.1.1;", ErrorType.other)]
    public void A_published_record_that_does_not_parse_is_reported_and_a_retry_succeeds(string body, ErrorType expected)
    {
        using var env = new UpdateEnv();
        // gui/old gives the index something to lose, so the retry can show that it survived.
        env.InstalledPackage("default;1;1.0;3:0;1.1.1;", localVersion: 3, index: "gui/old");
        env.PublishRecord(body);
        env.Start();
        env.RunToEnd();
        var error = Assert.Single(env.Errors);
        Assert.Equal(expected, error.Type);
        Assert.Contains(",res=" + body, error.Text);
        Assert.Equal(UpdateState.none, env.Mgr.state);

        // The retry starts from the stored index, not from the one the error emptied.
        var pack = env.PublishPack("update_res.upk3", Files(("gui/new.qbb", "n")));
        env.PublishRecord($"default;1;1.0;3:0,4:{pack.Length};1.1.4;");
        env.Errors.Clear();
        env.Start();
        env.RunToEnd();
        Assert.Empty(env.Errors);
        Assert.Equal(";4;gui/old,gui/new", Preferences.GetString(LOCAL_UPDATE_RES_LIST_INFO_KEY));
    }

    /// <summary>
    /// The {0} becomes the pack's size. In turn: a negative size, a version of int.MaxValue that no
    /// later one could exceed, version 1 repeated after 2, and a version 0.
    /// </summary>
    [Theory]
    [InlineData("1:0,2:{0},3:-5")]
    [InlineData("1:0,2:{0},2147483647:{0}")]
    [InlineData("1:0,2:{0},1:0,3:{0}")]
    [InlineData("0:0,2:{0},3:{0}")]
    public void A_record_that_would_skip_or_pin_versions_is_refused_and_the_local_version_stays(string list)
    {
        using var env = new UpdateEnv();
        env.InstalledPackage("default;1;1.0;2:0;1.1.1;", localVersion: 2, index: "gui/old");
        // The pack that leads on from 2 really is on the server, so the missing request below
        // comes from the refusal of the record.
        var pack = env.PublishPack("update_res.upk2", Files(("gui/new.qbb", "v3")));
        // With a pack of 60 bytes the first row gives 1:0,2:60,3:-5.
        string bad = "default;1;1.0;" + string.Format(list, pack.Length) + ";1.1.3;";
        env.PublishRecord(bad);
        env.Start();
        env.RunToEnd();
        var error = Assert.Single(env.Errors);
        Assert.Equal(ErrorType.other, error.Type);
        Assert.Contains(",res=" + bad, error.Text);
        Assert.Equal(";2;gui/old", Preferences.GetString(LOCAL_UPDATE_RES_LIST_INFO_KEY));
        Assert.DoesNotContain(env.Requests, r => r.Path.Contains("update_res", StringComparison.Ordinal));

        // The correct record afterwards still brings the client to version 3.
        env.PublishRecord($"default;1;1.0;1:0,2:0,3:{pack.Length};1.1.3;");
        env.Errors.Clear();
        env.Start();
        env.RunToEnd();
        Assert.Empty(env.Errors);
        Assert.Equal("v3", File.ReadAllText(env.CachePath("gui/new.qbb")));
        Assert.Equal(";3;gui/old,gui/new", Preferences.GetString(LOCAL_UPDATE_RES_LIST_INFO_KEY));
    }

    [Fact]
    public void A_version_record_server_that_is_down_is_a_network_error()
    {
        // Without a server env.Requests and BaseUrl cannot be used, and the URLs have to be set by
        // hand to the refusing port.
        using var env = new UpdateEnv(serve: false);
        using var down = new RefusingPort();
        env.InstalledPackage("default;1;1.0;3:0;1.1.1;", localVersion: 3);
        env.SetServer(down.Url);
        env.Start();
        env.RunToEnd();
        var error = Assert.Single(env.Errors);
        Assert.Equal(ErrorType.net, error.Type);
        Assert.Contains(LoadingState.em_check_version_fail, env.Milestones);
    }

    [Fact]
    public void A_corrupted_pack_is_an_io_error_its_local_copy_is_deleted_and_a_good_pack_succeeds_on_retry()
    {
        using var env = new UpdateEnv();
        env.InstalledPackage("default;1;1.0;3:0;1.1.1;", localVersion: 3);
        var good = EnvPack(("gui/a.qbb", "good"));
        var bad = (byte[])good.Clone();
        Array.Resize(ref bad, bad.Length - 3); // ends inside the last entry
        env.Publish("update_res.upk3", bad);
        // The record lists the cut length, so the size check passes and only the unpack can find
        // the damage.
        env.PublishRecord($"default;1;1.0;3:0,4:{bad.Length};1.1.4;");
        env.Start();
        env.RunToEnd();
        var error = Assert.Single(env.Errors);
        Assert.Equal(ErrorType.io, error.Type);
        Assert.Contains("corrupt", error.Text);
        Assert.Contains(LoadingState.em_decompress_update_fail, env.Milestones);
        Assert.False(File.Exists(LocalUpdatePackPath(3)));
        // Version 3 is kept, which is why the next start asks for upk3 again.
        Assert.Equal(";3;", Preferences.GetString(LOCAL_UPDATE_RES_LIST_INFO_KEY));

        env.Publish("update_res.upk3", good);
        env.PublishRecord($"default;1;1.0;3:0,4:{good.Length};1.1.4;");
        env.Errors.Clear();
        env.Start();
        env.RunToEnd();
        Assert.Empty(env.Errors);
        Assert.Equal("good", File.ReadAllText(env.CachePath("gui/a.qbb")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pack_shorter_than_its_listed_size_is_a_length_mismatch_and_its_copy_is_deleted(bool resumed)
    {
        using var env = new UpdateEnv();
        env.InstalledPackage("default;1;1.0;3:0;1.1.1;", localVersion: 3);
        // Two entries, the server's copy ends after the first: a pack that unpacks, without its second file.
        var good = StoredPack(("/gui/a.qbb", Bytes("first")), ("/gui/b.qbb", Bytes("second")));
        var cut = StoredPack(("/gui/a.qbb", Bytes("first")));
        // Bytes 1 to 4 hold the entry count, low byte first. Raising it from 1 to 2 makes the 25
        // bytes of cut an exact start of the 46 bytes of good.
        cut[1] = 2;
        Assert.Equal(cut, good[..cut.Length]);
        env.Publish("update_res.upk3", cut);
        env.PublishRecord($"default;1;1.0;3:0,4:{good.Length};1.1.4;");
        string temp = LocalUpdatePackPath(3) + DownloadHandler.TEMP_SUFFIX;
        // The second case goes through the resume path: six bytes, up to the first name's length,
        // lie there as if left by an earlier try.
        if (resumed)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
            File.WriteAllBytes(temp, cut[..6]);
        }
        env.Start();
        env.RunToEnd();

        var error = Assert.Single(env.Errors);
        Assert.Equal(ErrorType.net, error.Type);
        Assert.Equal("::下载文件异常：" + LocalUpdatePackPath(3), error.Text);
        Assert.Contains(LoadingState.em_download_update_fail, env.Milestones);
        // Caught by size before the unpack starts; otherwise version 4 could be recorded with
        // gui/b missing.
        Assert.DoesNotContain(LoadingState.em_decompress_update_start, env.Milestones);
        Assert.False(File.Exists(LocalUpdatePackPath(3)));
        // A partial copy left here would be resumed at the next start.
        Assert.False(File.Exists(temp));
        Assert.False(File.Exists(env.CachePath("gui/a.qbb")));
        Assert.Equal(";3;", Preferences.GetString(LOCAL_UPDATE_RES_LIST_INFO_KEY));
    }

    [Fact]
    public void A_download_that_ends_without_its_file_is_an_io_error_not_a_stalled_load()
    {
        using var env = new UpdateEnv();
        env.InstalledPackage("default;1;1.0;3:0;1.1.1;", localVersion: 3);
        var big = new byte[1_500_000];
        // Random data keeps the pack near 1.5 MB despite compression, so the throttled body is
        // still arriving when the file is deleted.
        new Random(4).NextBytes(big);
        var pack = env.PublishPack("update_res.upk3", new Dictionary<string, byte[]> { ["gui/a.qbb"] = big });
        env.PublishRecord($"default;1;1.0;3:0,4:{pack.Length};1.1.4;");
        env.Server!.Faults.ThrottleMs = 3;
        string temp = LocalUpdatePackPath(3) + DownloadHandler.TEMP_SUFFIX;
        env.Start();
        env.RunUntil(() => File.Exists(temp) && new FileInfo(temp).Length > 0);
        File.Delete(temp); // something else removed it while the body was still arriving
        // A load that hung would end here in RunUntil's TimeoutException after 60 seconds.
        env.RunToEnd();
        var error = Assert.Single(env.Errors);
        Assert.Equal(ErrorType.io, error.Type);
        Assert.Contains("missing", error.Text);
        Assert.Equal(UpdateState.none, env.Mgr.state);
    }

    [Fact]
    public void A_pack_that_cannot_fit_on_the_disk_is_refused_with_a_clear_io_error()
    {
        using var env = new UpdateEnv();
        env.InstalledPackage("default;1;1.0;3:0;1.1.1;", localVersion: 3);
        var pack = env.PublishPack("update_res.upk3", Files(("gui/a.qbb", new string('a', 4000))));
        env.PublishRecord($"default;1;1.0;3:0,4:{pack.Length};1.1.4;");
        // Reports 10 for whichever path is asked, so the pack cannot fit; the next scenario and
        // Dispose put the default probe back.
        DownloadHandler.FreeSpaceProbe = _ => 10;
        env.Start();
        env.RunToEnd();
        var error = Assert.Single(env.Errors);
        Assert.Equal(ErrorType.io, error.Type);
        Assert.Contains("not enough disk space", error.Text);
        Assert.False(File.Exists(env.CachePath("gui/a.qbb")));
    }

    /// <summary>
    /// Three and five words are refused alike: a list is taken whole or not at all, never padded or
    /// cut.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"list\":{\"keys\":[11,12,13,14]}}", true)]
    [InlineData("{\"code\":0,\"list\":{\"keys\":[11,12,13]}}", false)]
    [InlineData("{\"code\":0,\"list\":{\"keys\":[11,12,13,14,15]}}", false)]
    [InlineData("not json", false)]
    [InlineData("{\"code\":1}", false)]
    public void A_key_list_replaces_the_script_key_only_when_it_holds_four_words(string body, bool replaced)
    {
        // There is no UpdateEnv here to restore the static key, so the test does it, even when the
        // assertion throws.
        var before = ResConst.s_uiKs;
        try
        {
            ResConst.s_uiKs = new uint[] { 1, 2, 3, 4 };
            VersionMgr.ApplyKeyList(body);
            Assert.Equal(replaced ? new uint[] { 11, 12, 13, 14 } : new uint[] { 1, 2, 3, 4 }, ResConst.s_uiKs);
        }
        finally { ResConst.s_uiKs = before; }
    }

    [Fact]
    public void The_preload_stage_fetches_the_key_list_signed_and_loads_one_listed_asset_per_frame()
    {
        using var env = new UpdateEnv();
        var before = ResConst.s_uiKs;
        env.InstalledPackage("default;1;1.0;3:0;1.1.1;", localVersion: 3);
        // The names follow the semicolon, separated by commas: three assets, hence the total of 3
        // below.
        env.WriteBuiltin(ResConst.PRELOAD_RES, ";gui/a,gui/b,gui/c");
        env.PublishRecord("default;1;1.0;3:0;1.1.1;");
        // The account server's key list is no update server's job: a stand-in answers it.
        using var accounts = KeyListServer.Start("{\"code\":0,\"codemsg\":\"\",\"list\":{\"keys\":[7,8,9,10]}}");
        var steps = new List<(int, int)>();
        env.Start();
        // Start only sets the run up; the key list is requested later, while the loop steps, so
        // the new host is in place in time. The version check stays with env's server.
        VersionMgr.s_GameHost = accounts.BaseUrl;
        env.Mgr.onProcess = (cur, total) => steps.Add((cur, total));
        env.RunToEnd();
        try
        {
            Assert.Empty(env.Errors);
            Assert.Equal(UpdateState.done, env.Mgr.state);
            Assert.Equal(new uint[] { 7, 8, 9, 10 }, ResConst.s_uiKs);
            var post = Assert.Single(accounts.Requests, r => r.Method == "POST");
            Assert.Equal("/api.php", post.Path);
            // The counts run from 0 to 2 of 3, one per asset; a closing (3, 3) is not expected.
            Assert.Equal(new[] { (0, 3), (1, 3), (2, 3) }, steps);
            Assert.Contains(LoadingState.em_get_key_success, env.Milestones);
        }
        finally { ResConst.s_uiKs = before; }
    }

    [Fact]
    public void A_failed_key_list_request_is_a_network_error_of_the_preload_stage()
    {
        using var env = new UpdateEnv();
        using var down = new RefusingPort();
        env.InstalledPackage("default;1;1.0;3:0;1.1.1;", localVersion: 3);
        env.WriteBuiltin(ResConst.PRELOAD_RES, ";gui/a");
        env.PublishRecord("default;1;1.0;3:0;1.1.1;");
        env.Start();
        // Changed after Start and only for the account host: the version check still succeeds on
        // env's server, so the one error belongs to the key list.
        VersionMgr.s_GameHost = down.Url;
        env.RunToEnd();
        var error = Assert.Single(env.Errors);
        Assert.Equal(ErrorType.net, error.Type);
        Assert.Contains("获取keyList错误", error.Text);
        Assert.Contains(LoadingState.em_get_key_fail, env.Milestones);
    }

    /// <summary>
    /// Goes through the real packer with LZ4, unlike StoredPack, which writes the bytes itself.
    /// </summary>
    internal static byte[] EnvPack(params (string, string)[] files) => UpdateEnv.BuildPack(Files(files));

    /// <summary>A pack of stored entries with names exactly as given.</summary>
    internal static byte[] StoredPack(params (string Name, byte[] Data)[] entries)
    {
        // Layout: a zero byte, the entry count as a 32-bit little-endian number, then for each
        // entry its name with a length prefix, the data length and the data. One entry /gui/a.qbb
        // holding "first" takes 1 + 4 + 11 + 4 + 5 = 25 bytes.
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write((byte)0);
        w.Write(entries.Length);
        foreach (var (name, data) in entries)
        {
            w.Write(name);
            w.Write(data.Length);
            w.Write(data);
        }
        w.Flush();
        return ms.ToArray();
    }
}
