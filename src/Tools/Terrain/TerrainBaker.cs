using System.Globalization;
using Quennbrook.Engine;
using SceneLib;

namespace Quennbrook.Tools.Terrain;

/// <summary>
/// Turns a top-down walkability mask (and optionally an area map) into a terrain file and its
/// area file. One pixel is one cell; image right is world +x, image up is world +z, so the
/// bottom-left pixel is the cell at the origin.
/// </summary>
public static class TerrainBaker
{
    public sealed record Result(byte[] Terrain, byte[] Area, int Rows, int Columns, int WalkableCells,
        IReadOnlyDictionary<uint, int> AreaIds);

    /// <summary>A pixel is walkable when it is bright (mean of RGB at least 128) and opaque (alpha at least 128).</summary>
    public static bool IsWalkablePixel(byte r, byte g, byte b, byte a) => a >= 128 && r + g + b >= 3 * 128;

    /// <param name="mask">Walkability mask.</param>
    /// <param name="areas">Area map of the same size; black or transparent pixels are area 0.</param>
    /// <param name="originX">World x of the left column.</param>
    /// <param name="originZ">World z of the bottom row.</param>
    /// <param name="palette">RGB colour (0xRRGGBB) to area id; without it colours are numbered 1, 2, …
    /// in the order they first appear, reading rows from the bottom.</param>
    public static Result Bake(Texture mask, Texture? areas, float originX, float originZ, IReadOnlyDictionary<uint, int>? palette = null)
    {
        if (areas != null && (areas.Width != mask.Width || areas.Height != mask.Height))
            throw new ToolException($"area map is {areas.Width}x{areas.Height} but the mask is {mask.Width}x{mask.Height}");
        if ((long)mask.Width * mask.Height > SceneConst.TERRAIN_MAX_CELLS)
            throw new ToolException($"a {mask.Width}x{mask.Height} mask exceeds the {SceneConst.TERRAIN_MAX_CELLS} cells a map may have");

        // Grid rows run along world z (image height), columns along world x (image width).
        int rows = mask.Height, cols = mask.Width;
        var walkable = new bool[rows * cols];
        var areaIds = new byte[rows * cols];
        var assigned = new Dictionary<uint, int>();
        int walkCount = 0;
        for (int col = 0; col < cols; col++)
            for (int row = 0; row < rows; row++)
            {
                int py = rows - 1 - row, px = col;
                int i = (py * cols + px) * 4;
                var m = mask.Pixels;
                int cell = col * rows + row;
                walkable[cell] = IsWalkablePixel(m[i], m[i + 1], m[i + 2], m[i + 3]);
                if (walkable[cell]) walkCount++;
            }

        if (areas != null)
        {
            // Numbering follows reading order (bottom row first, left to right), which authors can predict.
            for (int row = 0; row < rows; row++)
                for (int col = 0; col < cols; col++)
                {
                    int i = ((rows - 1 - row) * cols + col) * 4;
                    var p = areas.Pixels;
                    uint rgb = (uint)(p[i] << 16 | p[i + 1] << 8 | p[i + 2]);
                    if (p[i + 3] < 128 || rgb == 0) continue;
                    if (!assigned.TryGetValue(rgb, out int id))
                    {
                        if (palette != null)
                        {
                            if (!palette.TryGetValue(rgb, out id))
                                throw new ToolException($"area colour #{rgb:X6} at pixel ({col}, {rows - 1 - row}) is not in the palette");
                        }
                        else id = assigned.Count + 1;
                        if (id is < 0 or > 15) throw new ToolException($"area id {id} of colour #{rgb:X6} is not 0 to 15 (an area file holds 4 bits per cell)");
                        assigned.Add(rgb, id);
                    }
                    areaIds[col * rows + row] = (byte)id;
                }
        }

        var (terrain, area) = TerrainFile.Write(rows, cols, originZ, originX, walkable, areaIds);
        return new Result(terrain, area, rows, cols, walkCount, assigned);
    }

    /// <summary>Reads a palette text such as "ff0000=1,00ff00=2" (a leading "#" is allowed).</summary>
    public static Dictionary<uint, int> ParsePalette(string text)
    {
        var map = new Dictionary<uint, int>();
        foreach (var raw in text.Split(new[] { ',', ';', '\n' }, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = raw.Split('=', 2, StringSplitOptions.TrimEntries);
            var hex = parts[0].TrimStart('#');
            if (parts.Length != 2 || hex.Length != 6
                || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgb)
                || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                throw new ToolException($"palette entry '{raw}' is not of the form RRGGBB=ID");
            if (id is < 0 or > 15) throw new ToolException($"palette entry '{raw}': area ids are 0 to 15");
            if (!map.TryAdd(rgb, id)) throw new ToolException($"palette names colour #{hex} twice");
        }
        return map;
    }
}
