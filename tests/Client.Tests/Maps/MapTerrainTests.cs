using System.Numerics;
using Quennbrook.Client.Tests.BaseLibTests;
using Quennbrook.Engine;
using SceneLib;

namespace Quennbrook.Client.Tests.Maps;

/// <summary>The facade's walk, path and ground operations over a loaded map; resets the singleton.</summary>
public sealed class MapTerrainTests : IDisposable
{
    private readonly Func<string, string, byte[]?> _oldReader = MapTerrain.s_readBytesResource;
    private readonly int _oldLimit = SceneConst.ASTAR_COUNT_MAXVALUE;
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private byte[]? _terrain;

    public MapTerrainTests()
    {
        MapTerrain.GetInstance().Unload();
        MapTerrain.s_readBytesResource = (_, name) => name == "map" ? _terrain : null;
    }

    public void Dispose()
    {
        MapTerrain.GetInstance().Unload();
        MapTerrain.s_readBytesResource = _oldReader;
        SceneConst.ASTAR_COUNT_MAXVALUE = _oldLimit;
        _log.Dispose();
    }

    private MapTerrain Load(int rows, int cols, Func<int, int, bool> walkable)
    {
        _terrain = TestMaps.TerrainBytes(rows, cols, walkable);
        var t = MapTerrain.GetInstance();
        t.InitTerrain("map");
        return t;
    }

    [Theory]
    [InlineData(1.1f, -1, 0.3f, 1.0f)] // probes 0.25 … 1.0 and 1.1: the last lands in row 2
    [InlineData(1.1f, 1, 0.3f, 0.3f)] // first probe blocked: the start
    [InlineData(1.1f, 2, 0.3f, 0.5f)] // stops before the wall, on the last open cell's point
    [InlineData(0.1f, -1, 0.3f, 0.0f)] // one probe at 0.1: still row 0
    [InlineData(0f, -1, 3.3f, 3.0f)] // no distance: the start's own cell
    [InlineData(-1.1f, 5, 3.3f, 3.0f)] // backwards is no walk, not a jump over the wall behind to row 4
    public void Walk_probe_snaps_to_the_last_open_cell(float dis, int blockedRow, float startZ, float expectedZ)
    {
        var t = Load(20, 20, (r, _) => r != blockedRow);
        var p = t.GetWalkPoint(new Vector3(5, 7, startZ), 0, dis);
        Assert.Equal(new Vector3(5, 0, expectedZ), p);
    }

    [Fact]
    public void Paths_are_written_as_world_hundredths_rounded_half_to_even()
    {
        var t = Load(20, 20, (_, _) => true);
        Assert.Equal("312,0,238", t.FindPath(new Vector3(1, 0, 1), new Vector3(3.125f, 0, 2.375f)));
        Assert.Equal(new[] { new Vector3(3.125f, 0, 2.375f) }, t.FindPath(1, 1, 3.125f, 2.375f));
        Assert.Equal("", t.FindPath(new Vector3(1, 0, 1), new Vector3(1.1f, 0, 1.1f))); // same cell
        Assert.Null(t.FindPath(1, 1, 1.1f, 1.1f));
    }

    [Fact]
    public void A_route_around_a_wall_turns_and_ends_at_the_goal()
    {
        // A wall at column 10 (world x 5) from row 5 (world z 2.5) on; open below.
        var t = Load(20, 20, (r, c) => !(c == 10 && r >= 5));
        var path = t.FindPath(2, 8, 8, 8)!;
        Assert.NotNull(path);
        Assert.True(path.Length >= 2);
        Assert.Equal(new Vector3(8, 0, 8), path[^1]);
        Assert.Contains(path, p => p.Z < 2.5f); // around the wall's open end
        Assert.All(path, p => Assert.True(t.IsWalkable(p)));
        Assert.Equal(string.Join(",", path.Select(p => $"{MathF.Round(p.X * 100)},0,{MathF.Round(p.Z * 100)}")),
            t.FindPath(new Vector3(2, 0, 8), new Vector3(8, 0, 8)));
    }

    [Fact]
    public void A_goal_inside_an_obstacle_ends_at_the_nearest_open_cell()
    {
        // Cells (9..12, 9..12) blocked; the goal point lies in (10, 10).
        var t = Load(24, 24, (r, c) => !(r is >= 9 and <= 12 && c is >= 9 and <= 12));
        var path = t.FindPath(1, 1, 5.1f, 5.1f)!;
        var end = path[^1];
        var expected = t.grid!.getAbleNodeBy(5.1f, 5.1f, out bool amended)!;
        Assert.True(amended);
        Assert.Equal(new Vector3(expected.y, 0, expected.x), end);
    }

    [Fact]
    public void Neighbouring_cells_with_a_blocked_line_give_only_the_final_point()
    {
        // Start cell (5, 5) and goal cell (6, 5); the goal cell has three blocked neighbours.
        var t = Load(12, 12, (r, c) => !((r, c) is (7, 4) or (7, 5) or (7, 6)));
        var path = t.FindPath(2.6f, 2.6f, 2.6f, 3.1f);
        Assert.Equal(new[] { new Vector3(2.6f, 0, 3.1f) }, path);
    }

    [Fact]
    public void The_iteration_limit_stops_hopeless_and_long_searches()
    {
        // The goal is walled in; the open part has far more cells than the limit.
        var t = Load(200, 200, (r, c) => !(r is >= 150 and <= 160 && c is >= 150 and <= 160) || (r is >= 152 and <= 158 && c is >= 152 and <= 158));
        SceneConst.ASTAR_COUNT_MAXVALUE = 2000;
        Assert.Null(t.FindPath(2, 2, 77.5f, 77.5f));
        Assert.Equal(2000, t.astar!.LastIterations);

        // Reachable, but only beyond the limit.
        var maze = TestMaps.Maze(64, 9);
        var search = new AStar(maze);
        SceneConst.ASTAR_COUNT_MAXVALUE = 20;
        Assert.Null(search.findPath(0.6f, 0.6f, 30.6f, 30.6f));
        search.Clear();
        SceneConst.ASTAR_COUNT_MAXVALUE = 150000;
        Assert.NotNull(search.findPath(0.6f, 0.6f, 30.6f, 30.6f));
        Assert.InRange(search.LastIterations, 21, 150000);
    }

    [Fact]
    public void Ground_is_sampled_by_rays_against_the_phy_layer_only()
    {
        var t = MapTerrain.GetInstance();
        var ground = new SceneObject("ground") { Layer = Layers.Phy };
        ground.Add<BoxCollider>().Size = new Vector3(100, 1, 100);
        var roof = new SceneObject("roof") { Layer = Layers.Default };
        roof.Position = new Vector3(0, 20, 0);
        roof.Add<BoxCollider>().Size = new Vector3(100, 1, 100);

        Assert.Equal(new Vector3(3, 0.5f, 4), t.SampleTerrainPosition(new Vector3(3, 50, 4)));
        Assert.Equal(new Vector3(3, 0.5f, 4), t.SampleTerrainPosition(new Vector3(3, -30, 4))); // from below too
        Assert.Equal(new Vector3(3, 0.5f, 4), t.SampleTerrainPosition(3, 4));
        Assert.Equal(new Vector3(80, 9, 4), t.SampleTerrainPosition(new Vector3(80, 9, 4))); // off the ground: unchanged
        Assert.True(t.CheckInTerrain(new Vector3(10, 0, -10)));
        Assert.False(t.CheckInTerrain(new Vector3(60, 0, 0)));
    }

    [Fact]
    public void Placement_moves_live_targets_and_ignores_dead_ones()
    {
        var t = MapTerrain.GetInstance();
        var ground = new SceneObject("ground") { Layer = Layers.Phy };
        ground.Add<BoxCollider>().Size = new Vector3(100, 1, 100);
        var hero = new SceneObject("hero");
        var body = hero.Add<BoxCollider>();

        t.SampleTerrainPositionAndSetPos(hero, new Vector3(1, 9, 2));
        Assert.Equal(new Vector3(1, 0.5f, 2), hero.Position);
        t.SampleTerrainPositionAndSetPos(body, 4, 3, 5); // a component stands for its object
        Assert.Equal(new Vector3(4, 0.5f, 5), hero.Position);
        hero.Position = new Vector3(6, 30, 7);
        t.SampleTerrainPositionAndSetPos(hero);
        Assert.Equal(new Vector3(6, 0.5f, 7), hero.Position);
        t.SampleTerrainPositionAndSetPosAndRotation(hero, 2, 0, 2, 0, 90, 0);
        Assert.Equal(new Vector3(2, 0.5f, 2), hero.Position);
        Assert.Equal(90f, hero.EulerAngles.Y, 3);
        // A step of a walk: on the ground, facing where it goes; no direction keeps the facing.
        Assert.True(t.SampleTerrainPositionAndSetPosFacing(hero, 3, 4, -2, 2));
        Assert.Equal(new Vector3(3, 0.5f, 4), hero.Position);
        Assert.Equal(315f, hero.EulerAngles.Y, 3);
        Assert.True(t.SampleTerrainPositionAndSetPosFacing(body, 5, 6, 0, 0));
        Assert.Equal(new Vector3(5, 0.5f, 6), hero.Position);
        Assert.Equal(315f, hero.EulerAngles.Y, 3);

        Quennbrook.Engine.World.DestroyNow(hero);
        Assert.False(t.SampleTerrainPositionAndSetPosFacing(hero, 9, 9, 1, 0));
        Assert.False(t.SampleTerrainPositionAndSetPosFacing(null, 9, 9, 1, 0));
        t.SampleTerrainPositionAndSetPos(hero, new Vector3(9, 9, 9));
        t.SampleTerrainPositionAndSetPos(body, new Vector3(9, 9, 9));
        t.SampleTerrainPositionAndSetPos("not a scene object", new Vector3(9, 9, 9));
        t.SampleTerrainPositionAndSetPos(null);
    }
}
