using System.Diagnostics;

namespace Quennbrook.Client.Tests.Update;

/// <summary>The update scenarios wipe their folders; never the folders a developer's shell names.</summary>
public sealed class FixtureFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("qb-shell-folders-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task A_scenario_leaves_the_folders_of_QB_PERSISTENT_PATH_and_QB_DATA_PATH_alone()
    {
        string persistent = Path.Combine(_root, "my-data"), package = Path.Combine(_root, "my-package");
        foreach (var folder in new[] { persistent, package })
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "keep.txt"), "mine");
        }
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(UpdateEnv).Assembly.Location);
        psi.Environment[UpdateEnv.FIXTURE_CHILD_ENV] = "1";
        psi.Environment["QB_PERSISTENT_PATH"] = persistent;
        psi.Environment["QB_DATA_PATH"] = package;
        using var child = Process.Start(psi)!;
        var errors = child.StandardError.ReadToEndAsync();
        var output = await child.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await child.WaitForExitAsync(limit.Token);
        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}\n{output}\n{await errors}");

        Assert.True(File.Exists(Path.Combine(persistent, "keep.txt")), "the persistent folder was wiped");
        Assert.True(File.Exists(Path.Combine(package, "keep.txt")), "the package folder was wiped");
    }
}
