/*
 * Drives the version manager through unpacking a package's files into the cache folder, then
 * compares the cached bytes with the source data. Each test creates an UpdateEnv, writes the
 * built-in version record and the packaged files, publishes a record equal to the built-in one,
 * calls Start and steps frames until the run ends. Settings in ResConst and stored Preferences are
 * static state, so they are set after the environment exists and before Start, which begins the
 * run that depends on them.
 */
using System.Text;
using LzmaLib;
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Client.Tests.Update;

public sealed class DecompressionTests
{
    private const string Record = "default;1;1.0;1:0;1.1.1;";

    private static IEnumerable<(string, byte[])> ManyFiles(int count)
    {
        // The fixed seed yields the same sizes and bytes on every run, so a failure can be
        // repeated.
        var rng = new Random(7);
        for (int i = 0; i < count; i++)
        {
            // Next excludes its upper bound: sizes run from 0 to 2999 bytes, so an empty source
            // file is a legal case here.
            var data = new byte[rng.Next(0, 3000)];
            for (int j = 0; j < data.Length; j++) data[j] = (byte)(rng.Next(16) + 'a'); // compressible, but not trivially
            // A hundred files share each folder; file 250, for example, becomes d2/f250.qbb under
            // the uiModule folder.
            yield return ($"{ResConst.GetAssetDir(AssetType.uiModule)}d{i / 100}/f{i}.qbb", data);
        }
    }

    [Fact]
    public void Two_thousand_packaged_files_are_all_written_correctly_by_the_device_class_pool()
    {
        using var env = new UpdateEnv();
        ResConst.maxDecompressionFileNum = 12;
        env.WriteBuiltin(ResConst.VERSION_INFO_NAME, Record);
        var files = env.WritePackagedFiles(ManyFiles(2000));
        env.PublishRecord(Record);
        int maxSeen = 0;
        env.Start();
        env.Mgr.onProcess = (cur, total) => maxSeen = Math.Max(maxSeen, cur);
        env.RunToEnd(seconds: 60);

        Assert.Empty(env.Errors);
        Assert.Equal(VersionMgr.UpdateState.done, env.Mgr.state);
        // The manager and the coroutine side each keep a count, and both must reach the number of
        // files; a file skipped or counted twice shows up here even if the state says done.
        Assert.Equal(2000, env.Mgr.iCurDecompressionFileNum);
        Assert.Equal(2000, CoroutineManager.completeNum);
        foreach (var (name, data) in files) Assert.Equal(data, File.ReadAllBytes(env.CachePath(name)));
    }

    [Fact]
    public void A_worker_takes_its_next_file_without_waiting_for_the_next_frame()
    {
        using var env = new UpdateEnv();
        // With a single worker the frame count below measures how fast one worker moves on, not
        // how many run side by side.
        ResConst.maxDecompressionFileNum = 1;
        env.WriteBuiltin(ResConst.VERSION_INFO_NAME, Record);
        var files = env.WritePackagedFiles(ManyFiles(300));
        env.PublishRecord(Record);
        env.Start();
        // Frames paced like a game's: a pool that finished one file per worker per frame would need 300 of them.
        int frames = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The test steps frames itself instead of calling RunToEnd because it has to count them.
        // The 60 second limit ends a hung run, which then fails on the file count.
        while (env.Mgr.state == VersionMgr.UpdateState.DecompressionAppRes && watch.Elapsed.TotalSeconds < 60)
        {
            env.Host.Step(1f / 60f);
            env.Mgr.Step();
            frames++;
            Thread.Sleep(15);
        }

        Assert.Empty(env.Errors);
        Assert.Equal(300, env.Mgr.iCurDecompressionFileNum);
        // One file per frame would take about 300 frames; fewer than 150 means the worker finished
        // more than two files per frame on average.
        Assert.True(frames < 150, $"{frames} frames for 300 files with one worker");
        // The count the front end is shown only grows, and never past the file count.
        Assert.All(env.Totals, t => Assert.Equal(300, t.Total));
        // Comparing the sequence with its sorted self allows repeats but no step back: 1, 2, 2, 5
        // passes and 1, 3, 2 fails.
        Assert.Equal(env.Totals.Select(t => t.Cur).Order(), env.Totals.Select(t => t.Cur));
        foreach (var (name, data) in files) Assert.Equal(data, File.ReadAllBytes(env.CachePath(name)));
    }

    [Fact]
    public void Lzma_packaged_files_are_decoded_when_the_package_is_built_with_split_resources()
    {
        using var env = new UpdateEnv();
        // With this flag off the packaged files are read as LZMA, so the test compresses them and
        // writes the file list itself.
        ResConst.app_stream_lz4 = false;
        env.WriteBuiltin(ResConst.VERSION_INFO_NAME, Record);
        var list = new List<string>();
        var expected = new Dictionary<string, byte[]>();
        for (int i = 0; i < 3; i++)
        {
            var data = Encoding.UTF8.GetBytes(new string((char)('a' + i), 1000 + i));
            var name = $"comatlas/a{i}.qbb";
            var path = ResConst.localStreamingURL + name;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, LZMATool.Compress(data));
            // An entry pairs the name with the size before compression, as in
            // comatlas/a0.qbb:1000; the sizes 1000, 1001 and 1002 and the different letters expose
            // any mix-up between files.
            list.Add(name + ":" + data.Length);
            expected[name] = data;
        }
        env.WriteBuiltin(ResConst.BUILDIN_RES_CONFIG, string.Join(",", list));
        env.PublishRecord(Record);
        env.Start();
        env.RunToEnd();
        Assert.Empty(env.Errors);
        foreach (var (name, data) in expected) Assert.Equal(data, File.ReadAllBytes(env.CachePath(name)));
    }

    [Theory]
    [InlineData("truncated", "cannot be decompressed")]
    [InlineData("empty", "找不到解压资源")]
    [InlineData("missing", "does not exist")]
    public void A_bad_packaged_file_is_an_io_error_and_a_retry_with_fresh_counters_completes(string fault, string text)
    {
        using var env = new UpdateEnv();
        env.WriteBuiltin(ResConst.VERSION_INFO_NAME, Record);
        var files = env.WritePackagedFiles(ManyFiles(30));
        // More than 100 bytes of source data leaves a real partial stream when the packed file is
        // cut in half; a tiny or empty file might not fail the same way.
        var (badName, badData) = files.First(f => f.Value.Length > 100);
        string badPath = ResConst.localStreamingURL + badName;
        var good = File.ReadAllBytes(badPath);
        switch (fault)
        {
            case "truncated": File.WriteAllBytes(badPath, good[..(good.Length / 2)]); break;
            case "empty": File.WriteAllBytes(badPath, Array.Empty<byte>()); break;
            case "missing": File.Delete(badPath); break;
        }
        env.PublishRecord(Record);
        env.Start();
        env.RunToEnd();
        var error = Assert.Single(env.Errors);
        Assert.Equal(ErrorType.io, error.Type);
        Assert.Contains(text, error.Text);
        Assert.Contains(VersionMgr.LoadingState.em_decompress_init_fail, env.Milestones);
        // The version key must stay unset after a failure, since a stored version would mark this
        // package as already unpacked.
        Assert.False(Preferences.HasKey(VersionMgr.LOCAL_APP_SHOW_VERSION));

        File.WriteAllBytes(badPath, good);
        // Errors gathers over both runs, so it is emptied to let the last check speak for the
        // retry alone.
        env.Errors.Clear();
        env.Start();
        env.RunToEnd();
        Assert.Empty(env.Errors);
        Assert.Equal(VersionMgr.UpdateState.done, env.Mgr.state);
        // Files finished before the failure must not be counted again: a counter carried over from
        // the first run would end above 30.
        Assert.Equal(30, env.Mgr.iCurDecompressionFileNum);
        foreach (var (name, data) in files) Assert.Equal(data, File.ReadAllBytes(env.CachePath(name)));
        Assert.Equal(badData, File.ReadAllBytes(env.CachePath(badName)));
    }

    [Fact]
    public void A_new_package_version_wipes_the_cache_and_the_stored_update_state_before_decompressing()
    {
        using var env = new UpdateEnv();
        env.WriteBuiltin(ResConst.VERSION_INFO_NAME, "default;1;1.1;1:0;1.1.1;");
        env.WritePackagedFiles(new[] { ("gui/a.qbb", new byte[] { 1, 2, 3 }) });
        env.PublishRecord("default;1;1.1;1:0;1.1.1;");
        Directory.CreateDirectory(UpdateEnv.CacheFolder + "gui");
        File.WriteAllText(UpdateEnv.CacheFolder + "gui/stale.qbb", "old");
        // The stored version 1.0 differs from the 1.1 in the package's record, and this difference
        // is what makes the start count as a new package.
        Preferences.SetString(VersionMgr.LOCAL_APP_SHOW_VERSION, "1.0");
        Preferences.SetString(VersionMgr.LOCAL_UPDATE_RES_LIST_INFO_KEY, ";7;gui/stale");
        Preferences.SetInt(VersionMgr.LOCAL_APP_SPLIT_RES_ID_FLG, 3);
        Preferences.Save();

        env.Start();
        env.RunToEnd();
        Assert.Empty(env.Errors);
        Assert.False(File.Exists(UpdateEnv.CacheFolder + "gui/stale.qbb"));
        // The manager's own list is checked as well as the stored key, because an entry surviving
        // in memory would still claim that the deleted file is up to date.
        Assert.False(env.Mgr.HasUpdateVersionRes("gui/stale"));
        Assert.False(Preferences.HasKey(VersionMgr.LOCAL_UPDATE_RES_LIST_INFO_KEY));
        Assert.False(Preferences.HasKey(VersionMgr.LOCAL_APP_SPLIT_RES_ID_FLG));
        Assert.Equal("1.1", Preferences.GetString(VersionMgr.LOCAL_APP_SHOW_VERSION));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(env.CachePath("gui/a.qbb")));
    }
}
