/*
 * Starts the real qbserver process for each pair of mode and signal, sends the signal with libc's
 * kill, and requires exit code 0 within 20 seconds.
 */
using System.Runtime.InteropServices;

namespace Quennbrook.Client.Tests.Support;

/// <summary>Every qbserver mode ends cleanly and at once on the signals a terminal or a script sends.</summary>
public sealed partial class ServerSignalTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("qb-signal-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("update", 2)]
    [InlineData("update", 15)]
    [InlineData("account", 2)]
    [InlineData("account", 15)]
    [InlineData("game", 2)]
    [InlineData("game", 15)]
    public void A_server_stops_cleanly_on_SIGINT_and_SIGTERM(string mode, int signal)
    {
        string[] args = mode == "update" ? [mode, "--root", _root, "--port", "0"] : [mode, "--port", "0"];
        using var server = QbServerProcess.Start(args);
        // Start returns only after the listening line was read, so the signal meets a server that
        // is already up. env replaces itself with dotnet, so this id is the server's own; kill
        // returns 0 when the signal was sent.
        Assert.Equal(0, kill(server.Id, signal));
        Assert.True(server.WaitForExit(TimeSpan.FromSeconds(20)), $"qbserver {mode} still runs 20 s after signal {signal}\n{server.Output}");
        Assert.True(server.ExitCode == 0, $"qbserver {mode} ended with {server.ExitCode} on signal {signal}\n{server.Output}");
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);
}
