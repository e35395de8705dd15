/*
 * Collects a folder's files into one pack file, with a single storage method for the whole pack.
 * Validate makes sure exactly one method was picked, and Execute then chooses the matching
 * UpkPackFolder call and gives it a compressor. That compressor is also where progress is counted,
 * since it sees the entries one after another. A resulting length of zero is treated as failure.
 */
using System.ComponentModel;
using LzmaLib;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.Tools.Commands;

/// <summary>qbtool pack FOLDER OUT.upk --lz4|--lzma|--store [--exclude .meta,...]</summary>
public sealed class PackCommand : Command<PackCommand.Settings>
{
    public static void Register(IConfigurator config) =>
        config.AddCommand<PackCommand>("pack")
            .WithDescription("Writes a pack file (.upk) of a folder's files, LZ4 or LZMA per entry, or stored")
            .WithExample("pack", "build/update", "out/update_res.upk", "--lz4", "--exclude", ".meta");

    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<FOLDER>")] [Description("Folder whose files go into the pack")]
        public string Folder { get; set; } = "";

        [CommandArgument(1, "<OUT>")] [Description("Pack file to write")]
        public string Output { get; set; } = "";

        [CommandOption("--lz4")] [Description("LZ4 raw block per entry")]
        public bool Lz4 { get; set; }

        [CommandOption("--lzma")] [Description("LZMA stream per entry")]
        public bool Lzma { get; set; }

        [CommandOption("--store")] [Description("Entries stored as they are")]
        public bool Store { get; set; }

        [CommandOption("--exclude <EXTENSIONS>")] [Description("Comma-separated extensions to leave out, with their dots (.meta,.tmp)")]
        public string? Exclude { get; set; }

        public override ValidationResult Validate()
        {
            // Counting the flags catches both mistakes at once: none gives 0, and --lz4 with
            // --store gives 2.
            int chosen = (Lz4 ? 1 : 0) + (Lzma ? 1 : 0) + (Store ? 1 : 0);
            if (chosen != 1) return ValidationResult.Error("choose exactly one of --lz4, --lzma, --store");
            if (!Directory.Exists(Folder)) return ValidationResult.Error($"folder '{Folder}' does not exist");
            return ValidationResult.Success();
        }
    }

    public override int Execute(CommandContext context, Settings s, CancellationToken cancellationToken)
    {
        // Blanks and empty pieces are dropped, so ".meta, .tmp," becomes ".meta" and ".tmp".
        // Without the option this stays null.
        var excludes = s.Exclude?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (Path.GetDirectoryName(Path.GetFullPath(s.Output)) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        // Measured before exclusions are applied, so files left out of the pack still count
        // towards this total.
        long total = Directory.EnumerateFiles(s.Folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        long done = 0;
        int length = ToolConsole.WithProgress("packing " + s.Folder, total, report =>
        {
            // Progress adds the uncompressed length, the same unit as the total; adding the
            // compressed length would leave the display far behind.
            if (s.Lz4) return UpkPackFolder.Pack(s.Folder, s.Output, excludes, b => { var c = LZ4Tool.Compress(b); report(done += b.Length); return c; });
            // Here the compressor receives a path instead of bytes, so the entry's size has to
            // come from the file system.
            if (s.Lzma) return UpkPackFolder.Pack2(s.Folder, s.Output, excludes, p => { var c = LZMATool.Compress(p); report(done += new FileInfo(p).Length); return c; });
            // A null compressor is how entries are stored as they are. With no callback to count
            // in, this branch reports no progress.
            return UpkPackFolder.Pack(s.Folder, s.Output, excludes, null);
        });
        // Zero means that no file was left to pack, for example when the exclusions cover the
        // whole folder.
        if (length == 0) throw new ToolException($"no file of '{s.Folder}' qualifies; no pack was written");
        ToolConsole.Info($"{s.Output}: {length} bytes");
        return 0;
    }
}
