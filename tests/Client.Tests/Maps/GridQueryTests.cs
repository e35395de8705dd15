using System.Numerics;
using SceneLib;

namespace Quennbrook.Client.Tests.Maps;

public class GridQueryTests
{
    private static AStarGrid Open(int size = 20) => TestMaps.Grid(size, size, (_, _) => true);

    [Theory]
    [InlineData(-0.25f, 0, 0)] // half a cell below the offset: row 0 both ways
    [InlineData(0.74f, 1, 1)]
    [InlineData(0.76f, 1, 2)]
    [InlineData(0.99f, 1, 2)]
    public void Points_map_to_cells_by_truncation_and_by_rounding(float dx, int truncRow, int roundRow)
    {
        var grid = TestMaps.Grid(10, 10, (_, _) => true, offsetX: 10, offsetY: 20);
        Assert.Equal(truncRow, grid.getNode(10 + dx, 20.1f)!.row);
        Assert.Equal(roundRow, grid.getAbleNodeBy(10 + dx, 20.1f, out bool amended)!.row);
        Assert.False(amended);
    }

    [Theory]
    [InlineData(-1.1f, 0.1f)]
    [InlineData(0.1f, 5.0f)]
    [InlineData(float.NaN, 0.1f)]
    [InlineData(float.PositiveInfinity, 0.1f)]
    public void Points_off_the_grid_have_no_cell(float x, float y)
    {
        var grid = Open(10);
        Assert.Null(grid.getNode(x, y));
        Assert.False(grid.IsWalkable(x, y));
    }

    public static TheoryData<(int, int)[], (int, int)?> AmendCases => new()
    {
        // open cells -> expected nearest, searching from (4, 4)
        { new[] { (4, 5), (3, 4) }, (4, 5) }, // column + 1 comes before row - 1
        { new[] { (4, 3), (4, 5) }, (4, 3) },
        { new[] { (3, 3), (5, 4) }, (5, 4) }, // straight cells before diagonals
        { new[] { (5, 5), (4, 7) }, (5, 5) }, // a nearer ring wins
        { new[] { (3, 2) }, null }, // never among the eight probed cells of a ring
    };

    [Theory]
    [MemberData(nameof(AmendCases))]
    public void The_nearest_walkable_cell_is_probed_in_a_fixed_order(IEnumerable<(int, int)> open, (int, int)? expected)
    {
        var set = open.ToHashSet();
        var grid = TestMaps.Grid(9, 9, (r, c) => set.Contains((r, c)));
        var n = grid.getAbleNodeBy(4 * 0.5f, 4 * 0.5f, out bool amended);
        Assert.True(amended);
        Assert.Equal(expected, n == null ? null : (n.row, n.col));
    }

    [Fact]
    public void Obstacles_around_a_cell_are_counted_and_priced()
    {
        var grid = TestMaps.Grid(9, 9, (r, c) => !((r, c) is (2, 2) or (6, 5) or (6, 7) or (5, 6) or (7, 6) or (5, 5) or (5, 7) or (7, 5) or (7, 7)));
        Assert.Equal(1, grid.GetBalkRoundNum(1, 1, 1));
        Assert.Equal(8, grid.GetBalkRoundNum(6, 6, 1));
        Assert.Equal(5, grid.GetBalkRoundNum(0, 0, 1)); // the map's edge counts as blocked
        Assert.Equal(11, grid.PenaltyTable[grid.Index(1, 1)]);
        Assert.Equal(18, grid.PenaltyTable[grid.Index(6, 6)]);
        Assert.Equal(0, grid.PenaltyTable[grid.Index(3, 4)]);
        Assert.False(grid.IsWalkRound(0.6f, 0.6f)); // cell (1, 1) touches (2, 2)
        Assert.False(grid.IsWalkRound(1.6f, 0.1f)); // cell (3, 0) lies on the edge
        Assert.True(grid.IsWalkRound(2.1f, 1.6f)); // cell (4, 3)
    }

    [Fact]
    public void Setting_a_cells_walkability_updates_what_searches_see()
    {
        var grid = Open(10);
        var n = grid.getNodeBy(5, 5)!;
        n.walkable = false;
        Assert.Equal(11, grid.PenaltyTable[grid.Index(4, 4)]);
        Assert.True(grid.isBalkPath(0.6f, 2.6f, 4.35f, 2.6f)); // the line crosses (5, 5)
        n.walkable = true;
        Assert.Equal(0, grid.PenaltyTable[grid.Index(4, 4)]);
        Assert.False(grid.isBalkPath(0.6f, 2.6f, 4.35f, 2.6f));

        // A wall put up through the setters after the searcher was made.
        var field = Open(30);
        var search = new AStar(field);
        var reference = new ReferenceAStar(field);
        for (int row = 0; row < 25; row++) field.getNodeBy(row, 15)!.walkable = false;
        var expected = reference.findPath(2, 2, 2, 13);
        var actual = search.findPath(2, 2, 2, 13);
        Assert.NotNull(expected);
        Assert.Equal(expected, actual);
        Assert.Contains(actual!, p => p.X >= 12.5f); // around the wall's end
    }

    [Fact]
    public void Straight_lines_are_blocked_by_walls_and_by_cramped_cells_but_not_by_their_start()
    {
        // Column 6 blocked but for a gap at row 5; (3, 3) blocked; (10, 3..5) blocked.
        var grid = TestMaps.Grid(12, 12, (r, c) => !(c == 6 && r != 5) && (r, c) != (3, 3) && !(r == 10 && c is >= 3 and <= 5));
        Assert.True(grid.isBalkPath(1.1f, 1.1f, 1.1f, 4.6f)); // through the wall
        Assert.False(grid.isBalkPath(2.6f, 1.1f, 2.6f, 5.1f)); // through the gap: two blocked neighbours are allowed
        Assert.True(grid.isBalkPath(4.6f, 0.6f, 4.6f, 4.1f)); // (9, 4) has three blocked neighbours
        Assert.False(grid.isBalkPath(1.99f, 1.6f, 3.99f, 1.6f)); // the start, in blocked (3, 3), is not sampled
        Assert.True(grid.isBalkPath(1.4f, 1.6f, 3.4f, 1.6f)); // a later sample in (3, 3) is
        Assert.False(grid.isBalkPath(3f, 3f, 3f, 3f));
    }

    [Fact]
    public void Heading_correction_tries_five_degree_steps_minus_first_and_never_the_heading_itself()
    {
        var open = Open();
        Assert.Equal(85, open.GetCanMoveAngel(5, 5, 90, 3));

        // Ground ahead (rows 12 and on) blocked on the low-column side: only turning toward higher
        // columns by 30 degrees reaches a cell with open surroundings.
        var half = TestMaps.Grid(20, 20, (r, c) => !(r >= 12 && c <= 9));
        Assert.Equal(30, half.GetCanMoveAngel(5, 5, 0, 1));

        var wall = TestMaps.Grid(20, 20, (r, _) => r < 12);
        Assert.Equal(0, wall.GetCanMoveAngel(5, 5, 0, 1));
    }
}
