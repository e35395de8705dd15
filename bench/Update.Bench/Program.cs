/*
 * Times two parts of the client's update: a file download, measured against curl, and the
 * first-run decompression, with one worker against ten. The top-level code points the
 * application's paths into a temporary directory named after the process, runs the chosen benches
 * and deletes the directory. Download fetches from a local nginx; Decompress writes a package with
 * WritePackage and lets RunStage play the stage in a frame loop. The paths, ResConst and
 * VersionMgr.instance are static state shared by these steps, so they must run one after another.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using LzmaLib;
using Quennbrook.Engine;
using ResourceLib;

// A Stopwatch harness: it drives outside programs (nginx, curl) in the same run, which a
// BenchmarkDotNet job could not. Usage: Quennbrook.Update.Bench [download|decompress|all] [MB]
string what = args.Length > 0 ? args[0] : "all";
// Sizes the download only; the decompression bench has its own file count. The byte count is
// computed in int, so the value must not exceed 2047.
int megabytes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
string root = Path.Combine(Path.GetTempPath(), "qb-update-bench-" + Environment.ProcessId);
Directory.CreateDirectory(root);
AppPaths.DataPath = Path.Combine(root, "package");
AppPaths.PersistentDataPath = Path.Combine(root, "persist");
EngineLog.ConsoleEnabled = false;
GLogger.level = GLogger.LogLevel.OFF;
try
{
    if (what is "download" or "all") Bench.Download(root, megabytes);
    if (what is "decompress" or "all") Bench.Decompress(1500);
}
finally
{
    // A directory that cannot be removed is left behind, so that cleanup does not replace an
    // exception from the benches.
    try { Directory.Delete(root, true); } catch (IOException) { }
}

static class Bench
{
    /// <summary>
    /// The shortest of several rounds is kept, since other work on the machine can only lengthen a
    /// time.
    /// </summary>
    private const int Rounds = 3;

    public static void Download(string root, int megabytes)
    {
        var site = Path.Combine(root, "site");
        Directory.CreateDirectory(site);
        var file = Path.Combine(site, "big.bin");
        var data = new byte[megabytes * 1024 * 1024];
        // The fixed seed gives the same bytes on every run.
        new Random(1).NextBytes(data);
        File.WriteAllBytes(file, data);
        // The constructor returns only when the server accepts connections, so its start-up is not
        // in any measured time.
        using var nginx = new Nginx(site);
        string url = nginx.BaseUrl + "/big.bin";

        double curlBest = double.MaxValue, oursBest = double.MaxValue;
        for (int round = 0; round < Rounds; round++)
        {
            var curlOut = Path.Combine(root, "curl.bin");
            var w = Stopwatch.StartNew();
            // Curl's time includes starting its process. The exit code is not read; the length
            // check below shows a failed fetch.
            using (var curl = Process.Start(new ProcessStartInfo("curl", $"-s -f -o {curlOut} {url}") { UseShellExecute = false })!)
                curl.WaitForExit();
            curlBest = Math.Min(curlBest, w.Elapsed.TotalSeconds);
            if (new FileInfo(curlOut).Length != data.Length) throw new InvalidOperationException("curl did not fetch the whole file");
            File.Delete(curlOut);

            var target = ResConst.localCacheURL + "big.bin";
            Directory.CreateDirectory(ResConst.localCacheURL);
            // Removes any earlier copy, so the length check can only see what this round fetched.
            // Deleting a missing file does nothing.
            File.Delete(target);
            var host = new HeadlessHost();
            // Either callback ends the stepping loop below; the file's length then decides whether
            // the round counts.
            bool? ok = null;
            string? error = null;
            // Restarted after the host is built, so only the download and the frames that drive it
            // are timed.
            w.Restart();
            var handler = DownlaodFile.StartDownload(url, target)!;
            handler.RegisteCompleteBack(b => ok = b);
            handler.RegisteUpdateError((_, text) => error = text);
            while (ok == null && error == null) host.Step(1f / 60f);
            oursBest = Math.Min(oursBest, w.Elapsed.TotalSeconds);
            if (error != null || new FileInfo(target).Length != data.Length) throw new InvalidOperationException("download failed: " + error);
            File.Delete(target);
            host.Shutdown();
        }
        // A megabyte here is 1,048,576 bytes, matching the size of the buffer: 200 MB in 0.5 s
        // prints as 400 MB/s.
        double mb = data.Length / 1048576.0;
        Console.WriteLine($"download {megabytes} MB from nginx on loopback (best of {Rounds}):");
        Console.WriteLine($"  curl      {curlBest:F3} s  {mb / curlBest,8:F0} MB/s");
        Console.WriteLine($"  client    {oursBest:F3} s  {mb / oursBest,8:F0} MB/s");
        // Curl's time over the client's, so a value above 1 means the client was faster: 0.40 s
        // against 0.50 s gives 0.80, short of the goal. The goal is only printed.
        Console.WriteLine($"  ratio     {curlBest / oursBest:F2} of curl (goal >= 0.90)");
    }

    public static void Decompress(int files)
    {
        const int workers = 10;
        int cores = Environment.ProcessorCount;
        // The goal follows the machine, as workers beyond the core count cannot add speed: 4 cores
        // ask for 2.0x, 16 cores for 5.0x.
        double goal = 0.5 * Math.Min(workers, cores);
        Console.WriteLine($"first-run decompression of {files} packaged files, {cores} cores (best of {Rounds}):");
        bool allMet = true;
        foreach (bool lz4 in new[] { true, false })
        {
            string kind = lz4 ? "LZ4" : "LZMA";
            WritePackage(files, lz4);
            // The single worker's longest frame is dropped; the frame limit below is judged on the
            // pool's run.
            var (one, oneCores, _) = RunStage(files, 1);
            var (pool, poolCores, longest) = RunStage(files, workers);
            double speedUp = one / pool;
            // Both conditions must hold: 4 s with one worker and 1 s with the pool is 4x, yet one
            // frame of 60 ms still misses the goal.
            bool met = speedUp >= goal && longest <= 50;
            allMet &= met;
            Console.WriteLine($"  {kind,-4}  1 worker {one:F3} s ({oneCores:F1} cores busy), {workers} workers {pool:F3} s ({poolCores:F1} cores busy), " +
                $"speed-up {speedUp:F2}x, longest frame {longest:F1} ms");
            // A game's loop waits for its next frame: the pool must not be held to a few files a frame.
            var (paced, _, _) = RunStage(files, workers, rounds: 1, fps: 30);
            // Printed for information; the paced time has no part in whether the goal is met.
            Console.WriteLine($"        {workers} workers in a loop paced at 30 frames a second: {paced:F3} s");
            Console.WriteLine($"goal {kind}: speed-up >= {goal:F1}x (half of min(workers, cores)) and no frame over 50 ms: {(met ? "met" : "MISSED")}");
        }
        Console.WriteLine($"goal decompression: {(allMet ? "met" : "MISSED")} (machine load average {LoadAverage()})");
    }

    // Other work on the machine takes cores from the workers; the figures are read with it.
    private static string LoadAverage()
    {
        // The first field of this Linux file is the one-minute average. Where the file does not
        // exist, the exception is an IOException too and the result is "unknown".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>A package of compressible files of 20 to 200 KB, each an LZ4 block or an LZMA stream, and its list.</summary>
    private static void WritePackage(int files, bool lz4)
    {
        var resources = Path.Combine(AppPaths.DataPath, "Resources");
        Directory.CreateDirectory(resources);
        File.WriteAllText(Path.Combine(resources, "versionInfo.txt"), "default;1;1.0;1:0;1.1.1;");
        // Clears the package written for the other codec, so that files of both kinds never mix.
        if (Directory.Exists(ResConst.localStreamingURL)) Directory.Delete(ResConst.localStreamingURL, true);
        // Seeded anew on each call, so the LZ4 and LZMA packages hold the same texts and their
        // times can be compared.
        var rng = new Random(5);
        var list = new List<string>();
        var words = new[] { "sword ", "shield ", "potion ", "dragon ", "castle ", "quest ", "gold ", "{\"id\":", "0.5,", "\n" };
        for (int i = 0; i < files; i++)
        {
            var text = new System.Text.StringBuilder();
            // The size is a minimum in characters, from 20,000 to 199,999; the last word may run
            // slightly past it. The text is plain ASCII, so characters and bytes agree.
            int size = rng.Next(20_000, 200_000);
            while (text.Length < size) text.Append(words[rng.Next(words.Length)]).Append(rng.Next(1000));
            var bytes = System.Text.Encoding.UTF8.GetBytes(text.ToString());
            // A hundred files to a directory: file 250 becomes gui/d2/f250.qbb.
            var name = $"gui/d{i / 100}/f{i}.qbb";
            var path = ResConst.localStreamingURL + name;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, lz4 ? LZ4Tool.Compress(bytes) : LZMATool.Compress(bytes));
            // The list carries the unpacked length, not the size of the compressed file on disk.
            list.Add(name + ":" + bytes.Length);
        }
        File.WriteAllText(Path.Combine(resources, "buildin_res_config.txt"), string.Join(",", list));
        // Must match the codec the files were just packed with. It is set before the manager
        // initialises its file information, and that happens only once the files and their list
        // are written.
        ResConst.app_stream_lz4 = lz4;
        VersionMgr.instance.InitAppStreamingFileInfo();
        VersionMgr.versionURL = "http://127.0.0.1:9"; // the check after the stage fails at once; only the stage is timed
    }

    /// <summary>
    /// Best time of the stage with <paramref name="workers"/> workers, the cores it kept busy then, and the longest frame seen in any round.
    /// With <paramref name="fps"/> above 0 each frame waits for its turn, as a game's loop does.
    /// </summary>
    private static (double Seconds, double Cores, double LongestFrameMs) RunStage(int files, int workers, int rounds = Rounds, int fps = 0)
    {
        // The time is a minimum over the rounds while the longest frame is a maximum, so a good
        // round cannot hide a stall in another.
        double best = double.MaxValue, cores = 0, longest = 0;
        for (int round = 0; round < rounds; round++)
        {
            ResConst.maxDecompressionFileNum = workers;
            // Each round is a first start: the files go into an empty cache, not over the last round's.
            if (Directory.Exists(ResConst.localCacheURL)) Directory.Delete(ResConst.localCacheURL, true);
            var host = new HeadlessHost();
            var mgr = VersionMgr.instance;
            // Processor time of the whole process, so the busy cores worked out below include this
            // frame loop as well as the workers: 6 s of processor time in 1.5 s is 4.0 cores.
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var w = Stopwatch.StartNew();
            mgr.StartDecompressionAppRes();
            long last = Stopwatch.GetTimestamp();
            // The state test ends the loop if the manager leaves the stage early; the count check
            // after the loop turns that into an exception.
            while (mgr.iCurDecompressionFileNum < files && mgr.state == VersionMgr.UpdateState.DecompressionAppRes)
            {
                host.Step(1f / 60f);
                mgr.Step();
                if (fps > 0)
                {
                    // Sleeps only for what is left of the frame: at 30 frames a second, 10 ms of
                    // work leaves about 23 ms. A frame that overran goes straight on.
                    var wait = TimeSpan.FromSeconds(1.0 / fps) - Stopwatch.GetElapsedTime(last);
                    if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                }
                // A frame loop that never lets go of its core would starve the decodes on a busy machine.
                else Thread.Yield();
                // Taken after the wait, so in a paced run the longest frame includes the sleep;
                // the paced caller ignores that figure.
                long now = Stopwatch.GetTimestamp();
                longest = Math.Max(longest, Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                last = now;
            }
            double seconds = w.Elapsed.TotalSeconds;
            if (seconds < best)
            {
                best = seconds;
                cores = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds / seconds;
            }
            if (mgr.iCurDecompressionFileNum != files) throw new InvalidOperationException("decompression stopped at " + mgr.iCurDecompressionFileNum);
            // The manager is a single instance reused by the next round, so it is cleared before
            // another stage starts.
            mgr.Clear();
            host.Shutdown();
        }
        return (best, cores, longest);
    }
}

/// <summary>
/// Owns an nginx process that serves one directory on loopback, from the end of the constructor
/// until Dispose.
/// </summary>
sealed class Nginx : IDisposable
{
    private readonly Process _process;
    private readonly string _dir;

    public Nginx(string root)
    {
        _dir = Path.Combine(Path.GetTempPath(), "qb-bench-nginx-" + Environment.ProcessId);
        Directory.CreateDirectory(_dir);
        // Port 0 makes the system pick a free port, which is read back and released for nginx to
        // bind.
        var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        Port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var conf = Path.Combine(_dir, "nginx.conf");
        // With no daemon and no master process, the started process is the server itself, so
        // killing it stops everything. The pid, log and temporary paths all lie in the private
        // directory, away from an installed nginx's own.
        File.WriteAllText(conf, $"daemon off; master_process off; worker_processes 1; pid {_dir}/nginx.pid; error_log {_dir}/error.log;\n" +
            "events { worker_connections 64; }\n" +
            $"http {{ access_log off; sendfile on; client_body_temp_path {_dir}/b; proxy_temp_path {_dir}/p; fastcgi_temp_path {_dir}/f; uwsgi_temp_path {_dir}/u; scgi_temp_path {_dir}/s;\n" +
            $" server {{ listen 127.0.0.1:{Port}; root {root}; location / {{ }} }} }}\n");
        var psi = new ProcessStartInfo("/usr/sbin/nginx") { UseShellExecute = false };
        foreach (var a in new[] { "-p", _dir, "-e", Path.Combine(_dir, "error.log"), "-c", conf }) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        // Waits for the server by connecting to it, with up to 200 pauses of 20 ms, about 4 s.
        // After that the filter no longer matches and the SocketException leaves the constructor.
        for (int i = 0; ; i++)
        {
            try { using var c = new TcpClient("127.0.0.1", Port); break; }
            catch (SocketException) when (i < 200) { Thread.Sleep(20); }
        }
    }

    public int Port { get; }
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        // The process is stopped and waited for before its directory is deleted, since it writes
        // its log there.
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
