using System.Diagnostics;
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Client.Tests.Update;

/// <summary>
/// The client's update run in a process of its own, so a test can kill it half-way. Started as
/// "dotnet exec" of this test assembly with <see cref="ENV"/> set; it reports on standard output.
/// </summary>
public static class UpdateChild
{
    public const string ENV = "QB_UPDATE_CHILD_SERVER";

    internal static void Run()
    {
        int code = 3;
        try
        {
            string server = Environment.GetEnvironmentVariable(ENV)!;
            ResConst.appMinSplit = false;
            ResConst.app_stream_lz4 = true;
            AssetLoadMgr.useUpdate = true;
            VersionMgr.versionURL = VersionMgr.resUpdateURL = VersionMgr.s_GameHost = server;
            var host = new HeadlessHost();
            var mgr = VersionMgr.instance;
            bool done = false, failed = false;
            mgr.Init();
            mgr.StartUpdate(() => done = true, (_, _) => { }, null,
                s => Say("STATE " + (int)s), (t, text) => { failed = true; Say("ERROR " + t + " " + text.Replace('\n', ' ')); },
                true, null, null, null);
            var watch = Stopwatch.StartNew();
            while (!done && !failed && watch.Elapsed.TotalSeconds < 60)
            {
                host.Step(1f / 60f);
                mgr.Step();
                Thread.Sleep(1);
            }
            Preferences.Save();
            Say(done ? "DONE" : "END");
            code = done ? 0 : 2;
        }
        catch (Exception e)
        {
            Say("CRASH " + e);
        }
        Environment.Exit(code);
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    /// <summary>Starts the child against <paramref name="server"/> with the scenario's folders.</summary>
    public static Process Start(string server)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(UpdateChild).Assembly.Location);
        psi.Environment[ENV] = server;
        psi.Environment["QB_PERSISTENT_PATH"] = AppPaths.PersistentDataPath;
        psi.Environment["QB_DATA_PATH"] = AppPaths.DataPath;
        return Process.Start(psi)!;
    }
}
