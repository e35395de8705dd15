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

    /// <summary>Set to "1": once the unpack reports progress the child stops stepping and says "UNPACKING", so a kill lands before the run records it.</summary>
    public const string HOLD_IN_UNPACK_ENV = "QB_UPDATE_CHILD_HOLD_IN_UNPACK";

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
            bool done = false, failed = false, unpacking = false;
            bool hold = Environment.GetEnvironmentVariable(HOLD_IN_UNPACK_ENV) == "1";
            var state = VersionMgr.UpdateState.none;
            mgr.Init();
            mgr.StartUpdate(() => done = true, (cur, _) => unpacking |= state == VersionMgr.UpdateState.decodeUpk && cur > 0, null,
                s => { state = s; Say("STATE " + (int)s); }, (t, text) => { failed = true; Say("ERROR " + t + " " + text.Replace('\n', ' ')); },
                true, null, null, null);
            var watch = Stopwatch.StartNew();
            // Bounds for a busy machine; a run here takes a few seconds.
            while (!done && !failed && watch.Elapsed.TotalSeconds < 240)
            {
                if (hold && unpacking)
                {
                    // The workers go on unpacking; only a step would record the pack as applied.
                    Say("UNPACKING");
                    Thread.Sleep(240_000);
                    break;
                }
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
    public static Process Start(string server, bool holdInUnpack = false)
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
        if (holdInUnpack) psi.Environment[HOLD_IN_UNPACK_ENV] = "1";
        psi.Environment["QB_PERSISTENT_PATH"] = AppPaths.PersistentDataPath;
        psi.Environment["QB_DATA_PATH"] = AppPaths.DataPath;
        return Process.Start(psi)!;
    }
}
