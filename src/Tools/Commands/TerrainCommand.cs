/*
 * Bakes a painted mask image, and optionally an area map, into the two binary files that describe
 * a map's terrain. Execute decodes the images, lets TerrainBaker compute both results in memory,
 * and then writes them one after the other through temporary files. The area file's name is
 * derived from the terrain file's, so the two stay side by side. A summary and, where areas were
 * found, a table of colours and ids follow on the console.
 */
using System.ComponentModel;
using Quennbrook.Engine;
using Quennbrook.Tools.Terrain;
using SceneLib;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.Tools.Commands;

/// <summary>qbtool terrain MASK.png OUT [--areas AREAS.png] [--palette RRGGBB=ID,…] [--origin-x X] [--origin-z Z]</summary>
public sealed class TerrainCommand : Command<TerrainCommand.Settings>
{
    public static void Register(IConfigurator config) =>
        config.AddCommand<TerrainCommand>("terrain")
            .WithDescription("Bakes a map's walkability file and its \"_areaid\" file from a mask image (one pixel per half-unit cell)")
            .WithExample("terrain", "game/maps/field_walk.png", "build/Resources/Terrains/field.bytes", "--areas", "game/maps/field_areas.png");

    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<MASK>")] [Description("PNG mask: bright opaque pixels are walkable; image up is world +z")]
        public string Mask { get; set; } = "";

        [CommandArgument(1, "<OUT>")] [Description("Terrain file to write; the area file goes beside it with \"_areaid\" before the extension")]
        public string Output { get; set; } = "";

        [CommandOption("--areas <PNG>")] [Description("Area map of the same size; black or transparent is area 0")]
        public string? Areas { get; set; }

        [CommandOption("--palette <COLOURS>")] [Description("Area ids by colour, e.g. ff0000=1,00ff00=2 (default: colours numbered in reading order)")]
        public string? Palette { get; set; }

        [CommandOption("--origin-x <X>")] [Description("World x of the left edge (default 0)")]
        public float OriginX { get; set; }

        [CommandOption("--origin-z <Z>")] [Description("World z of the bottom edge (default 0)")]
        public float OriginZ { get; set; }

        public override ValidationResult Validate()
        {
            if (!File.Exists(Mask)) return ValidationResult.Error($"mask '{Mask}' does not exist");
            if (Areas != null && !File.Exists(Areas)) return ValidationResult.Error($"area map '{Areas}' does not exist");
            // A palette maps the colours of the area map to ids, so without that map it would have
            // nothing to act on.
            if (Palette != null && Areas == null) return ValidationResult.Error("--palette needs --areas");
            // The finiteness test is needed besides the range test, because comparisons with NaN
            // are false and NaN would slip past "> 2e7". Exactly 20,000,000 is still accepted, on
            // either side of zero.
            if (!float.IsFinite(OriginX) || !float.IsFinite(OriginZ) || Math.Abs(OriginX) > 2e7 || Math.Abs(OriginZ) > 2e7)
                return ValidationResult.Error("origins must be finite world positions (at most 20,000,000 units)");
            return ValidationResult.Success();
        }
    }

    public override int Execute(CommandContext context, Settings s, CancellationToken cancellationToken)
    {
        var mask = ImageFiles.Decode(File.ReadAllBytes(s.Mask), ".png", s.Mask);
        // Null means that no area map was given, and the baker receives it as such. An area file
        // is written in that case too.
        var areas = s.Areas != null ? ImageFiles.Decode(File.ReadAllBytes(s.Areas), ".png", s.Areas) : null;
        // Null leaves the numbering of colours to the baker; otherwise the text, such as
        // "ff0000=1,00ff00=2", is parsed before baking starts.
        var palette = s.Palette != null ? TerrainBaker.ParsePalette(s.Palette) : null;
        // Both results exist in memory before the first write, so input that cannot be baked
        // leaves earlier output files as they were.
        var result = TerrainBaker.Bake(mask, areas, s.OriginX, s.OriginZ, palette);

        var areaPath = AreaPath(s.Output);
        // One folder is enough for both files, because AreaPath changes the file name and not the
        // folder.
        if (Path.GetDirectoryName(Path.GetFullPath(s.Output)) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        WriteAtomically(s.Output, result.Terrain);
        WriteAtomically(areaPath, result.Area);

        ToolConsole.Info($"{s.Output}: {result.Rows} rows x {result.Columns} columns, {result.WalkableCells} walkable, {result.Terrain.Length} bytes");
        ToolConsole.Info($"{areaPath}: {result.Area.Length} bytes");
        // With no area ids there is nothing to list, so the empty table is left out.
        if (result.AreaIds.Count > 0)
        {
            var table = new Table().AddColumn("colour").AddColumn("area");
            // Sorted by id for reading. X6 pads the colour to six hexadecimal digits, so the value
            // 0xFF00 prints as #00FF00 and matches the form used in --palette.
            foreach (var (rgb, id) in result.AreaIds.OrderBy(p => p.Value)) table.AddRow($"#{rgb:X6}", id.ToString());
            ToolConsole.Current.Write(table);
        }
        return 0;
    }

    /// <summary>"a/field.bytes" → "a/field_areaid.bytes".</summary>
    public static string AreaPath(string terrainPath)
    {
        // The extension includes its dot: for "a/field.bytes" it is ".bytes", 6 characters, and
        // cutting those off leaves "a/field". A path without an extension gives an empty string,
        // so the stem is the whole path and the suffix lands at its end.
        var ext = Path.GetExtension(terrainPath);
        var stem = terrainPath[..^ext.Length];
        return stem + SceneConst.AREAID_FLG + ext;
    }

    /// <summary>
    /// Writes the bytes to a neighbouring temporary file and then moves it over the target, so a
    /// write that breaks off leaves the old target intact. The folder must already exist, and an
    /// existing target is replaced.
    /// </summary>
    private static void WriteAtomically(string path, byte[] bytes)
    {
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
