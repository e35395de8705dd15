/*
 * Starts each program as a child process through one helper, Run, and compares its exit code and
 * its two output streams, which are captured separately. Run strips the display and folder
 * variables, so window mode has no display to open unless a test asks for a headless run.
 */
using System.Diagnostics;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>
/// The three programs' command lines behave alike: --version, errors and warnings on standard
/// error (nothing of them on standard output), 2 for a wrong command line, 1 for a failure.
/// </summary>
public sealed class CommandLineTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly TestFolder _dir = new("qb-cli-");

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> Programs => new() { "qbtool", "qbserver", "quennbrook" };

    [Theory]
    [MemberData(nameof(Programs))]
    public void Version_prints_the_programs_version(string program)
    {
        var run = Run(program, "--version");
        Assert.True(run.ExitCode == 0, run.ToString());
        // The trailing \s* admits the line break after the three numbers, but no further text.
        Assert.Matches(@"^\d+\.\d+\.\d+\s*$", run.Output);
        Assert.Equal("", run.Errors);
    }

    [Theory]
    [InlineData("qbtool", "pack --fly")]
    [InlineData("qbtool", "nosuch")]
    [InlineData("qbtool", "lz4")]
    [InlineData("qbtool", "pack")]
    [InlineData("qbserver", "update --root")]
    [InlineData("qbserver", "game --port many")]
    [InlineData("qbserver", "update --port 0")]
    [InlineData("quennbrook", "--fly")]
    [InlineData("quennbrook", "--frames many")]
    [InlineData("quennbrook", "--frames")]
    [InlineData("quennbrook", "--reachability moon")]
    public void A_wrong_command_line_exits_2_with_the_error_on_standard_error(string program, string args)
    {
        // The line is split at single spaces, so "game --port many" becomes three arguments; an
        // inline case cannot hold an argument that contains a space.
        var run = Run(program, args.Split(' '));
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.StartsWith("error: ", run.Errors);
        Assert.DoesNotContain("error", run.Output, StringComparison.OrdinalIgnoreCase);
        // None of the command lines above contains this name, so a message showing it would
        // mention something the user never typed.
        Assert.DoesNotContain("__default_command", run.Errors);
    }

    [Fact]
    public void A_failing_command_exits_1_with_its_message_on_standard_error()
    {
        var junk = _dir["junk.upk"];
        File.WriteAllText(junk, "not a pack");
        using var busy = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, known only after Start. The listener keeps it
        // until the test ends, so the game server below cannot bind to it.
        busy.Start();
        string port = ((System.Net.IPEndPoint)busy.LocalEndpoint).Port.ToString();
        foreach (var (program, args, text) in new[]
        {
            ("qbtool", new[] { "unpack", junk, _dir["out"] }, "corrupt"),
            ("qbserver", new[] { "game", "--port", port }, "error: "),
            ("quennbrook", new[] { "--frames", "1", "--data", _dir["data"] }, "DISPLAY is not set"),
        })
        {
            var run = Run(program, args);
            Assert.True(run.ExitCode == 1, $"{program}: {run}");
            Assert.Contains(text, run.Errors);
            // TrimStart allows blank lines ahead of the message, which the check for wrong command
            // lines does not.
            Assert.StartsWith("error: ", run.Errors.TrimStart());
        }
    }

    [Fact]
    public void A_warning_goes_to_standard_error()
    {
        // Headless mode gets by without a display, and the exit code of 0 shows that the ignored
        // option is only a warning.
        var run = Run("quennbrook", "--headless", "--frames", "1", "--screenshot", _dir["x.png"], "--data", _dir["data"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("warning: --screenshot needs a window", run.Errors);
        Assert.DoesNotContain("warning:", run.Output);
    }

    private static ChildProcess.Result Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(GameProcess.ToolPath(program));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove("QB_DATA_PATH");
        start.Environment.Remove("QB_PERSISTENT_PATH");
        // Colour codes ahead of "error: " would defeat the StartsWith checks.
        start.Environment["NO_COLOR"] = "1";
        return GameProcess.RunToEnd(start, Timeout, program);
    }
}
