/*
 * Runs VersionMgr's split-pack download against a local server: the first pack is fetched while
 * the client starts, the next one when AppSplitLoad asks for it. A test builds its scenario with
 * SplitEnv, publishes packs, steps the loop through RunToEnd or RunUntil, then reads the cache
 * folder, the preference store and the manager. These are shared static state, so SplitEnv has to
 * run before anything else touches them, and disposing the scenario puts the switches back.
 */
using System.Text;
using Quennbrook.Engine;
using ResourceLib;
using static ResourceLib.VersionMgr;

namespace Quennbrook.Client.Tests.Update;

public sealed class SplitPackTests
{
    /// <summary>
    /// Installed and published record are the same text at version 3, so no ordinary update pack is
    /// due and whatever is downloaded comes from the split list.
    /// </summary>
    private const string Record = "default;1;1.0;3:0;1.1.1;";
    /// <summary>
    /// The level ranges are inclusive and adjoin: level 29 is served by split_1, level 30 by
    /// split_2.
    /// </summary>
    private const string List = """{"version":"s1","res_list":[{"id":1,"minLevel":0,"maxLevel":29,"resName":"split_1.upk"},{"id":2,"minLevel":30,"maxLevel":99,"resName":"split_2.upk"}]}""";

    private static Dictionary<string, byte[]> Files(params (string, string)[] f) => f.ToDictionary(x => x.Item1, x => Encoding.UTF8.GetBytes(x.Item2));

    /// <summary>
    /// appMinSplit is set after the UpdateEnv constructor because that switches it off; Dispose
    /// restores the value it had before the scenario.
    /// </summary>
    private static UpdateEnv SplitEnv(string list = List)
    {
        var env = new UpdateEnv();
        ResConst.appMinSplit = true;
        env.InstalledPackage(Record, localVersion: 3);
        env.WriteBuiltin(ResConst.APP_SPLITE_RES_INFO, list);
        env.PublishRecord(Record);
        return env;
    }

    /// <summary>
    /// The callbacks fill the same lists and counter as Start does, so a test that wants to judge
    /// only this second load has to reset them first.
    /// </summary>
    private static void LoadNext(UpdateEnv env) =>
        env.Mgr.AppSplitLoad(() => env.Completions++, null, s => env.States.Add(s), (t, text) => env.Errors.Add((t, text)), (m, _) => env.Milestones.Add(m));

    [Fact]
    public void The_level_one_pack_gates_the_start_and_the_next_pack_comes_on_request()
    {
        using var env = SplitEnv();
        env.PublishPack("split_1.upk", Files(("roles/r1.qbb", "one")));
        env.PublishPack("split_2.upk", Files(("roles/r2.qbb", "two")));
        env.Start();
        env.RunToEnd();

        Assert.Empty(env.Errors);
        Assert.Equal(UpdateState.done, env.Mgr.state);
        Assert.Equal("one", File.ReadAllText(env.CachePath("roles/r1.qbb")));
        Assert.False(File.Exists(env.CachePath("roles/r2.qbb")));
        Assert.Contains(UpdateState.loadAppSplit, env.States);
        Assert.True(env.Mgr.CheckSplitLoadedByLevel(29));
        Assert.False(env.Mgr.CheckSplitLoadedByLevel(30));
        // The lookup ignores case and takes the path without its extension, just as the index
        // stores it.
        Assert.True(env.Mgr.CheckResHasLoaded("Roles/R1"));
        Assert.False(env.Mgr.CheckResHasLoaded("roles/r2"));
        Assert.Equal(1, Preferences.GetInt(LOCAL_APP_SPLIT_RES_ID_FLG));
        Assert.Equal("s1", Preferences.GetString(LOCAL_APP_SPLIT_RES_VERSION_FLG));
        // The index reads ;version;names: the split pack adds its file to the list but leaves the
        // version at 3.
        Assert.Equal(";3;roles/r1", Preferences.GetString(LOCAL_UPDATE_RES_LIST_INFO_KEY));
        Assert.False(File.Exists(env.CachePath("split_1.upk")));

        // Start has already counted one completion; from zero, the 1 below can only come from the
        // in-game load.
        env.Completions = 0;
        LoadNext(env);
        // The state is still done from the start until AppSplitLoad changes it, and RunUntil tests
        // before its first step, so this wait relies on the call leaving done before it returns.
        env.RunUntil(() => env.Mgr.state == UpdateState.done || env.Errors.Count > 0);
        Assert.Empty(env.Errors);
        Assert.Equal(1, env.Completions);
        Assert.True(env.Mgr.AppSplitLoaded());
        Assert.True(env.Mgr.CheckSplitLoadedByLevel(30));
        Assert.Equal("two", File.ReadAllText(env.CachePath("roles/r2.qbb")));
        Assert.Equal("1.0", Preferences.GetString(LOCAL_APP_SPLIT_LOADED_FLG));
    }

    [Fact]
    public void A_failed_split_download_in_game_keeps_the_installed_packs_in_the_index()
    {
        using var env = SplitEnv();
        env.PublishPack("split_1.upk", Files(("roles/r1.qbb", "one")));
        env.Start();
        env.RunToEnd();
        Assert.Empty(env.Errors);
        Assert.True(env.Mgr.HasUpdateVersionRes("roles/r1"));

        // The second pack is not on the server: the in-game request fails.
        LoadNext(env);
        env.RunUntil(() => env.Errors.Count > 0);
        Assert.Equal(ErrorType.net, Assert.Single(env.Errors).Type);
        Assert.Equal(UpdateState.none, env.Mgr.state);

        // The failure must not empty the index in memory either, or roles/r1 would no longer
        // resolve to the cache folder.
        Assert.True(env.Mgr.HasUpdateVersionRes("roles/r1"));
        Assert.True(env.Mgr.CheckResHasLoaded("roles/r1"));
        Assert.Equal(ResConst.wwwLocalCacheURL, env.Mgr.GetUpdateAssetsPath("roles/r1"));
        Assert.Equal(";3;roles/r1", Preferences.GetString(LOCAL_UPDATE_RES_LIST_INFO_KEY));
    }

    [Fact]
    public void A_split_pack_never_overwrites_a_file_that_is_already_there()
    {
        using var env = SplitEnv();
        env.PublishPack("split_1.upk", Files(("roles/r1.qbb", "older"), ("roles/r3.qbb", "three")));
        Directory.CreateDirectory(env.CachePath("roles"));
        File.WriteAllText(env.CachePath("roles/r1.qbb"), "newer");
        // Listed in the index as well as on disk, as an applied update leaves a file.
        Preferences.SetString(LOCAL_UPDATE_RES_LIST_INFO_KEY, ";3;roles/r1");
        Preferences.Save();
        env.Start();
        env.RunToEnd();
        Assert.Empty(env.Errors);
        Assert.Equal("newer", File.ReadAllText(env.CachePath("roles/r1.qbb")));
        Assert.Equal("three", File.ReadAllText(env.CachePath("roles/r3.qbb")));
    }

    [Fact]
    public void A_paused_split_download_resumes_and_its_progress_survives_a_restart_of_the_process()
    {
        using var env = SplitEnv();
        env.PublishPack("split_1.upk", Files(("roles/r1.qbb", "one")));
        // Random bytes hardly compress, so the pack stays near 3 MB and the throttle leaves time
        // to pause it twice.
        var big = new byte[3_000_000];
        new Random(3).NextBytes(big);
        env.PublishPack("split_2.upk", new Dictionary<string, byte[]> { ["roles/big.qbb"] = big });
        env.Start();
        env.RunToEnd();
        Assert.Empty(env.Errors);

        env.Server!.Faults.ThrottleMs = 3;
        string temp = env.CachePath("split_2.upk") + DownloadHandler.TEMP_SUFFIX;
        LoadNext(env);
        env.RunUntil(() => File.Exists(temp) && new FileInfo(temp).Length > 200_000);
        env.Mgr.AppSplitLoadPuase(true);
        string url = VersionMgr.resUpdateURL + "/android/split_2.upk";
        Assert.True(DownlaodFile.IsPauseDownload(url));
        // Measured once the pause has returned: the Range check below wants this exact offset, so
        // no byte may be written after that.
        long firstPart = new FileInfo(temp).Length;
        env.Mgr.AppSplitLoadPuase(false);
        env.RunUntil(() => new FileInfo(temp).Length > firstPart + 200_000);
        env.Mgr.AppSplitLoadPuase(true);
        long secondPart = new FileInfo(temp).Length;
        // The server logs a request when it ends, so the resumed one is read after the pause.
        Assert.Equal($"bytes={firstPart}-", env.RequestsFor("/android/split_2.upk").Last().Range);

        // A new process: the stored index names the pack still missing, and its partial file resumes.
        DownlaodFile.Clear();
        VersionMgr.ResetInstance();
        Preferences.Reload();
        VersionMgr.instance.Init();
        // Id 1 is stored as installed, so the index, counted from zero, points at the second
        // entry.
        Assert.Equal(1, VersionMgr.instance._curLoadingSplitResIndex);
        Assert.True(VersionMgr.instance.HasUpdateVersionRes("roles/r1"));
        env.Server!.Faults.ThrottleMs = 0;
        env.Errors.Clear();
        LoadNext(env);
        env.RunUntil(() => env.Mgr.state == UpdateState.done || env.Errors.Count > 0);
        Assert.Empty(env.Errors);
        Assert.Equal($"bytes={secondPart}-", env.RequestsFor("/android/split_2.upk").Last().Range);
        Assert.Equal(big, File.ReadAllBytes(env.CachePath("roles/big.qbb")));
        Assert.True(VersionMgr.instance.AppSplitLoaded());
    }

    [Fact]
    public void A_split_unpack_cut_short_by_a_dead_process_rewrites_its_half_written_files_but_keeps_updated_ones()
    {
        using var env = SplitEnv();
        env.PublishPack("split_1.upk", Files(("roles/half.qbb", "whole"), ("roles/upd.qbb", "older")));
        Directory.CreateDirectory(env.CachePath("roles"));
        File.WriteAllText(env.CachePath("roles/half.qbb"), "wh");        // left by the dead unpack
        File.WriteAllText(env.CachePath("roles/upd.qbb"), "newer");      // written by an update
        // With this marker a file's presence no longer proves it whole, so the index decides: half
        // is not listed and is written again, upd is listed and stays.
        File.WriteAllText(env.CachePath("split_1.upk") + VersionMgr.UNPACKING_SUFFIX, "");
        Preferences.SetString(LOCAL_UPDATE_RES_LIST_INFO_KEY, ";3;roles/upd");
        Preferences.Save();
        env.Start();
        env.RunToEnd();
        Assert.Empty(env.Errors);
        Assert.Equal("whole", File.ReadAllText(env.CachePath("roles/half.qbb")));
        Assert.Equal("newer", File.ReadAllText(env.CachePath("roles/upd.qbb")));
        Assert.False(File.Exists(env.CachePath("split_1.upk") + VersionMgr.UNPACKING_SUFFIX));
    }

    [Fact]
    public void A_changed_list_version_in_a_new_package_starts_the_split_index_again()
    {
        // The stored id 1 belongs to list s1; kept for s2 it would skip the first pack of the new
        // list.
        using var env = SplitEnv(List.Replace("\"s1\"", "\"s2\"", StringComparison.Ordinal));
        Preferences.SetString(LOCAL_APP_SPLIT_RES_VERSION_FLG, "s1");
        Preferences.SetInt(LOCAL_APP_SPLIT_RES_ID_FLG, 1);
        env.Mgr.Init();
        Assert.Equal(0, env.Mgr._curLoadingSplitResIndex);
    }

    [Theory]
    [InlineData("""{"res_list":[]}""", "\"version\"")]
    [InlineData("""{"version":"s1","res_list":[{"id":1,"minLevel":0}]}""", "\"resName\"")]
    [InlineData("""{"version":"s1","res_list":[{"id":1,"minLevel":0,"resName":"../../evil.upk"}]}""", "plain file name")]
    [InlineData("not json", "not valid JSON")]
    public void A_split_list_with_missing_or_unusable_fields_is_reported_as_other_with_what_is_wrong(string list, string text)
    {
        using var env = SplitEnv(list);
        env.Mgr.Init();
        // No loop step follows, so the error has to be reported inside this call; Init itself must
        // accept the bad list without throwing.
        LoadNext(env);
        var error = Assert.Single(env.Errors);
        Assert.Equal(ErrorType.other, error.Type);
        Assert.Contains(text, error.Text);
    }
}
