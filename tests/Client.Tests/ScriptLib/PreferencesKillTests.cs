/*
 * Checks which preference writes reach the disk by killing the process that made them. The test
 * starts a child with this assembly as its startup hook; StartupHook.Initialize writes the values,
 * prints ready and sleeps. The parent waits for that line, kills the child and then reads the same
 * folder through its own Preferences.
 */
using System.Diagnostics;
using Quennbrook.Client.Tests.Formats;
using Quennbrook.Client.Tests.Support;
using Quennbrook.Engine;

namespace Quennbrook.Client.Tests.ScriptLib;

public sealed class PreferencesKillTests
{
    [Fact]
    public void SetInt_survives_a_killed_process_and_RemoveData_alone_saves_nothing()
    {
        using var dir = new TestFolder();
        var testAssembly = typeof(PreferencesKillTests).Assembly.Location;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(testAssembly);
        // The hook runs before Main and sleeps forever, so the same assembly, passed as the
        // program to start, never gets to its own entry point.
        psi.Environment["DOTNET_STARTUP_HOOKS"] = testAssembly;
        psi.Environment["QB_UTIL_PREFS_CHILD_DIR"] = dir.Path;
        using var child = Process.Start(psi)!;
        ChildProcesses.Track(child);
        try
        {
            // The child may log first (the VM says so when it runs scripts interpreted).
            var before = new List<string>();
            string? line;
            while ((line = child.StandardOutput.ReadLine()) is not null and not "ready") before.Add(line);
            Assert.True(line == "ready", "the child never said ready:\n" + string.Join("\n", before));
        }
        finally
        {
            // A kill leaves the child no orderly exit in which pending changes could be written,
            // so only what was saved earlier remains.
            child.Kill();
            child.WaitForExit(10_000);
        }

        var old = AppPaths.PersistentDataPath;
        try
        {
            AppPaths.PersistentDataPath = dir.Path;
            Assert.Equal(42, Preferences.GetInt("Quennbrook__kept"));
            // The removal was never saved: the value from before it is still on disk.
            Assert.Equal("before", Preferences.GetString("Quennbrook__saved"));
        }
        finally
        {
            AppPaths.PersistentDataPath = old;
        }
    }
}
