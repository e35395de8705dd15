/*
 * Runs the game once, from refused connections to its own exit, and then judges what it left
 * behind. The test holds two ports, points the game at them through environment variables, and
 * waits for the output line that reports the dialog's screenshot. Only then does it free the ports
 * and start two qbserver processes on the same numbers. Output arrives on other threads, so the
 * collected text is shared under a lock and a task completion source carries the signal to the
 * test. Exit code, log order and two pixels of the picture are checked last.
 */
using System.Diagnostics;
using System.Text;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>
/// The program as its build leaves it, started without the play command: no update or account
/// server answers, so the loading screen shows the network-error dialog; once the servers are
/// there, its retry goes on to the game.
/// </summary>
public sealed class BareProgramTests : IClassFixture<XvfbDisplay>, IDisposable
{
    /// <summary>
    /// Applied twice, once to the wait for the dialog and once to the wait for the exit, so the two
    /// together may take up to 240 seconds.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private const string Hook = "test-automation: ";
    private readonly XvfbDisplay _x;
    private readonly TestFolder _dir = new("qb-bare-");

    public BareProgramTests(XvfbDisplay x) => _x = x;

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task Without_servers_the_loading_screen_shows_the_network_error_and_its_retry_starts_the_game_once_they_are_up()
    {
        // Held, so refused, until the servers start on them.
        var updateHold = RefusingPort.BelowAutomaticRange();
        var accountHold = RefusingPort.BelowAutomaticRange();
        // Read while the holds exist, because the numbers are needed again after both are
        // disposed.
        int updatePort = updateHold.Port, accountPort = accountHold.Port;
        // What the update server publishes for this package: its own record, so nothing is to download.
        var package = Path.Combine(Path.GetDirectoryName(GameProcess.ProgramPath)!, "package");
        var android = _dir["serve", "Vietnam", "vkrn_version_10", "android"];
        Directory.CreateDirectory(android);
        File.Copy(Path.Combine(package, "Resources", "versionInfo.txt"), Path.Combine(android, "versionInfo.txt"));
        string shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "bare-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss"), "network-error.png");

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.ProgramPath, "--data", _dir["data"], "--test-accept-dialogs", "--test-dialog-screenshot", shot, "--test-quit-after-main", "5" })
            start.ArgumentList.Add(a);
        // The child starts with a copy of this process's environment, so inherited display and
        // folder variables are replaced or removed to keep the run on the private X server and the
        // test's own folder.
        start.Environment["DISPLAY"] = _x.Display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove("QB_DATA_PATH");
        start.Environment.Remove("QB_PERSISTENT_PATH");
        start.Environment["QB_MAKER_DOWNLOAD_HOST"] = $"http://127.0.0.1:{updatePort}";
        start.Environment["QB_MAKER_ACCOUNT_HOST"] = $"http://127.0.0.1:{accountPort}";

        var output = new StringBuilder();
        // The result is set inside the output callback; without this option the rest of the test
        // could run there and hold up the reading of further output.
        var dialogShown = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var game = new Process { StartInfo = start };
        game.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream, not an empty line.
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            // TrySetResult accepts a repeated line, where SetResult would throw on the second one.
            if (e.Data.StartsWith(Hook + "dialog screenshot ", StringComparison.Ordinal)) dialogShown.TrySetResult();
        };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var servers = new List<Process>();
        try
        {
            // WhenAny does not throw when the time is up, so the next line checks which of the two
            // tasks finished.
            var first = await Task.WhenAny(dialogShown.Task, Task.Delay(Timeout));
            Assert.True(first == dialogShown.Task, "no error dialog was pictured\n" + Text(output));
            // Both ports must be free before the servers can bind to them.
            updateHold.Dispose();
            accountHold.Dispose();
            servers.Add(Server("update", "--root", _dir["serve"], "--port", updatePort.ToString()));
            servers.Add(Server("account", "--port", accountPort.ToString(), "--quiet"));
            using var ended = new CancellationTokenSource(Timeout);
            // With redirected output this also waits until the streams are read to their end, so
            // the log taken below is complete.
            try { await game.WaitForExitAsync(ended.Token); }
            catch (OperationCanceledException) { Assert.Fail("the game did not end after the servers came up\n" + Text(output)); }
        }
        finally
        {
            // On the normal path this is a second Dispose; it does its work when the wait for the
            // dialog failed. The kills likewise stop whatever a failed assertion left running,
            // child processes included.
            updateHold.Dispose();
            accountHold.Dispose();
            if (!game.HasExited) game.Kill(true);
            foreach (var s in servers) { if (!s.HasExited) s.Kill(true); s.Dispose(); }
        }

        string log = Text(output);
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{log}");
        // The first try fails at the version check; the retry pressed on the dialog checks, fetches the keys and starts the game.
        Assert.Contains("[Error] 检测失败", log);
        Assert.Contains("检测成功", log);
        Assert.Contains("获取keyList成功", log);
        Assert.Contains(Hook + "Main ran", log);
        int dialog = log.IndexOf(Hook + "dialog '", StringComparison.Ordinal), pressed = log.IndexOf(Hook + "pressed OK", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line, and this one condition covers both: with the dialog
        // at 400 and no press, -1 > 400 is false.
        Assert.True(dialog >= 0 && pressed > dialog, log);
        // The failed first check logs two errors that a clean start does not, so they are allowed
        // here in addition. Each pattern must match the whole text after the error tag, and the
        // port is matched as digits because it differs between runs.
        PlayCommandTests.AssertOnlyPrescribedErrors(log,
            "检测失败", @"VersionUpdateBehaviour\.error:http://127\.0\.0\.1:\d+/\S*versionInfo\.txt::.*");

        // The picture: the loading screen's backdrop with the dialog's red title bar and gold button over it.
        var image = Screenshot.Read(shot);
        Console.WriteLine("network error dialog: " + shot);
        var ok = image.GetPixel(640, 488);
        // Wide bounds accept shading: 200,150,60 passes as gold, while a grey such as 200,200,200
        // fails on blue.
        Assert.True(ok.R8 > 180 && ok.G8 > 110 && ok.B8 < 120, $"no gold button at (640, 488): {ok.R8},{ok.G8},{ok.B8}");
        var title = image.GetPixel(560, 195);
        Assert.True(title.R8 > 110 && title.G8 < 80 && title.B8 < 80, $"no red title bar at (560, 195): {title.R8},{title.G8},{title.B8}");
    }

    private static string Text(StringBuilder b) { lock (b) return b.ToString(); }

    private static Process Server(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(GameProcess.ToolPath("qbserver"));
        foreach (var a in args) start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        // The handlers discard the text, but the pipes must still be drained, or a server that
        // prints enough would block on a full one.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
