/*
 * Unpacks a pack file into a folder by way of a staging folder, so that errors inside the pack
 * surface before the output's files are touched. `Settings.Validate` refuses contradictory options
 * and a missing pack; `Execute` then checks the pack's first byte, lets `UpkPackFolder` unpack
 * into staging and has `MoveInto` carry the files over. The staging folder is removed on success
 * and on failure alike.
 */
using System.ComponentModel;
using LzmaLib;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.Tools.Commands;

/// <summary>qbtool unpack PACK DIR --lz4|--lzma [--no-overwrite]</summary>
public sealed class UnpackCommand : Command<UnpackCommand.Settings>
{
    public static void Register(IConfigurator config) =>
        config.AddCommand<UnpackCommand>("unpack")
            .WithDescription("Unpacks a pack file into a folder. The pack does not record its codec: name it; a stored pack needs none")
            .WithExample("unpack", "update_res.upk", "cache", "--lz4");

    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<PACK>")] [Description("Pack file to read")]
        public string Pack { get; set; } = "";

        [CommandArgument(1, "<DIR>")] [Description("Output folder")]
        public string Output { get; set; } = "";

        [CommandOption("--lz4")] [Description("Entries are LZ4 raw blocks")]
        public bool Lz4 { get; set; }

        [CommandOption("--lzma")] [Description("Entries are LZMA streams")]
        public bool Lzma { get; set; }

        [CommandOption("--no-overwrite")] [Description("Keep files that already exist")]
        public bool NoOverwrite { get; set; }

        public override ValidationResult Validate()
        {
            if (Lz4 && Lzma) return ValidationResult.Error("choose one of --lz4 and --lzma");
            if (!File.Exists(Pack)) return ValidationResult.Error($"pack '{Pack}' does not exist");
            return ValidationResult.Success();
        }
    }

    public override int Execute(CommandContext context, Settings s, CancellationToken cancellationToken)
    {
        int flag;
        // A first byte of 1 marks a compressed pack, which needs a codec option. Other values, and
        // the -1 that an empty file yields, go on to the unpacker.
        using (var f = File.OpenRead(s.Pack)) flag = f.ReadByte();
        if (flag == 1 && !s.Lz4 && !s.Lzma)
            throw new ToolException($"pack '{s.Pack}' is compressed: give --lz4 or --lzma");
        Directory.CreateDirectory(s.Output);
        var names = new List<string>();
        // A pack that fails half-way must leave the output as it was: it is unpacked beside it, then moved in.
        var output = Path.GetFullPath(s.Output);
        // The trailing separator is trimmed because `GetFileName` of "/w/cache/" would be empty;
        // this way staging becomes "/w/.cache.unpacking-" plus a fresh GUID. Sharing the parent
        // folder lets the later moves be renames rather than copies.
        var staging = Path.Combine(Path.GetDirectoryName(output.TrimEnd(Path.DirectorySeparatorChar)) ?? output,
            "." + Path.GetFileName(output.TrimEnd(Path.DirectorySeparatorChar)) + ".unpacking-" + Guid.NewGuid().ToString("N"));
        try
        {
            ToolConsole.WithProgress("unpacking " + s.Pack, new FileInfo(s.Pack).Length, report =>
            {
                Action<int, int> progress = (p, _) => report(p);
                // Without `--lzma` the LZ4 route runs, and a stored pack given no option takes it
                // too.
                if (s.Lzma) UpkPackFolder.Unpack2(s.Pack, staging, progress, LZMATool.DeCompress, names, true);
                else UpkPackFolder.Unpack(s.Pack, staging, progress, LZ4Tool.DeCompress, names, true, false);
                return 0;
            });
            MoveInto(staging, output, overwrite: !s.NoOverwrite);
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, true);
        }
        ToolConsole.Info($"{names.Count} entries into {s.Output}");
        return 0;
    }

    private static void MoveInto(string staging, string output, bool overwrite)
    {
        // Staging may not exist if the unpacker wrote nothing; there is then nothing to move.
        if (!Directory.Exists(staging)) return;
        foreach (var file in Directory.GetFiles(staging, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(output, Path.GetRelativePath(staging, file));
            // A skipped file stays in staging and is deleted with it by the caller's `finally`.
            if (!overwrite && File.Exists(target)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(file, target, overwrite: true);
        }
    }
}
