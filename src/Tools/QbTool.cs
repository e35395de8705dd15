using Quennbrook.CommandLine;
using Quennbrook.Tools.Commands;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.Tools;

/// <summary>The publishing tool's command line.</summary>
public static class QbTool
{
    /// <summary>Runs one command line: 0 on success, 1 when the command failed, 2 for a wrong command line.</summary>
    public static int Run(string[] args, IAnsiConsole? console = null)
    {
        ToolConsole.Current = console ?? AnsiConsole.Console;
        return ProgramCommandLine.Run(new CommandApp(), "qbtool", args, IsExpected,
            config => { foreach (var register in CommandList.All) register(config); }, console);
    }

    /// <summary>Failures the user can fix show their message; anything else its whole story.</summary>
    private static bool IsExpected(Exception e) =>
        e is ToolException or CommandAppException or InvalidDataException or FormatException or IOException
            or UnauthorizedAccessException or ResourceLib.BuildSettingsException or Engine.BundleFormatException;
}
