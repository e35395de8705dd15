/*
 * Runs the client's update in this process against servers that run for real, with UpdateEnv
 * holding the client's folders and collecting its errors and progress. Each server test publishes
 * packs and a version record, starts a server on the publish folder, points the client at it and
 * runs the update to its end. The cut tests run it twice: once into a broken download, once to
 * finish it. The last test reads a cached file through its file URL without a server.
 */
using System.Text;
using Quennbrook.Client.Tests.Support;
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Client.Tests.Update;

/// <summary>The update against the project's own update server and against nginx serving the same folder.</summary>
public sealed class RealServerTests
{
    /// <summary>
    /// The same seed gives the same bytes, while different seeds keep two versions of a file apart.
    /// </summary>
    private static byte[] Data(int length, int seed = 1)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    [Theory]
    [MemberData(nameof(PublishServers.Kinds), MemberType = typeof(PublishServers))]
    public void Two_signed_packs_bring_a_client_from_version_3_to_5_with_every_file_identical(PublishServerKind kind)
    {
        using var env = new UpdateEnv(serve: false);
        using var key = new ECDsaKey();
        UpdateEnv.UsePackKey(key.PublicKey);
        env.InstalledPackage("default;1;1.0;3:0;1.1.1;", localVersion: 3);
        // Both packs carry login.qbb and just the first carries lua.qbb. So the result shows that
        // the later pack wins and that it leaves files it doesn't name alone.
        var v4 = new Dictionary<string, byte[]> { ["gui/login.qbb"] = Data(300_000, 1), ["lua/lua.qbb"] = Data(5_000, 2) };
        var v5 = new Dictionary<string, byte[]> { ["gui/login.qbb"] = Data(200_000, 3) };
        var p3 = env.PublishPack("update_res.upk3", v4, key);
        var p4 = env.PublishPack("update_res.upk4", v5, key);
        // The record gives each version with the size of the pack leading to it: update_res.upk3
        // takes the client from 3 to 4, update_res.upk4 from 4 to 5.
        env.PublishRecord($"default;1;1.0;3:0,4:{p3.Length},5:{p4.Length};1.1.5;");
        using var server = PublishServers.Start(kind, env.PublishRoot);
        env.SetServer(server.Url.TrimEnd('/'));

        env.Start();
        env.RunToEnd();
        Assert.Empty(env.Errors);
        Assert.Equal(VersionMgr.UpdateState.done, env.Mgr.state);
        Assert.Equal(v5["gui/login.qbb"], File.ReadAllBytes(env.CachePath("gui/login.qbb")));
        Assert.Equal(v4["lua/lua.qbb"], File.ReadAllBytes(env.CachePath("lua/lua.qbb")));
        Assert.Equal(5, env.Mgr.localResUpdateVer);
        // Progress adds up over the whole run, so the last report equals the size of both packs
        // together, not of the second one.
        Assert.Equal(p3.Length + p4.Length, env.Totals.Where(t => t.Total > 0).Last().Cur);
    }

    /// <summary>
    /// From the first body byte to deep inside the pack: 1, 400, 65,546, 204,807 and 299,990. The
    /// random 300,000-byte file doesn't compress, so each cut falls before the pack's end.
    /// </summary>
    public static TheoryData<int> CutPoints => new() { 1, 400, 64 * 1024 + 10, 204_800 + 7, 300_000 - 10 };

    [Theory]
    [MemberData(nameof(CutPoints))]
    public void A_pack_cut_by_the_update_server_resumes_by_range_on_the_retry_and_is_byte_identical(int cut)
    {
        using var env = new UpdateEnv(serve: false);
        env.InstalledPackage("default;1;1.0;3:0;1.1.1;", localVersion: 3);
        var content = new Dictionary<string, byte[]> { ["gui/big.qbb"] = Data(300_000) };
        var pack = StoredPack(content);
        env.Publish("update_res.upk3", pack);
        env.PublishRecord($"default;1;1.0;3:0,4:{pack.Length};1.1.4;");
        using var server = QbServerFixture.Start(env.PublishRoot);
        env.SetServer(server.Url.TrimEnd('/'));
        // The cut is for the pack's body, not the record's: check first, then let the download begin.
        env.Start(listenChecked: true);
        env.RunToEnd();
        Assert.True(env.CheckedHasUpdate);
        server.Faults.SetCut(cut);
        env.Mgr.UpdateNextVersion();
        // Waits for an error as well as for done, since the cut is expected to stop this run with
        // an error.
        env.RunUntil(() => env.Errors.Count > 0 || env.Mgr.state == VersionMgr.UpdateState.done);
        var error = Assert.Single(env.Errors);
        Assert.Equal(ErrorType.net, error.Type);
        long partial = new FileInfo(VersionMgr.LocalUpdatePackPath(3) + DownloadHandler.TEMP_SUFFIX).Length;
        // A reset may cost bytes that were sent but not yet read, so the partial file can be
        // shorter than the cut but not longer.
        Assert.InRange(partial, 0, cut);

        env.Errors.Clear();
        env.CheckedHasUpdate = null;
        env.Start();
        env.RunToEnd();
        Assert.Empty(env.Errors);
        var asks = server.Requests.Where(r => r.Path.EndsWith("update_res.upk3", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, asks.Count);
        Assert.True(asks[0].Cut);
        // The retry must go on exactly where the file on disk ends: with 400 bytes kept it asks
        // for "bytes=400-".
        Assert.Equal($"bytes={partial}-", asks[1].Range);
        // With nothing kept, the request starts at byte 0, and neither If-Range nor the status is
        // checked.
        if (partial > 0)
        {
            Assert.NotNull(asks[1].IfRange);
            Assert.Equal(206, asks[1].Status);
        }
        Assert.Equal(content["gui/big.qbb"], File.ReadAllBytes(env.CachePath("gui/big.qbb")));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_update_server_sending_chunked_bodies_or_ignoring_ranges_still_gives_the_published_file(bool chunked, bool ignoreRanges)
    {
        using var env = new UpdateEnv(serve: false);
        env.InstalledPackage("default;1;1.0;3:0;1.1.1;", localVersion: 3);
        var content = new Dictionary<string, byte[]> { ["gui/c.qbb"] = Data(250_000) };
        var pack = StoredPack(content);
        env.Publish("update_res.upk3", pack);
        env.PublishRecord($"default;1;1.0;3:0,4:{pack.Length};1.1.4;");
        using var server = QbServerFixture.Start(env.PublishRoot);
        env.SetServer(server.Url.TrimEnd('/'));
        env.Start(listenChecked: true);
        env.RunToEnd();
        // Breaks the first download at 100,000 of some 250,000 bytes, so the second run has a
        // partial file to deal with when the changed answers arrive.
        server.Faults.SetCut(100_000);
        env.Mgr.UpdateNextVersion();
        env.RunUntil(() => env.Errors.Count > 0 || env.Mgr.state == VersionMgr.UpdateState.done);
        Assert.Single(env.Errors);
        env.CheckedHasUpdate = null;

        server.Faults.Chunked = chunked;
        // When ranges are ignored, the retry gets the whole file from byte 0. Adding that to the
        // partial file would spoil the pack, and the comparison at the end would show it.
        server.Faults.IgnoreRanges = ignoreRanges;
        env.Errors.Clear();
        env.Start();
        env.RunToEnd();
        Assert.Empty(env.Errors);
        Assert.Equal(content["gui/c.qbb"], File.ReadAllBytes(env.CachePath("gui/c.qbb")));
    }

    [Fact]
    public void The_cache_folder_url_with_four_slashes_reads_the_local_file_it_means()
    {
        using var env = new UpdateEnv(serve: false);
        Directory.CreateDirectory(UpdateEnv.CacheFolder + "gui");
        File.WriteAllText(UpdateEnv.CacheFolder + "gui/u.qbb", "cached");
        Assert.StartsWith("file:////", ResConst.wwwLocalCacheURL);
        // Reads through the URL the same file that was written through the folder path, so both
        // spellings must lead to one place.
        var request = new WebRequest(ResConst.wwwLocalCacheURL + "gui/u.qbb").Send();
        env.RunUntil(() => request.IsDone);
        Assert.False(request.IsNetworkError, request.Error);
        Assert.Equal("cached", request.Text);
    }

    private static byte[] StoredPack(Dictionary<string, byte[]> files) =>
        VersionCheckTests.StoredPack(files.Select(f => ("/" + f.Key, f.Value)).ToArray());
}
