using System.Numerics;
using System.Text.Json.Nodes;
using Quennbrook.Engine;
using SceneLib;

namespace Quennbrook.Client.Tests.Maps;

/// <summary>The crystal cave as shipped: its rock walls stand where its walkability grid blocks, and nowhere one can walk.</summary>
public sealed class CaveSceneryTests
{
    private readonly record struct Block(string Name, Vector3 Position, Vector3 Scale, Quaternion Rotation)
    {
        /// <summary>Whether a ground point lies under the block, its footprint grown by <paramref name="margin"/> (negative: shrunk).</summary>
        public bool Covers(float x, float z, float margin)
        {
            var local = Vector3.Transform(new Vector3(x, Position.Y, z) - Position, Quaternion.Inverse(Rotation));
            return MathF.Abs(local.X) <= Scale.X / 2 + margin && MathF.Abs(local.Z) <= Scale.Z / 2 + margin;
        }
    }

    private static List<Block> Rocks()
    {
        string content = Resources.ResourceEnv.ContentFolder();
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "scenes", "cave_01.scene.json")))!;
        var props = doc["objects"]![0]!["children"]!.AsArray().Single(n => (string?)n!["name"] == "Props")!["children"]!.AsArray();
        static Vector3 V(JsonNode? n) => n is JsonArray a ? new Vector3((float)a[0]!, (float)a[1]!, (float)a[2]!) : Vector3.Zero;
        return props
            .Where(p => (string?)p!["components"]![0]!["Shape"] == "cube" && (string?)p["components"]![0]!["SharedMaterials"]![0]!["asset"] == "cave_stone_mat.material")
            .Select(p => new Block((string)p!["name"]!, V(p["position"]), V(p["scale"]), MathUtil.FromEulerDegrees(V(p["euler"]))))
            .ToList();
    }

    // The way back to the meadow (7, 11.5) stands in a wall row; the rock leaves it room to show.
    private static bool InAlcove(float x, float z) => MathF.Sqrt((x - 7) * (x - 7) + (z - 11.5f) * (z - 11.5f)) < 2.5f;

    [Fact]
    public void Every_blocked_cell_shows_rock_and_no_walkable_cell_is_under_a_wall()
    {
        string terrain = Path.Combine(Resources.ResourceEnv.ContentFolder(), "terrains", "cave_01.bytes");
        var grid = new AStarGrid(File.ReadAllBytes(terrain), null);
        var rocks = Rocks();
        var bare = new List<string>();
        var buried = new List<string>();
        for (int i = 0; i < 96; i++)
            for (int j = 0; j < 96; j++)
            {
                float x = 0.25f + 0.5f * i, z = 0.25f + 0.5f * j;
                if (!grid.IsWalkable(z, x))
                {
                    if (!rocks.Any(b => b.Covers(x, z, 0.05f)) && !InAlcove(x, z)) bare.Add($"({x}, {z})");
                }
                // A rough wall may lean a little over the cells beside it, not stand in them.
                else if (rocks.FirstOrDefault(b => b.Covers(x, z, -0.3f)) is { Name: not null } b) buried.Add($"({x}, {z}) under {b.Name}");
            }
        Assert.True(bare.Count == 0, $"{bare.Count} blocked cells show bare floor: {string.Join(", ", bare.Take(10))}");
        Assert.True(buried.Count == 0, $"{buried.Count} walkable cells are inside rock: {string.Join(", ", buried.Take(10))}");
    }
}
