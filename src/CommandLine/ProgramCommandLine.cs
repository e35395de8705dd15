using System.Reflection;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.CommandLine;

/// <summary>
/// What every program's command line does alike: help and results on standard output, errors and
/// warnings on standard error, exit code 2 for a command line that makes no sense, 1 for a
/// command that failed, and --version.
/// </summary>
public static class ProgramCommandLine
{
    public const int Failure = 1;
    public const int UsageError = 2;

    /// <summary>The console for errors and warnings.</summary>
    public static IAnsiConsole Errors { get; set; } = StandardError();

    /// <summary>The program's version: its assembly's informational version without the commit.</summary>
    public static string Version(Assembly program)
    {
        var v = program.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? program.GetName().Version?.ToString() ?? "0";
        int plus = v.IndexOf('+');
        return plus < 0 ? v : v[..plus];
    }

    /// <summary>
    /// Runs <paramref name="args"/> through <paramref name="app"/>. <paramref name="expected"/>
    /// tells failures the user can fix (shown as their message) from faults (shown whole).
    /// With <paramref name="console"/> set, errors go there too (tests read one stream).
    /// </summary>
    public static int Run(ICommandApp app, string name, string[] args, Func<Exception, bool> expected,
        Action<IConfigurator> configure, IAnsiConsole? console = null)
    {
        var output = console ?? AnsiConsole.Console;
        Errors = console ?? StandardError();
        var ran = new RanInterceptor();
        bool failed = false;
        app.Configure(config =>
        {
            config.SetInterceptor(ran);
            config.SetApplicationName(name);
            config.SetApplicationVersion(Version(Assembly.GetEntryAssembly() ?? typeof(ProgramCommandLine).Assembly));
            config.Settings.Console = output;
            config.Settings.StrictParsing = true;
            config.SetExceptionHandler((e, _) =>
            {
                failed = true;
                return Report(name, e, expected);
            });
            configure(config);
        });
        int code = app.Run(args);
        // A group named without one of its commands gets its help and nothing else.
        if (!ran.Ran && !failed && !args.Any(a => a is "-h" or "--help" or "-?" or "-v" or "--version"))
        {
            Error("no command to run");
            Errors.MarkupLine(Markup.Escape($"Run '{name} --help' for usage."));
            return UsageError;
        }
        return code;
    }

    private sealed class RanInterceptor : ICommandInterceptor
    {
        public bool Ran { get; private set; }

        public void Intercept(CommandContext context, CommandSettings settings) => Ran = true;
    }

    /// <summary>One "warning: …" line on standard error.</summary>
    public static void Warn(string text) => Errors.MarkupLine("[yellow]warning:[/] " + Markup.Escape(text));

    /// <summary>One "error: …" line on standard error.</summary>
    public static void Error(string text) => Errors.MarkupLine("[red]error:[/] " + Markup.Escape(text));

    private static int Report(string name, Exception e, Func<Exception, bool> expected)
    {
        if (IsUsageError(e))
        {
            // The parser names an option left without its value by a placeholder of its own.
            Error(e.Message.Contains("__default_command", StringComparison.Ordinal) ? "an option is missing its value" : e.Message);
            Errors.MarkupLine(Markup.Escape($"Run '{name} --help' for usage."));
            return UsageError;
        }
        Error(expected(e) ? e.Message : e.ToString());
        return Failure;
    }

    /// <summary>
    /// Unknown commands and options, missing or malformed values, settings that fail validation
    /// (a named input that does not exist among them). What a command throws arrives unwrapped.
    /// </summary>
    private static bool IsUsageError(Exception e) => e is CommandParseException or CommandRuntimeException;

    private static IAnsiConsole StandardError()
    {
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
        // A log file or a pipe gets each message on one line, not wrapped at 80 columns.
        if (Console.IsErrorRedirected) console.Profile.Width = 1000;
        return console;
    }
}
