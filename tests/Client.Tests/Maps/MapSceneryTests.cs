using System.Numerics;
using System.Text.Json.Nodes;
using Quennbrook.Engine;
using SceneLib;

namespace Quennbrook.Client.Tests.Maps;

/// <summary>The sample maps as shipped: what their walkability grids block shows as something solid, and nothing solid stands where one can walk.</summary>
public sealed class MapSceneryTests
{
    private readonly record struct Solid(string Name, bool Round, Vector3 Position, Vector3 Scale, Quaternion Rotation)
    {
        /// <summary>Whether a ground point lies under it, its footprint grown by <paramref name="margin"/> (negative: shrunk).</summary>
        public bool Covers(float x, float z, float margin)
        {
            var local = Vector3.Transform(new Vector3(x, Position.Y, z) - Position, Quaternion.Inverse(Rotation));
            float hx = Scale.X / 2 + margin, hz = Scale.Z / 2 + margin;
            if (hx <= 0 || hz <= 0) return false;
            return Round
                ? local.X * local.X / (hx * hx) + local.Z * local.Z / (hz * hz) <= 1
                : MathF.Abs(local.X) <= hx && MathF.Abs(local.Z) <= hz;
        }
    }

    private static List<Solid> Solids(string map, Func<string, string, bool> solid)
    {
        string content = Resources.ResourceEnv.ContentFolder();
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "scenes", map + ".scene.json")))!;
        var props = doc["objects"]![0]!["children"]!.AsArray().Single(n => (string?)n!["name"] == "Props")!["children"]!.AsArray();
        static Vector3 V(JsonNode? n) => n is JsonArray a ? new Vector3((float)a[0]!, (float)a[1]!, (float)a[2]!) : Vector3.Zero;
        var list = new List<Solid>();
        foreach (var p in props)
        {
            var renderer = p!["components"]![0]!;
            string shape = (string)renderer["Shape"]!, material = (string)renderer["SharedMaterials"]![0]!["asset"]!;
            if (solid((string)p["name"]!, material))
                list.Add(new Solid((string)p["name"]!, shape == "sphere", V(p["position"]), V(p["scale"]), MathUtil.FromEulerDegrees(V(p["euler"]))));
        }
        return list;
    }

    // The cave's way back to the meadow (7, 11.5) stands in a wall row; the rock leaves it room to show.
    private static bool InAlcove(string map, float x, float z) => map == "cave_01" && MathF.Sqrt((x - 7) * (x - 7) + (z - 11.5f) * (z - 11.5f)) < 2.5f;

    [Theory]
    [InlineData("field_01", "field_water_mat.material field_rock_mat.material")]
    [InlineData("cave_01", "cave_stone_mat.material")]
    public void Every_blocked_cell_shows_something_solid_and_no_walkable_cell_is_inside_it(string map, string solidMaterials)
    {
        string terrain = Path.Combine(Resources.ResourceEnv.ContentFolder(), "terrains", map + ".bytes");
        var grid = new AStarGrid(File.ReadAllBytes(terrain), null);
        var solids = Solids(map, (_, material) => solidMaterials.Split(' ').Contains(material));
        Assert.NotEmpty(solids);
        var bare = new List<string>();
        var buried = new List<string>();
        for (int i = 0; i < 96; i++)
            for (int j = 0; j < 96; j++)
            {
                float x = 0.25f + 0.5f * i, z = 0.25f + 0.5f * j;
                // The outermost cells are the map's edge, which a meadow leaves open to the eye.
                bool edge = i is 0 or 95 || j is 0 or 95;
                if (!grid.IsWalkable(z, x))
                {
                    if (!(edge && map == "field_01") && !solids.Any(b => b.Covers(x, z, 0.05f)) && !InAlcove(map, x, z)) bare.Add($"({x}, {z})");
                }
                // A rough wall may lean a little over the cells beside it, not stand in them.
                else if (solids.FirstOrDefault(b => b.Covers(x, z, -0.3f)) is { Name: not null } b) buried.Add($"({x}, {z}) under {b.Name}");
            }
        Assert.True(bare.Count == 0, $"{bare.Count} blocked cells show bare ground: {string.Join(", ", bare.Take(10))}");
        Assert.True(buried.Count == 0, $"{buried.Count} walkable cells are inside something solid: {string.Join(", ", buried.Take(10))}");
    }
}
