/*
 * Runs one update scenario in a child process whose environment points two folder variables at
 * folders holding a marker file, then checks that both markers are still there. The variables are
 * set on the child alone, so the test run's own environment stays as it was. The temporary root is
 * made for each test instance and deleted with it.
 */
using System.Diagnostics;

namespace Quennbrook.Client.Tests.Update;

/// <summary>The update scenarios wipe their folders; never the folders a developer's shell names.</summary>
public sealed class FixtureFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("qb-shell-folders-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_scenario_leaves_the_folders_of_QB_PERSISTENT_PATH_and_QB_DATA_PATH_alone()
    {
        string persistent = Path.Combine(_root, "my-data"), package = Path.Combine(_root, "my-package");
        foreach (var folder in new[] { persistent, package })
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "keep.txt"), "mine");
        }
        var psi = new ProcessStartInfo("dotnet");
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(UpdateEnv).Assembly.Location);
        psi.Environment[UpdateEnv.FIXTURE_CHILD_ENV] = "1";
        psi.Environment["QB_PERSISTENT_PATH"] = persistent;
        psi.Environment["QB_DATA_PATH"] = package;
        var run = ChildProcess.Run(psi, TimeSpan.FromSeconds(60), "the scenario");
        // The exit code comes first: a scenario that failed early would leave the markers in place
        // too and prove nothing.
        Assert.True(run.ExitCode == 0, run.ToString());

        Assert.True(File.Exists(Path.Combine(persistent, "keep.txt")), "the persistent folder was wiped");
        Assert.True(File.Exists(Path.Combine(package, "keep.txt")), "the package folder was wiped");
    }
}
