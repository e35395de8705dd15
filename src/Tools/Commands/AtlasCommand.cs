/*
 * Packs the PNG images of a folder tree into one sprite atlas file. The settings are validated
 * before Execute runs; Execute then counts the images, reads them under a progress display, and
 * hands them to AtlasPacker with the padding and size limit. The packed result is turned into
 * bytes in memory before the output path is touched. If asked, the packed texture is also written
 * out as an ordinary PNG for inspection.
 */
using System.ComponentModel;
using Quennbrook.UI;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.Tools.Commands;

/// <summary>qbtool atlas FOLDER OUT.atlas [--padding N] [--max-size N] [--png PATH]</summary>
public sealed class AtlasCommand : Command<AtlasCommand.Settings>
{
    public static void Register(IConfigurator config) =>
        config.AddCommand<AtlasCommand>("atlas")
            .WithDescription("Packs a folder of PNG images into a sprite atlas (.atlas); borders.json gives slicing borders")
            .WithExample("atlas", "game/ui/atlas_src", "build/ui/demo.atlas");

    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<FOLDER>")] [Description("Folder of PNG images; sprite names are their paths without extension")]
        public string Folder { get; set; } = "";

        [CommandArgument(1, "<OUT>")] [Description("Atlas file to write")]
        public string Output { get; set; } = "";

        [CommandOption("--padding <PIXELS>")] [Description("Empty pixels around each image (default 2)")]
        public int Padding { get; set; } = 2;

        [CommandOption("--max-size <PIXELS>")] [Description("Largest texture side (default 4096)")]
        public int MaxSize { get; set; } = 4096;

        [CommandOption("--png <PATH>")] [Description("Also write the packed texture as a PNG, to look at")]
        public string? Png { get; set; }

        public override ValidationResult Validate()
        {
            if (!Directory.Exists(Folder)) return ValidationResult.Error($"folder '{Folder}' does not exist");
            if (Padding is < 0 or > 64) return ValidationResult.Error("--padding must be 0 to 64");
            if (MaxSize is < 32 or > 16384) return ValidationResult.Error("--max-size must be 32 to 16384");
            return ValidationResult.Success();
        }
    }

    public override int Execute(CommandContext context, Settings s, CancellationToken cancellationToken)
    {
        // Counted before reading, because the progress display needs its total up front, and so
        // that an empty folder stops the run before anything is written.
        var count = Directory.EnumerateFiles(s.Folder, "*.png", SearchOption.AllDirectories).Count();
        if (count == 0) throw new ToolException($"'{s.Folder}' holds no PNG images; no atlas was written");
        int read = 0;
        // The reader's callback carries an item that is ignored here; the running counter is what
        // moves the display, so 3 callbacks out of 12 images show as 3 of 12.
        var images = ToolConsole.WithProgress("reading " + s.Folder, count, report =>
            AtlasPacker.ReadFolder(s.Folder, _ => report(++read)));
        var name = Path.GetFileNameWithoutExtension(s.Output);
        var atlas = AtlasPacker.Pack(name, images, s.Padding, s.MaxSize);
        // The path is made absolute first, so a bare name such as "demo.atlas" still yields a
        // folder. The pattern skips creation when there is no parent to name.
        if (Path.GetDirectoryName(Path.GetFullPath(s.Output)) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        var bytes = atlas.ToBytes();
        // Through a temporary file, so a failed run leaves no half-written atlas.
        var tmp = s.Output + ".tmp";
        // The temporary file sits beside the target, so the move that follows stays within one
        // folder and replaces an older atlas in a single step.
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, s.Output, overwrite: true);
        // No folder is created for this path, so its parent must exist by now. The atlas itself is
        // already in place at this point.
        if (s.Png != null) File.WriteAllBytes(s.Png, Engine.ImageFiles.EncodePng(atlas.Texture));
        ToolConsole.Info($"{s.Output}: {atlas.Frames.Count} sprites on {atlas.Texture.Width}x{atlas.Texture.Height}, {bytes.Length} bytes");
        return 0;
    }
}
