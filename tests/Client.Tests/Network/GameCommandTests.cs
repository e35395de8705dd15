/*
 * Runs the development server's command line with its output captured, and checks that a port
 * outside 0 to 65535 gives a non-zero exit code and a message naming the allowed range.
 */
using Quennbrook.DevServer;
using Spectre.Console;

namespace Quennbrook.Client.Tests.Network;

public class GameCommandTests
{
    [Theory]
    [InlineData("70000", "--port must be 0 to 65535")]
    [InlineData("-5", "--port must be 0 to 65535")]
    public void A_port_out_of_range_is_refused_with_a_clear_message(string port, string message)
    {
        var output = new StringWriter();
        // Output without ANSI codes can be searched as plain text.
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(output), Ansi = AnsiSupport.No });
        Assert.NotEqual(0, QbServer.Run(new[] { "game", "--port", port }, console));
        Assert.Contains(message, output.ToString());
    }
}
