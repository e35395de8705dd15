using Quennbrook.DevServer.Commands;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.DevServer;

/// <summary>The local servers' command line: one command per server mode.</summary>
public static class QbServer
{
    public static int Run(string[] args, IAnsiConsole? console = null)
    {
        console ??= AnsiConsole.Console;
        var app = new CommandApp();
        app.Configure(config =>
        {
            config.SetApplicationName("qbserver");
            config.Settings.Console = console;
            config.Settings.StrictParsing = true;
            config.SetExceptionHandler((e, _) =>
            {
                if (e is CommandRuntimeException { InnerException: { } inner }) e = inner;
                bool expected = e is CommandAppException or IOException or ArgumentException or UnauthorizedAccessException
                    or System.Net.Sockets.SocketException;
                console.MarkupLine("[red]error:[/] " + Markup.Escape(expected ? e.Message : e.ToString()));
                return 1;
            });
            foreach (var register in CommandList.All) register(config);
        });
        return app.Run(args);
    }
}
