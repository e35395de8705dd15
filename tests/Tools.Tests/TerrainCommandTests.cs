using Quennbrook.Engine;
using SceneLib;

namespace Quennbrook.Tools.Tests;

/// <summary>qbtool terrain: what the baked files say is what the map reader answers.</summary>
public class TerrainCommandTests
{
    // '#' walkable, '.' blocked; rows from the top of the image (world +z is up).
    private static readonly string[] Mask = { "###..#", "######", ".####.", "#...##" };
    // 'r' area 1, 'g' area 2, ' ' area 0.
    private static readonly string[] Areas = { "rrg  g", "rrrggg", " rrgg ", "r   gg" };

    private static byte[] Png(string[] rows, Func<char, Color> colour)
    {
        var t = new Texture(rows[0].Length, rows.Length);
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++) t.SetPixel(x, y, colour(rows[y][x]));
        return ImageFiles.EncodePng(t);
    }

    [Fact]
    public void Baked_files_load_with_the_walkability_and_areas_of_the_images()
    {
        using var t = new ToolRun();
        var mask = t.Write("mask.png", Png(Mask, c => c == '#' ? Color.White : Color.Black));
        var areas = t.Write("areas.png", Png(Areas, c => c switch { 'r' => Color.Red, 'g' => Color.Green, _ => Color.Black }));
        t.Ok("terrain", mask, t.P("out/field.bytes"), "--areas", areas, "--palette", "ff0000=1,00ff00=2", "--origin-x", "10", "--origin-z", "-4");
        Assert.True(File.Exists(t.P("out/field.bytes")));

        var previous = MapTerrain.s_readBytesResource;
        try
        {
            MapTerrain.s_readBytesResource = (dir, name) =>
                File.Exists(t.P("out/" + name + ".bytes")) ? File.ReadAllBytes(t.P("out/" + name + ".bytes")) : null;
            var map = MapTerrain.GetInstance();
            map.InitTerrain("field");
            for (int row = 0; row < Mask.Length; row++)
                for (int col = 0; col < Mask[row].Length; col++)
                {
                    // Cell k is centred k half-units from the origin.
                    float x = 10 + col * 0.5f;
                    float z = -4 + (Mask.Length - 1 - row) * 0.5f;
                    Assert.True(map.IsWalkable(x, z) == (Mask[row][col] == '#'), $"walkability of pixel ({col},{row})");
                    // The area query answers from the nearest walkable cell, so it is checked on walkable ones.
                    if (Mask[row][col] != '#') continue;
                    int area = Areas[row][col] switch { 'r' => 1, 'g' => 2, _ => 0 };
                    Assert.True(area == map.GetPointAreaId(new System.Numerics.Vector3(x, 0, z)), $"area of pixel ({col},{row})");
                }
        }
        finally { MapTerrain.s_readBytesResource = previous; }
    }

    [Fact]
    public void A_palette_that_does_not_parse_fails_with_a_clear_text()
    {
        using var t = new ToolRun();
        var mask = t.Write("mask.png", Png(Mask, c => c == '#' ? Color.White : Color.Black));
        t.Fails("palette", "terrain", mask, t.P("out/field.bytes"), "--palette", "red=one");
        Assert.False(File.Exists(t.P("out/field.bytes")));
    }
}
