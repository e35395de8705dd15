/*
 * Gives a command-line test its own temporary folder and runs QbTool.Run in the same process on a
 * console that writes to a string. A test puts input files in place with Write, runs a command
 * through Ok or Fails, then looks at Output or at files under P. Output holds the text of the
 * latest run only.
 */
using Spectre.Console;

namespace Quennbrook.Tools.Tests;

/// <summary>Runs qbtool in-process with its output captured, in a fresh folder per test.</summary>
public sealed class ToolRun : IDisposable
{
    public ToolRun()
    {
        Dir = Path.Combine(Path.GetTempPath(), "qb-tool-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
    }

    public string Dir { get; }

    public string Output { get; private set; } = "";

    public string P(string relative) => Path.Combine(Dir, relative);

    public string Write(string relative, byte[] content)
    {
        var p = P(relative);
        // Creates the folders in between, so a relative path may name ones that do not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, content);
        return p;
    }

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Exit status of one command line.</summary>
    public int Run(params string[] args)
    {
        var writer = new StringWriter();
        // Colours and escape codes are off, so tests can compare plain text.
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
            Out = new AnsiConsoleOutput(writer),
        });
        int rc = QbTool.Run(args, console);
        Output = writer.ToString();
        return rc;
    }

    public void Ok(params string[] args)
    {
        int rc = Run(args);
        Assert.True(rc == 0, $"qbtool {string.Join(' ', args)} exited {rc}:\n{Output}");
    }

    public void Fails(string expectedText, params string[] args)
    {
        int rc = Run(args);
        Assert.True(rc != 0, $"qbtool {string.Join(' ', args)} should have failed:\n{Output}");
        // Line breaks become spaces, so a phrase the console wrapped, such as "does not\nexist",
        // still matches.
        Assert.Contains(expectedText, Output.Replace("\n", " ").Replace("  ", " "));
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
