/*
 * Runs single downloads through DownlaodFile against a local server with adjustable faults and
 * checks what they leave on disk: the target, the temporary file beside it and the validator kept
 * for resuming. The Start helper attaches callbacks that record the outcome in a Run, and the test
 * steps the environment until that Run has ended. Resume tests start the same URL and target
 * twice, so the second start finds the partial file that a cut or a pause left behind. One test
 * repeats the resume against nginx, to check the client against a server other than the project's
 * own.
 */
using ResourceLib;

namespace Quennbrook.Client.Tests.Update;

public sealed class DownloadTests
{
    private sealed class Run
    {
        public readonly List<(ErrorType Type, string Text)> Errors = new();
        public readonly List<int> Totals = new();
        public bool? Complete;
        public int LastProgress;
        public DownloadHandler? Handler;
        /// <summary>
        /// True on completion with either value and also on the first error, so a waiting loop
        /// stops at a failure instead of running into its time limit.
        /// </summary>
        public bool Ended => Complete != null || Errors.Count > 0;
    }

    private static Run Start(string url, string path)
    {
        var run = new Run();
        var h = DownlaodFile.StartDownload(url, path);
        // StartDownload gives null for a URL that is already running, so a test using this helper
        // must have ended or paused the earlier download first.
        Assert.NotNull(h);
        run.Handler = h;
        h!.RegisteReceiveTotalLengthBack(run.Totals.Add);
        h.RegisteProgressBack((done, _) => run.LastProgress = done);
        h.RegisteUpdateError((t, text) => run.Errors.Add((t, text)));
        h.RegisteCompleteBack(ok => run.Complete = ok);
        return run;
    }

    /// <summary>
    /// The same length and seed always give the same bytes; another seed stands for a different
    /// copy of equal size.
    /// </summary>
    private static byte[] Data(int length, int seed = 1)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    private static string Target(string name) => UpdateEnv.CacheFolder + name;

    [Fact]
    public void A_first_download_asks_for_everything_reports_the_total_and_leaves_no_temporary_file()
    {
        using var env = new UpdateEnv();
        var data = Data(1000);
        env.Publish("f.bin", data);
        var run = Start(env.BaseUrl + "/android/f.bin", Target("f.bin"));
        env.RunUntil(() => run.Ended);
        Assert.True(run.Complete);
        Assert.Equal(new[] { 1000 }, run.Totals);
        // Even a first download sends a range, starting at 0, so fresh and resumed requests differ
        // only in the offset and the validator.
        Assert.Equal("bytes=0-", env.RequestsFor("/android/f.bin").Single().Range);
        Assert.Equal(data, File.ReadAllBytes(Target("f.bin")));
        Assert.False(File.Exists(Target("f.bin") + DownloadHandler.TEMP_SUFFIX));
        Assert.Empty(Directory.GetFiles(UpdateEnv.CacheFolder, "*" + DownloadHandler.VALIDATOR_SUFFIX));
        Assert.False(DownlaodFile.IsDownloading(env.BaseUrl + "/android/f.bin"));
    }

    /// <summary>
    /// The cuts fall after the first byte, early in the body, 10 bytes past 64 KiB (65,546) and 10
    /// bytes before the end (299,990).
    /// </summary>
    public static TheoryData<int> CutPoints => new() { 1, 400, 64 * 1024 + 10, 300_000 - 10 };

    [Theory]
    [MemberData(nameof(CutPoints))]
    public void A_cut_connection_resumes_from_the_partial_file_of_the_same_copy(int cut)
    {
        using var env = new UpdateEnv();
        var data = Data(300_000);
        env.Publish("p.bin", data);
        string url = env.BaseUrl + "/android/p.bin";
        // The cut is never cleared, yet the second download must finish, so the test relies on the
        // fault being spent by the first answer.
        env.Server!.Faults.SetCut(cut);

        var first = Start(url, Target("p.bin"));
        env.RunUntil(() => first.Ended);
        var error = Assert.Single(first.Errors);
        Assert.Equal(ErrorType.net, error.Type);
        Assert.StartsWith(url + "::", error.Text);
        long partial = new FileInfo(Target("p.bin") + DownloadHandler.TEMP_SUFFIX).Length;
        // Bytes sent before the cut may be lost on their way to the disk, so the partial file can
        // be shorter than the cut, even empty. It must exist, though: Length throws for a missing
        // file.
        Assert.InRange(partial, 0, cut);
        Assert.False(File.Exists(Target("p.bin")));

        var second = Start(url, Target("p.bin"));
        env.RunUntil(() => second.Ended);
        Assert.Empty(second.Errors);
        Assert.True(second.Complete);
        var resumed = env.RequestsFor("/android/p.bin").Last();
        Assert.Equal($"bytes={partial}-", resumed.Range);
        // An empty partial file has nothing that could be spliced with another copy, so the
        // validator is only demanded when bytes were kept.
        if (partial > 0) Assert.NotNull(resumed.IfRange);
        // The total is that of the whole file, not of the remainder: after 400 kept bytes it is
        // still 300,000, not 299,600.
        Assert.Equal(new[] { 300_000 }, second.Totals);
        Assert.Equal(data, File.ReadAllBytes(Target("p.bin")));
    }

    [Fact]
    public void A_body_without_an_announced_length_is_complete_when_the_transfer_ends()
    {
        using var env = new UpdateEnv();
        var data = Data(150_000);
        env.Publish("c.bin", data);
        // A chunked answer carries no Content-Length, so the client cannot compare a byte count
        // and has to take the regular end of the transfer as completion.
        env.Server!.Faults.Chunked = true;
        var run = Start(env.BaseUrl + "/android/c.bin", Target("c.bin"));
        env.RunUntil(() => run.Ended);
        Assert.Empty(run.Errors);
        Assert.True(run.Complete);
        Assert.Equal(data, File.ReadAllBytes(Target("c.bin")));
    }

    [Fact]
    public void A_whole_file_answer_to_a_ranged_request_restarts_the_partial_file_instead_of_appending()
    {
        using var env = new UpdateEnv();
        var data = Data(200_000);
        env.Publish("r.bin", data);
        string url = env.BaseUrl + "/android/r.bin";
        env.Server!.Faults.SetCut(70_000);
        var first = Start(url, Target("r.bin"));
        env.RunUntil(() => first.Ended);
        // Without kept bytes the second run would be an ordinary first download and prove nothing
        // about restarting.
        Assert.True(new FileInfo(Target("r.bin") + DownloadHandler.TEMP_SUFFIX).Length > 0);

        // The answer now holds all 200,000 bytes from offset 0; appended to the kept part, it
        // would give a file that is too long and has its start twice.
        env.Server!.Faults.IgnoreRanges = true;
        var second = Start(url, Target("r.bin"));
        env.RunUntil(() => second.Ended);
        Assert.True(second.Complete);
        Assert.Equal(data, File.ReadAllBytes(Target("r.bin")));
    }

    [Fact]
    public void A_partial_file_of_a_copy_that_was_republished_is_discarded_not_spliced()
    {
        using var env = new UpdateEnv();
        env.Publish("v.bin", Data(200_000, seed: 1));
        string url = env.BaseUrl + "/android/v.bin";
        env.Server!.Faults.SetCut(100_000);
        var first = Start(url, Target("v.bin"));
        env.RunUntil(() => first.Ended);

        // The new copy has the same length, so its size cannot give the change away; only the
        // validator tells the client that its partial file belongs to the older one.
        var newer = Data(200_000, seed: 2);
        env.Publish("v.bin", newer);
        var second = Start(url, Target("v.bin"));
        env.RunUntil(() => second.Ended);
        Assert.True(second.Complete);
        Assert.Equal(newer, File.ReadAllBytes(Target("v.bin")));
    }

    [Fact]
    public void A_temporary_file_that_already_holds_the_whole_copy_completes_on_a_range_past_its_end()
    {
        using var env = new UpdateEnv();
        var data = Data(5000);
        env.Publish("w.bin", data);
        string url = env.BaseUrl + "/android/w.bin";
        env.Server!.Faults.SetCut(2000);
        var first = Start(url, Target("w.bin"));
        env.RunUntil(() => first.Ended);
        // As if the process died between the last byte and the rename.
        File.WriteAllBytes(Target("w.bin") + DownloadHandler.TEMP_SUFFIX, data);

        // This start asks from byte 5000 of a file whose last byte is 4999. The server has nothing
        // left to send, so the client must recognise the temporary file as complete and rename it.
        var second = Start(url, Target("w.bin"));
        env.RunUntil(() => second.Ended);
        Assert.True(second.Complete);
        Assert.Equal(data, File.ReadAllBytes(Target("w.bin")));
    }

    [Fact]
    public void An_error_page_never_becomes_the_file()
    {
        using var env = new UpdateEnv();
        string url = env.BaseUrl + "/android/missing.bin";
        var run = Start(url, Target("missing.bin"));
        env.RunUntil(() => run.Ended);
        var error = Assert.Single(run.Errors);
        Assert.Equal(ErrorType.net, error.Type);
        Assert.Contains("404", error.Text);
        Assert.False(File.Exists(Target("missing.bin")));
        // An error body kept as a temporary file would be taken for the start of the real file by
        // the next download, which would then resume behind it.
        Assert.False(File.Exists(Target("missing.bin") + DownloadHandler.TEMP_SUFFIX));
    }

    [Fact]
    public void A_silent_server_fails_the_download_after_the_stall_time_out_and_keeps_the_partial_file()
    {
        using var env = new UpdateEnv();
        env.Publish("s.bin", Data(300_000));
        // Silent after the first 64 KiB until the client gives up, however slowly this thread runs.
        env.Server!.Faults.ThrottleMs = 600_000;
        var run = Start(env.BaseUrl + "/android/s.bin", Target("s.bin"));
        // The stall clock is short only once the first 64 KiB are in, so a busy machine cannot time out before them.
        string partial = Target("s.bin") + DownloadHandler.TEMP_SUFFIX;
        env.RunUntil(() => File.Exists(partial) && new FileInfo(partial).Length == 64 * 1024, seconds: 60, "the first 64 KiB");
        DownlaodFile.s_stallTimeout = 0.3f;
        env.RunUntil(() => run.Ended, seconds: 60);
        var error = Assert.Single(run.Errors);
        Assert.Equal(ErrorType.net, error.Type);
        Assert.Contains("timed out", error.Text);
        // The stall must not cost the 65,536 bytes already received; a later start can continue
        // from them.
        Assert.Equal(64 * 1024, new FileInfo(Target("s.bin") + DownloadHandler.TEMP_SUFFIX).Length);
    }

    [Fact]
    public void A_shortage_of_disk_space_is_an_io_error_before_the_body_is_written()
    {
        using var env = new UpdateEnv();
        env.Publish("d.bin", Data(100_000));
        // Replaces the disk query for every path: 1000 free bytes against a body of 100,000 forces
        // the shortage without filling a disk.
        DownloadHandler.FreeSpaceProbe = _ => 1000;
        var run = Start(env.BaseUrl + "/android/d.bin", Target("d.bin"));
        env.RunUntil(() => run.Ended);
        var error = Assert.Single(run.Errors);
        Assert.Equal(ErrorType.io, error.Type);
        Assert.Contains("not enough disk space", error.Text);
        // The temporary file is already there when the space is checked, but no byte of the body
        // may have reached it.
        Assert.Equal(0, new FileInfo(Target("d.bin") + DownloadHandler.TEMP_SUFFIX).Length);
    }

    [Fact]
    public void The_free_space_of_the_cache_disk_is_known()
    {
        using var env = new UpdateEnv(serve: false);
        Directory.CreateDirectory(UpdateEnv.CacheFolder);
        Assert.True(DownloadHandler.FreeSpace(UpdateEnv.CacheFolder) > 0);
    }

    [Fact]
    public void Pausing_then_starting_resumes_and_a_second_start_of_a_running_url_is_refused()
    {
        using var env = new UpdateEnv();
        var data = Data(2_000_000);
        env.Publish("big.bin", data);
        env.Server!.Faults.ThrottleMs = 40;
        string url = env.BaseUrl + "/android/big.bin";
        var first = Start(url, Target("big.bin"));
        // Two downloads of one URL would write to the same temporary file, so the second start is
        // refused with null while the first runs.
        Assert.Null(DownlaodFile.StartDownload(url, Target("big.bin")));
        env.RunUntil(() => first.LastProgress > 200_000);
        // The server holds the rest, so the pause lands mid-download however late this thread runs.
        env.Server!.Faults.ThrottleMs = 600_000;
        DownlaodFile.PauseDownload(url);
        Assert.True(DownlaodFile.IsPauseDownload(url));
        Assert.False(DownlaodFile.IsDownloading(url));
        // Measured after the pause, and the later Range check needs exactly this length: a write
        // that still landed after PauseDownload returned would make the two differ.
        long partial = new FileInfo(Target("big.bin") + DownloadHandler.TEMP_SUFFIX).Length;
        Assert.True(partial > 0);

        // The delay has to go before the second start, or the resumed download would wait up to
        // ten minutes for its next piece.
        env.Server!.Faults.ThrottleMs = 0;
        var second = Start(url, Target("big.bin"));
        Assert.False(DownlaodFile.IsPauseDownload(url));
        env.RunUntil(() => second.Ended);
        Assert.True(second.Complete);
        // A paused download ends silently: its completion callback is not called, neither with
        // true nor with false, even after the second run finishes.
        Assert.Null(first.Complete);
        Assert.Equal($"bytes={partial}-", env.RequestsFor("/android/big.bin").Last().Range);
        Assert.Equal(data, File.ReadAllBytes(Target("big.bin")));
    }

    [Fact]
    public void Against_nginx_a_paused_download_resumes_with_its_validator_and_ends_byte_identical()
    {
        using var env = new UpdateEnv(serve: false);
        var data = Data(8_000_000);
        env.Publish("n.bin", data);
        using var nginx = Support.NginxFixture.Start(env.PublishRoot);
        // The nginx address already ends in a slash, unlike BaseUrl, so none is added before
        // android.
        string url = nginx.Url + "android/n.bin";

        var whole = Start(url, Target("n-whole.bin"));
        env.RunUntil(() => whole.Ended);
        Assert.True(whole.Complete);
        Assert.Equal(data, File.ReadAllBytes(Target("n-whole.bin")));

        // A partial file as a cut transfer leaves it, with the validator of nginx's first answer.
        var first = Start(url, Target("n.bin"));
        env.RunUntil(() => first.LastProgress > 0);
        DownlaodFile.PauseDownload(url);
        long partial = new FileInfo(Target("n.bin") + DownloadHandler.TEMP_SUFFIX).Length;
        // The upper bound includes the full length because a fast loopback transfer may have
        // delivered everything before the pause took hold.
        Assert.InRange(partial, 1, data.Length);
        Assert.True(File.Exists(Target("n.bin") + DownloadHandler.TEMP_SUFFIX + DownloadHandler.VALIDATOR_SUFFIX));

        var second = Start(url, Target("n.bin"));
        // Read before any further frame is stepped, so the validator must have been loaded from
        // its file by the start itself.
        Assert.NotNull(second.Handler!.ResumeValidator);
        env.RunUntil(() => second.Ended);
        Assert.True(second.Complete);
        Assert.Equal(new[] { data.Length }, second.Totals);
        Assert.Equal(data, File.ReadAllBytes(Target("n.bin")));

        // A partial file whose validator nginx does not know starts again from nothing.
        File.WriteAllBytes(Target("n2.bin") + DownloadHandler.TEMP_SUFFIX, Data(1000, seed: 9));
        File.WriteAllText(Target("n2.bin") + DownloadHandler.TEMP_SUFFIX + DownloadHandler.VALIDATOR_SUFFIX, "\"stale-copy\"");
        // By HTTP's If-Range rule an unknown validator makes the server ignore the range and send
        // the whole file. The 1000 foreign bytes must therefore be overwritten, not kept as the
        // file's beginning.
        var third = Start(url, Target("n2.bin"));
        env.RunUntil(() => third.Ended);
        Assert.True(third.Complete);
        Assert.Equal(data, File.ReadAllBytes(Target("n2.bin")));
    }
}
