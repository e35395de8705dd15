using Quennbrook.CommandLine;
using Quennbrook.DevServer.Commands;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.DevServer;

/// <summary>The local servers' command line: one command per server mode.</summary>
public static class QbServer
{
    /// <summary>Runs one command line: 0 after a clean stop, 1 when the server failed, 2 for a wrong command line.</summary>
    public static int Run(string[] args, IAnsiConsole? console = null) =>
        ProgramCommandLine.Run(new CommandApp(), "qbserver", args, IsExpected,
            config => { foreach (var register in CommandList.All) register(config); }, console);

    private static bool IsExpected(Exception e) =>
        e is CommandAppException or IOException or ArgumentException or UnauthorizedAccessException
            or System.Net.Sockets.SocketException;
}
