/*
 * Compares three path searches on the same maps and queries. Setup builds one instance of each
 * search per map and draws the queries from fixed seeds, so every search in every run gets the
 * same work. Each benchmark answers all queries of the current map and returns the number of path
 * points, which keeps the results in use.
 */
using BenchmarkDotNet.Attributes;
using Quennbrook.Client.Tests.Maps;
using SceneLib;

namespace Quennbrook.World.Bench;

/// <summary>The same path queries over three 512 x 512 maps by the three searches, one map kind a case.</summary>
[MemoryDiagnoser]
public class PathBench
{
    public enum MapKind { OpenField, Maze, NarrowPassages }

    [ParamsAllValues]
    public MapKind Kind { get; set; }

    public const int QueriesPerMap = 40;
    private const int Size = 512;

    private AStarGrid[] _maps = null!;
    /// <summary>
    /// Indexed by map, then by query; each entry is start x, start y, target x, target y.
    /// </summary>
    private (float, float, float, float)[][] _queries = null!;
    private AStar[] _fast = null!;
    private ReferenceAStar[] _reference = null!;
    private TextbookAStar[] _textbook = null!;

    /// <summary>
    /// The enum value is the index into the arrays, so the kinds must stay in the order in which
    /// Setup creates the maps.
    /// </summary>
    private int M => (int)Kind;

    [GlobalSetup]
    public void Setup()
    {
        _maps = new[] { TestMaps.OpenField(Size, 1), TestMaps.Maze(Size, 2), TestMaps.NarrowPassages(Size, 3) };
        _fast = _maps.Select(m => new AStar(m)).ToArray();
        _reference = _maps.Select(m => new ReferenceAStar(m)).ToArray();
        _textbook = _maps.Select(m => new TextbookAStar(m)).ToArray();
        _queries = new (float, float, float, float)[_maps.Length][];
        float extent = Size * AStarGrid.SIDE_LENGTH;
        for (int m = 0; m < _maps.Length; m++)
        {
            var rng = new Random(500 + m);
            _queries[m] = new (float, float, float, float)[QueriesPerMap];
            for (int q = 0; q < QueriesPerMap; q++)
            {
                float sx = (float)rng.NextDouble() * extent, sy = (float)rng.NextDouble() * extent;
                // Even queries are short, within 20 units on each axis; odd ones may cross the
                // whole map. The clamp keeps targets inside its edge.
                float span = q % 2 == 0 ? 20 : extent;
                _queries[m][q] = (sx, sy,
                    Math.Clamp(sx + ((float)rng.NextDouble() * 2 - 1) * span, 0, extent - 0.01f),
                    Math.Clamp(sy + ((float)rng.NextDouble() * 2 - 1) * span, 0, extent - 0.01f));
            }
        }
    }

    [Benchmark(Baseline = true, Description = "literal reference")]
    public int Reference()
    {
        int points = 0;
        int m = M;
        foreach (var (a, b, c, d) in _queries[m])
        {
            // A search that finds no path returns null and adds 0.
            points += _reference[m].findPath(a, b, c, d)?.Count ?? 0;
            // Clearing between queries is part of the measured time.
            _reference[m].Clear();
        }
        return points;
    }

    [Benchmark(Description = "flat-array AStar")]
    public int Fast()
    {
        int points = 0;
        int m = M;
        foreach (var (a, b, c, d) in _queries[m])
        {
            points += _fast[m].findPath(a, b, c, d)?.Count ?? 0;
            _fast[m].Clear();
        }
        return points;
    }

    [Benchmark(Description = "textbook binary heap")]
    public int Textbook()
    {
        int points = 0;
        int m = M;
        // No clearing is needed here, because this search resets its cells lazily.
        foreach (var (a, b, c, d) in _queries[m])
            points += _textbook[m].FindPath(a, b, c, d)?.Count ?? 0;
        return points;
    }
}
