/*
 * Enciphers or deciphers one file or a whole folder tree with the script test key from the build
 * settings. `Encrypt` and `Decrypt` differ only in the `XXTEACode` function they hand to `Run`,
 * which reads each input whole, transforms it and writes the result. For a folder, the output
 * mirrors the input's relative paths.
 */
using System.ComponentModel;
using System.Text;
using ResourceLib;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.Tools.Commands;

/// <summary>qbtool xxtea encrypt|decrypt IN OUT: test-mode scripts, one file or a whole folder.</summary>
public static class XxteaCommands
{
    public static void Register(IConfigurator config) =>
        config.AddBranch<CommandSettings>("xxtea", b =>
        {
            b.SetDescription("XXTEA with the test-mode script key, for scripts read from the built-in resources in test mode");
            b.AddCommand<Encrypt>("encrypt").WithDescription("Enciphers a file, or every file of a folder");
            b.AddCommand<Decrypt>("decrypt").WithDescription("Deciphers a file, or every file of a folder");
        });

    public sealed class Settings : BuildSettingsOptions
    {
        [CommandArgument(0, "<IN>")] [Description("File or folder")]
        public string Input { get; set; } = "";

        [CommandArgument(1, "<OUT>")] [Description("File or folder to write")]
        public string Output { get; set; } = "";

        public override ValidationResult Validate() =>
            File.Exists(Input) || Directory.Exists(Input) ? ValidationResult.Success() : ValidationResult.Error($"input '{Input}' does not exist");
    }

    private static int Run(Settings s, Func<byte[], byte[], byte[]?> transform)
    {
        // The key is the setting's text as UTF-8 bytes, so changing the setting makes files
        // enciphered earlier undecipherable.
        var key = Encoding.UTF8.GetBytes(s.LoadSettings().ScriptTestKey);
        // A file input takes `Output` as the exact target path. A folder input treats it as a
        // root: "in/a/b.lua" with output "out" becomes "out/a/b.lua". Ordinal sorting gives the
        // same processing order on each run.
        var files = File.Exists(s.Input)
            ? new[] { (s.Input, s.Output) }
            : Directory.GetFiles(s.Input, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal)
                .Select(f => (f, Path.Combine(s.Output, Path.GetRelativePath(s.Input, f)))).ToArray();
        foreach (var (from, to) in files)
        {
            // A null result stops the run at this file; files earlier in the order have already
            // been written.
            var result = transform(File.ReadAllBytes(from), key)
                ?? throw new ToolException($"'{from}' is not enciphered with this key");
            if (Path.GetDirectoryName(Path.GetFullPath(to)) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            File.WriteAllBytes(to, result);
        }
        ToolConsole.Info($"{files.Length} file(s) written");
        return 0;
    }

    public sealed class Encrypt : Command<Settings>
    {
        public override int Execute(CommandContext context, Settings s, CancellationToken cancellationToken) =>
            Run(s, XXTEACode.Encrypt);
    }

    public sealed class Decrypt : Command<Settings>
    {
        public override int Execute(CommandContext context, Settings s, CancellationToken cancellationToken) =>
            Run(s, XXTEACode.Decrypt);
    }
}
