using System.Numerics;
using SceneLib;

namespace Quennbrook.Client.Tests.Maps;

/// <summary>The flat-array search against the literal one, point for point.</summary>
public class PathAgreementTests
{
    [Fact]
    public void Fast_search_returns_exactly_the_reference_points_on_three_large_maps()
    {
        const int size = 512;
        var maps = new[] { TestMaps.OpenField(size, 1), TestMaps.Maze(size, 2), TestMaps.NarrowPassages(size, 3) };
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        int found = 0, none = 0;
        // Each task has its own searchers; 4 tasks per map share its grid, which searches only read.
        const int tasksPerMap = 4;
        Parallel.For(0, maps.Length * tasksPerMap, t =>
        {
            int m = t / tasksPerMap;
            var grid = maps[m];
            var fast = new AStar(grid);
            var reference = new ReferenceAStar(grid);
            var rng = new Random(100 + t);
            int queries = t < 4 ? 84 : 83; // 1,000 in all
            float extent = size * AStarGrid.SIDE_LENGTH;
            for (int q = 0; q < queries; q++)
            {
                // Half the queries stay local, the rest cross the map; some start or end in obstacles.
                float sx = (float)rng.NextDouble() * extent, sy = (float)rng.NextDouble() * extent;
                float span = q % 2 == 0 ? 20 : extent;
                float tx = Math.Clamp(sx + ((float)rng.NextDouble() * 2 - 1) * span, 0, extent - 0.01f);
                float ty = Math.Clamp(sy + ((float)rng.NextDouble() * 2 - 1) * span, 0, extent - 0.01f);
                var expected = reference.findPath(sx, sy, tx, ty);
                reference.Clear();
                var actual = fast.findPath(sx, sy, tx, ty);
                fast.Clear();
                if (expected == null) Interlocked.Increment(ref none);
                else Interlocked.Increment(ref found);
                if (!Same(expected, actual))
                    failures.Add($"map {m} query ({sx}, {sy}) -> ({tx}, {ty}): expected {Show(expected)}, got {Show(actual)}");
            }
        });
        Assert.Empty(failures);
        Assert.True(found > 500, $"only {found} paths found");
        Assert.True(none > 0, "no query without a path");
    }

    private static bool Same(List<Vector2>? a, List<Vector2>? b) =>
        a == null ? b == null : b != null && a.SequenceEqual(b);

    private static string Show(List<Vector2>? p) => p == null ? "none" : string.Join(" ", p.Take(12));

    [Theory]
    [InlineData(0)] // a few whole values: ties everywhere
    [InlineData(1)] // whole values too far apart for one ring of buckets
    [InlineData(2)] // fractions
    [InlineData(3)] // whole values first, then a fraction part-way
    public void Open_list_places_ties_exactly_like_the_literal_list(int values)
    {
        var rng = new Random(7 + values);
        var fast = new AStarOpenList(16);
        for (int round = 0; round < 200; round++)
        {
            var literal = new List<ReferenceAStar.AStarNode>();
            fast.Clear();
            int id = 0;
            for (int op = 0; op < 400; op++)
            {
                if (literal.Count > 0 && rng.Next(3) == 0)
                {
                    Assert.Equal(literal[0].g, fast.PopFirst());
                    literal.RemoveAt(0);
                    continue;
                }
                float f = values switch
                {
                    0 => rng.Next(0, 12),
                    1 => rng.Next(0, 300),
                    2 => rng.Next(0, 12) * 0.5f,
                    _ => op == 200 ? 5.5f : rng.Next(20, 40),
                };
                ReferenceAStar.AddSorted(literal, new ReferenceAStar.AStarNode { f = f, g = id });
                fast.Add(f, id++);
                Assert.Equal(literal.Count, fast.Count);
            }
            for (int i = 0; i < literal.Count; i++)
            {
                Assert.Equal((int)literal[i].g, fast.CellAt(i));
                Assert.Equal(literal[i].f, fast.FAt(i));
            }
        }
    }

    [Fact]
    public void Ties_go_to_the_front_or_just_before_the_last_entry()
    {
        var fast = new AStarOpenList();
        float[] fs = { 5, 5, 3, 5 };
        for (int i = 0; i < fs.Length; i++) fast.Add(fs[i], i + 1);
        Assert.Equal(new[] { 3, 2, 4, 1 }, Enumerable.Range(0, fast.Count).Select(fast.CellAt));
    }
}
