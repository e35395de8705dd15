/*
 * Starts the update in a child process, kills it during the download or the unpacking, and starts
 * it a second time on what the first one left behind. The kill is triggered by the size of the
 * temp file in one case and by a line on the child's output in the other. Both go through KillNow,
 * which sets an event that ends the poll loop. Preferences are reloaded after each child, since
 * the child changes them from outside this process.
 */
using System.Diagnostics;
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Client.Tests.Update;

/// <summary>The client's process dies half-way; the next start must end exactly where a clean run ends.</summary>
public sealed class KilledProcessTests
{
    public enum KillPoint { Download, Unpack }

    private static Dictionary<string, byte[]> Content(int files, int size)
    {
        // The fixed seed gives the same bytes on each run. Random bytes hardly compress, so 100
        // files of 50,000 bytes make a pack of about 5 MB, which is 77 blocks of 64 KiB at 40 ms
        // each.
        var rng = new Random(11);
        var map = new Dictionary<string, byte[]>();
        for (int i = 0; i < files; i++)
        {
            var data = new byte[size];
            rng.NextBytes(data);
            map[$"roles/r{i % 10}/m{i}.qbb"] = data;
        }
        return map;
    }

    [Theory]
    [InlineData(KillPoint.Download)]
    [InlineData(KillPoint.Unpack)]
    public void The_next_start_after_a_kill_reaches_the_published_version_with_every_bundle_identical(KillPoint point)
    {
        using var env = new UpdateEnv();
        ResConst.appMinSplit = false;
        env.InstalledPackage("default;1;1.0;3:0;1.1.1;", localVersion: 3);
        // Older copies in the cache that the pack replaces.
        var content = Content(point == KillPoint.Unpack ? 400 : 100, 50_000);
        // These twenty files hold "old", so the byte comparison at the end also shows that the
        // pack overwrites them.
        foreach (var name in content.Keys.Take(20))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(env.CachePath(name))!);
            File.WriteAllText(env.CachePath(name), "old");
        }
        var pack = env.PublishPack("update_res.upk3", content);
        env.PublishRecord($"default;1;1.0;3:0,4:{pack.Length};1.1.4;");
        // About 3 s for the whole pack, so the poll below sees a quarter of it long before the end.
        if (point == KillPoint.Download) env.Server!.Faults.ThrottleMs = 40;

        string temp = VersionMgr.LocalUpdatePackPath(3) + DownloadHandler.TEMP_SUFFIX;
        var killed = new ManualResetEventSlim();
        using (var child = UpdateChild.Start(env.BaseUrl, holdInUnpack: point == KillPoint.Unpack))
        {
            var lines = new List<string>();
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                // Output events come in on pool threads, not on the test's thread, hence the lock.
                lock (lines) lines.Add(e.Data);
                if (point == KillPoint.Unpack && e.Data == "UNPACKING") KillNow(child, killed);
            };
            // Standard error is read and dropped; left unread, a full pipe could block the child.
            child.ErrorDataReceived += (_, _) => { };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            var watch = Stopwatch.StartNew();
            // A child's start on a busy machine can take many seconds.
            while (!killed.IsSet && !child.HasExited && watch.Elapsed.TotalSeconds < 180)
            {
                if (point == KillPoint.Download && File.Exists(temp) && new FileInfo(temp).Length > pack.Length / 4)
                {
                    // The server holds the rest, so the kill lands mid-download however late this poll runs.
                    env.Server!.Faults.ThrottleMs = 600_000;
                    KillNow(child, killed);
                }
                Thread.Sleep(2);
            }
            if (child.WaitForExit(60_000)) child.WaitForExit(); // and its output read to the end
            Assert.True(killed.IsSet, "the child was not killed in time: " + string.Join(" / ", lines.TakeLast(5)));
        }
        Preferences.Reload();
        // The kill came before the new version was recorded, so the client still counts as version
        // 3.
        Assert.Equal(";3;", Preferences.GetString(VersionMgr.LOCAL_UPDATE_RES_LIST_INFO_KEY));
        if (point == KillPoint.Download) Assert.InRange(new FileInfo(temp).Length, 1, pack.Length - 1);

        // Left at 600,000, this would make the second start wait ten minutes after its first 64
        // KiB.
        env.Server!.Faults.ThrottleMs = 0;
        using (var again = UpdateChild.Start(env.BaseUrl))
        {
            // Reading to the end before waiting keeps the child from blocking on a full output
            // pipe.
            var output = again.StandardOutput.ReadToEnd();
            Assert.True(again.WaitForExit(60_000), "the second start did not end");
            Assert.True(again.ExitCode == 0, output.Split('\n').Where(l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.StartsWith("CRASH", StringComparison.Ordinal) || l.StartsWith("END", StringComparison.Ordinal)).FirstOrDefault() ?? "no DONE");
        }
        Preferences.Reload();
        Assert.StartsWith(";4;", Preferences.GetString(VersionMgr.LOCAL_UPDATE_RES_LIST_INFO_KEY));
        foreach (var (name, data) in content) Assert.Equal(data, File.ReadAllBytes(env.CachePath(name)));
        Assert.False(File.Exists(VersionMgr.LocalUpdatePackPath(3)));
        Assert.False(File.Exists(temp));
        if (point == KillPoint.Download)
            Assert.Contains(env.RequestsFor("/android/update_res.upk3"), r => r.Range != "bytes=0-");
    }

    private static void KillNow(Process child, ManualResetEventSlim killed)
    {
        if (killed.IsSet) return;
        // The child may have ended by itself before Kill; the event is set all the same, so the
        // poll loop stops.
        try { child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        killed.Set();
    }
}
