/*
 * Checks that the fast search, AStar, returns exactly the points ReferenceAStar returns on the
 * same grid, and null where it returns null. Both searchers get the same query and are cleared
 * before their next one. The parallel tests draw grids and queries from fixed seeds, so a mismatch
 * can be repeated; they collect mismatches in a shared bag and assert only after the loop. The
 * last two tests leave paths aside and check AStarOpenList alone, since the order among equal f
 * values can decide between equally cheap routes.
 */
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
            // Integer division shares out the maps: t = 0 to 3 search map 0, 4 to 7 map 1, 8 to 11
            // map 2.
            int m = t / tasksPerMap;
            var grid = maps[m];
            var fast = new AStar(grid);
            var reference = new ReferenceAStar(grid);
            var rng = new Random(100 + t);
            // Map 0's tasks take one query more each: 4 * 84 + 8 * 83 = 1,000.
            int queries = t < 4 ? 84 : 83; // 1,000 in all
            float extent = size * AStarGrid.SIDE_LENGTH;
            for (int q = 0; q < queries; q++)
            {
                // Half the queries stay local, the rest cross the map; some start or end in obstacles.
                float sx = (float)rng.NextDouble() * extent, sy = (float)rng.NextDouble() * extent;
                float span = q % 2 == 0 ? 20 : extent;
                // The target lies up to span away on either axis, and the clamp pulls it back onto
                // the map. It stops 0.01 short because a point at extent itself would fall in row
                // 512, one past the last.
                float tx = Math.Clamp(sx + ((float)rng.NextDouble() * 2 - 1) * span, 0, extent - 0.01f);
                float ty = Math.Clamp(sy + ((float)rng.NextDouble() * 2 - 1) * span, 0, extent - 0.01f);
                var expected = reference.findPath(sx, sy, tx, ty);
                reference.Clear();
                var actual = fast.findPath(sx, sy, tx, ty);
                fast.Clear();
                // The tasks share these counters, so a plain increment could lose counts.
                if (expected == null) Interlocked.Increment(ref none);
                else Interlocked.Increment(ref found);
                if (!Same(expected, actual))
                    failures.Add($"map {m} query ({sx}, {sy}) -> ({tx}, {ty}): expected {Show(expected)}, got {Show(actual)}");
            }
        });
        Assert.Empty(failures);
        // Two searches that found nothing would agree too; these bounds make sure that both
        // outcomes were really compared.
        Assert.True(found > 500, $"only {found} paths found");
        Assert.True(none > 0, "no query without a path");
    }

    [Fact]
    public void Fast_search_agrees_with_the_reference_on_many_small_random_maps()
    {
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        int found = 0;
        Parallel.For(0, 240, m =>
        {
            var rng = new Random(9000 + m);
            // These sizes, 6 to 69, shape only the noise grid; the other kinds draw their own.
            int rows = rng.Next(6, 70), cols = rng.Next(6, 70);
            // Offsets move the cells' points off whole numbers.
            float offX = m % 3 == 0 ? 0 : rng.Next(-40, 40) * 0.25f, offY = m % 3 == 0 ? 0 : rng.Next(-40, 40) * 0.25f;
            AStarGrid grid;
            string kind;
            switch (m % 4)
            {
                case 0:
                    double density = new[] { 0.08, 0.25, 0.4 }[rng.Next(3)];
                    // The noise is drawn into an array first, so a cell gives the same answer
                    // however often and in whatever order the grid asks.
                    var blocked = new bool[rows, cols];
                    for (int r = 0; r < rows; r++)
                        for (int c = 0; c < cols; c++) blocked[r, c] = rng.NextDouble() < density;
                    grid = TestMaps.Grid(rows, cols, (r, c) => !blocked[r, c], offX, offY);
                    kind = $"noise {density}";
                    break;
                case 1:
                    // Sizes run from 8 to 64 in steps of 4. The maze is copied cell by cell into a
                    // new grid so that it can carry the offsets.
                    var maze = TestMaps.Maze(rng.Next(2, 17) * 4, m);
                    grid = TestMaps.Grid(maze.gridWidth, maze.gridHeight, (r, c) => maze.getAbleNode(r, c) != null, offX, offY);
                    kind = "maze";
                    break;
                case 2:
                    grid = TestMaps.NarrowPassages(rng.Next(64, 100), m);
                    kind = "passages";
                    break;
                default:
                    grid = TestMaps.OpenField(rng.Next(10, 80), m);
                    kind = "field";
                    break;
            }
            var fast = new AStar(grid);
            var reference = new ReferenceAStar(grid);
            // The first coordinate runs along the rows, so w goes with x and h with y.
            float w = grid.gridWidth * AStarGrid.SIDE_LENGTH, h = grid.gridHeight * AStarGrid.SIDE_LENGTH;
            for (int q = 0; q < 40; q++)
            {
                // A little past the edges too: those ends are moved onto the nearest open cell.
                float sx = grid.OffsetX + (float)(rng.NextDouble() * 1.1 - 0.05) * w, sy = grid.OffsetY + (float)(rng.NextDouble() * 1.1 - 0.05) * h;
                // The factor runs from -0.05 to 1.05: with h = 30, ty falls between 1.5 before the
                // offset and 1.5 past the far edge.
                float tx = grid.OffsetX + (float)(rng.NextDouble() * 1.1 - 0.05) * w, ty = grid.OffsetY + (float)(rng.NextDouble() * 1.1 - 0.05) * h;
                var expected = reference.findPath(sx, sy, tx, ty);
                reference.Clear();
                var actual = fast.findPath(sx, sy, tx, ty);
                fast.Clear();
                // A clear straight line gives a single point, so only routes with a turn count
                // here; null does not match the pattern.
                if (expected is { Count: > 1 }) Interlocked.Increment(ref found);
                if (!Same(expected, actual))
                    failures.Add($"{kind} map {m} ({rows}x{cols}) query ({sx}, {sy}) -> ({tx}, {ty}): expected {Show(expected)}, got {Show(actual)}");
            }
        });
        // Five mismatches are enough to read in the failure message.
        Assert.Empty(failures.Take(5));
        Assert.True(found > 2000, $"only {found} routes with a turn");
    }

    [Fact]
    public void Routes_stay_the_same_over_many_searches_and_walls_that_come_and_go()
    {
        // Column 6 is a wall with a gap at row 9; cell (2, 4) keeps every straight line blocked.
        var grid = TestMaps.Grid(12, 12, (r, c) => (c != 6 || r == 9) && (r, c) != (2, 4));
        var fast = new AStar(grid);
        var reference = new ReferenceAStar(grid);
        // Asks the reference about the grid as it stands now. The list is used after Clear, so
        // clearing must not empty it.
        List<Vector2>? Expected()
        {
            var e = reference.findPath(1, 1, 1, 5);
            reference.Clear();
            return e;
        }

        var around = Expected();
        Assert.True(around!.Count > 1);
        // Enough searches for every per-search mark to have come round again.
        for (int q = 0; q < 70_000; q++)
        {
            // One searcher serves all rounds, so anything left over from an earlier search would
            // show as a changed route.
            var got = fast.findPath(1, 1, 1, 5);
            fast.Clear();
            if (!Same(around, got)) Assert.Fail($"search {q}: expected {Show(around)}, got {Show(got)}");
        }

        // The wall taken down: its cells can be walked again, and the route no longer goes by the gap.
        for (int r = 0; r < 12; r++)
            if (r != 9) grid.getNodeBy(r, 6)!.walkable = true;
        // Both searchers were made before the wall fell, so they must pick up the change from the
        // grid.
        var through = Expected();
        Assert.Equal(through, fast.findPath(1, 1, 1, 5));
        fast.Clear();
        // Without this, setters that had no effect on either search would go unnoticed.
        Assert.NotEqual(around, through);

        // And put up again, now without a gap.
        for (int r = 0; r < 12; r++) grid.getNodeBy(r, 6)!.walkable = false;
        // Row 9 is closed as well, so column 6 now cuts the goal's side off completely.
        Assert.Null(Expected());
        Assert.Null(fast.findPath(1, 1, 1, 5));
    }

    /// <summary>
    /// Points must match in order and without tolerance, and null differs from an empty list.
    /// </summary>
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
            // Here g merely carries the entry's id, to be compared with the cell number the fast
            // list gives back.
            var literal = new List<ReferenceAStar.AStarNode>();
            // The same list is reused each round, so Clear must leave nothing behind.
            fast.Clear();
            int id = 0;
            for (int op = 0; op < 400; op++)
            {
                // About one step in three removes the front entry, so the lists keep growing while
                // they are also being drained.
                if (literal.Count > 0 && rng.Next(3) == 0)
                {
                    Assert.Equal(literal[0].g, fast.PopFirst());
                    literal.RemoveAt(0);
                    continue;
                }
                // In the last case 5.5 is below all the other values, 20 to 39, and so goes to the
                // front. A round whose step 200 is a removal gets no fraction.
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
            // Removals only show the front; this compares the whole remaining order.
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
        // Ids by step: 1; then 2 ties with the front and goes before it, giving 2, 1; then 3 is
        // smallest, giving 3, 2, 1; then 4 ties with the last but not the front and lands just
        // before the last, giving 3, 2, 4, 1.
        for (int i = 0; i < fs.Length; i++) fast.Add(fs[i], i + 1);
        Assert.Equal(new[] { 3, 2, 4, 1 }, Enumerable.Range(0, fast.Count).Select(fast.CellAt));
    }
}
