using System.Runtime.CompilerServices;
using Quennbrook.Engine;

namespace Quennbrook.Client.Tests.Support;

/// <summary>
/// Points the persistent data folder at a temporary folder of this test run before anything
/// reads it, so no test touches the user's own data; tests that need a folder of their own set it.
/// </summary>
internal static class TestPaths
{
    // Not the process id alone: test runs of other sessions share /tmp with ids of their own, and one
    // that ends deletes its folder.
    public static readonly string RunFolder = Path.Combine(Path.GetTempPath(), "qb-client-tests-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));

#pragma warning disable CA2255 // a test assembly choosing its own data folder before any test runs is the point
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        // A child run of an update scenario works in its parent's folder, named by the variable.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Update.UpdateChild.ENV))) return;
        Directory.CreateDirectory(RunFolder);
        AppPaths.PersistentDataPath = RunFolder;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(RunFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
