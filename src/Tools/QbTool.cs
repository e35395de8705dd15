using Quennbrook.Tools.Commands;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.Tools;

/// <summary>The publishing tool's command line.</summary>
public static class QbTool
{
    /// <summary>Runs one command line; 0 only on success.</summary>
    public static int Run(string[] args, IAnsiConsole? console = null)
    {
        console ??= AnsiConsole.Console;
        ToolConsole.Current = console;
        var app = new CommandApp();
        app.Configure(config =>
        {
            config.SetApplicationName("qbtool");
            config.Settings.Console = console;
            config.Settings.StrictParsing = true;
            config.SetExceptionHandler((e, _) =>
            {
                console.MarkupLine("[red]error:[/] " + Markup.Escape(Describe(e)));
                return 1;
            });
            foreach (var register in CommandList.All) register(config);
        });
        return app.Run(args);
    }

    /// <summary>Expected failures show their message; anything else its whole story.</summary>
    private static string Describe(Exception e)
    {
        if (e is CommandRuntimeException { InnerException: { } inner }) e = inner;
        bool expected = e is ToolException or CommandAppException or InvalidDataException or FormatException or IOException
            or UnauthorizedAccessException or ResourceLib.BuildSettingsException or Engine.BundleFormatException;
        return expected ? e.Message : e.ToString();
    }
}
