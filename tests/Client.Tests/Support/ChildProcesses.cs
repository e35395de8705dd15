using System.Diagnostics;

namespace Quennbrook.Client.Tests.Support;

/// <summary>Servers started by tests, killed when the test process ends even if a test forgot to stop one.</summary>
internal static class ChildProcesses
{
    private static readonly List<Process> s_live = new();
    private static bool s_hooked;

    public static void Track(Process p)
    {
        lock (s_live)
        {
            s_live.Add(p);
            if (s_hooked) return;
            s_hooked = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
        }
    }

    private static void KillAll()
    {
        Process[] live;
        lock (s_live) live = s_live.ToArray();
        foreach (var p in live)
        {
            try { if (!p.HasExited) p.Kill(true); }
            catch (InvalidOperationException) { }
            catch (System.ComponentModel.Win32Exception) { }
        }
    }
}
