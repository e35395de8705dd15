using Spectre.Console;

namespace Quennbrook.Tools;

/// <summary>The console commands write to, with a progress bar helper for long work.</summary>
public static class ToolConsole
{
    public static IAnsiConsole Current { get; set; } = AnsiConsole.Console;

    /// <summary>Runs <paramref name="work"/> under a progress bar of <paramref name="total"/> units; the work reports units done.</summary>
    public static T WithProgress<T>(string description, long total, Func<Action<long>, T> work)
    {
        T result = default!;
        Current.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask(Markup.Escape(description), maxValue: Math.Max(1, total));
                result = work(done => task.Value = Math.Min(done, task.MaxValue));
                task.Value = task.MaxValue;
            });
        return result;
    }

    public static void Info(string text) => Current.MarkupLine(Markup.Escape(text));

    /// <summary>A "warning: …" line on standard error.</summary>
    public static void Warn(string text) => Quennbrook.CommandLine.ProgramCommandLine.Warn(text);
}
