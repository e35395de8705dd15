/*
 * Feeds hand-built terrain and area bytes to the MapTerrain singleton through its static read hook
 * and checks the grid that comes out. The hook, the cell bound and the singleton are shared by the
 * whole process, so the constructor unloads the map and installs a reader over _files, and Dispose
 * puts the old values back. xUnit builds a new instance for each test case, which gives each one
 * an empty _files. Most cases go through Header to build the bytes and Load to register and read
 * them, while the last one writes real files and uses the saved reader.
 */
using System.Buffers.Binary;
using System.Numerics;
using Quennbrook.Client.Tests.BaseLibTests;
using SceneLib;

namespace Quennbrook.Client.Tests.Maps;

/// <summary>Terrain and area files through <see cref="MapTerrain.InitTerrain"/>; resets the singleton's state.</summary>
public sealed class TerrainLoadingTests : IDisposable
{
    private readonly Func<string, string, byte[]?> _oldReader = MapTerrain.s_readBytesResource;
    private readonly long _oldMaxCells = SceneConst.TERRAIN_MAX_CELLS;
    private readonly Dictionary<string, byte[]> _files = new();
    private readonly LogCapture _log = new();

    public TerrainLoadingTests()
    {
        MapTerrain.GetInstance().Unload();
        // Null stands for a missing file; for a terrain, InitTerrain turns it into
        // FileNotFoundException.
        MapTerrain.s_readBytesResource = (dir, name) => dir == "Terrains" && _files.TryGetValue(name, out var b) ? b : null;
    }

    public void Dispose()
    {
        MapTerrain.GetInstance().Unload();
        MapTerrain.s_readBytesResource = _oldReader;
        SceneConst.TERRAIN_MAX_CELLS = _oldMaxCells;
        _log.Dispose();
    }

    /// <summary>
    /// The layout is four little-endian 32-bit integers (width, height, and the two offsets in
    /// hundredths), then the walkable bitmap from byte 16. The bitmap may be shorter or longer than
    /// the sizes call for, which several tests rely on.
    /// </summary>
    private static byte[] Header(int width, int height, int offX = 0, int offY = 0, params byte[] bitmap)
    {
        var b = new byte[16 + bitmap.Length];
        BinaryPrimitives.WriteInt32LittleEndian(b, width);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), height);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), offX);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), offY);
        bitmap.CopyTo(b, 16);
        return b;
    }

    /// <summary>
    /// An area file registered by an earlier Load in the same test stays in _files when area is
    /// null. The grid is non-null on return because InitTerrain throws when it fails.
    /// </summary>
    private AStarGrid Load(byte[] terrain, byte[]? area = null)
    {
        _files["m"] = terrain;
        if (area != null) _files["m_areaid"] = area;
        MapTerrain.GetInstance().InitTerrain("m");
        return MapTerrain.GetInstance().grid!;
    }

    [Fact]
    public void Rows_vary_fastest_padding_bits_are_skipped_and_offsets_are_hundredths()
    {
        // Six cells need six bits. The set bits 0, 2 and 5 map through col * 3 + row to (0, 0),
        // (2, 0) and (2, 1); the rest of that byte and the whole 0xFF byte lie past the last cell
        // and must add nothing.
        var grid = Load(Header(3, 2, 1234, -250, 0b00100101, 0xFF));
        Assert.Equal((3, 2), (grid.gridWidth, grid.gridHeight));
        Assert.Equal(12.34f, grid.OffsetX);
        Assert.Equal(-2.5f, grid.OffsetY);
        var walkable = new List<(int, int)>();
        for (int col = 0; col < 2; col++)
            for (int row = 0; row < 3; row++)
                if (grid.getNodeBy(row, col)!.walkable) walkable.Add((row, col));
        Assert.Equal(new[] { (0, 0), (2, 0), (2, 1) }, walkable);
        var n = grid.getNodeBy(2, 1)!;
        Assert.Equal(new Vector2(2 * 0.5f + 12.34f, 1 * 0.5f - 2.5f), n.point);
        Assert.Equal("AStarGridNode[col=1,row=2,able=True]", n.ToString());
    }

    [Theory]
    [InlineData(new byte[] { 0x5A, 0x03 }, new[] { 10, 5, 3, 0, 0 })]
    [InlineData(new byte[] { 0x5A }, new[] { 0, 0, 0, 0, 0 })] // under two bytes: no areas at all
    [InlineData(null, new[] { 0, 0, 0, 0, 0 })]
    public void Area_nibbles_follow_the_walkable_cells(byte[]? area, int[] expected)
    {
        // Cells 0..7 of a 4 x 2 grid; walkable: 0, 2, 3, 5, 6.
        var grid = Load(Header(4, 2, 0, 0, 0b01101101), area);
        var areas = new List<int>();
        for (int c = 0; c < 8; c++)
        {
            var node = grid.getNodeBy(c % 4, c / 4)!;
            if (node.walkable) areas.Add(node.areaid);
            else Assert.Equal(0, node.areaid);
        }
        Assert.Equal(expected, areas);
    }

    [Fact]
    public void A_header_only_file_and_a_short_bitmap_leave_cells_absent_and_unwalkable()
    {
        var empty = Load(Header(4, 4));
        // A cell without bitmap data is null, not an unwalkable object, so the queries below must
        // cope with a missing cell.
        Assert.Null(empty.getNodeBy(0, 0));
        Assert.False(MapTerrain.GetInstance().IsWalkable(new Vector3(0.1f, 0, 0.1f)));
        Assert.Equal(0, MapTerrain.GetInstance().GetPointAreaId(new Vector3(0.1f, 0, 0.1f)));
        Assert.Null(empty.getAbleNodeBy(1, 1, out _));

        // One bitmap byte covers the first 8 of 16 cells.
        var part = Load(Header(4, 4, 0, 0, 0xFF));
        // Cell (3, 1) is number 7, the last bit of the byte, and (0, 2) is number 8, the first one
        // without data.
        Assert.NotNull(part.getAbleNode(3, 1));
        Assert.Null(part.getNodeBy(0, 2));
        Assert.True(part.isBalkPath(0.1f, 0.1f, 0.1f, 1.4f)); // runs into the absent half
    }

    /// <summary>
    /// The sizes all multiply to 16,777,216 cells, which the default bound accepts; they differ in
    /// shape and in how much bitmap follows.
    /// </summary>
    [Theory]
    [InlineData(1, 16_777_216, 0)]
    [InlineData(16_777_216, 1, 0)]
    [InlineData(4096, 4096, 2)]
    [InlineData(1, 16_777_216, 3)]
    public void Memory_follows_the_bitmap_not_the_header(int width, int height, int bitmapBytes)
    {
        var file = Header(width, height, 0, 0, Enumerable.Repeat((byte)0xFF, bitmapBytes).ToArray());
        long before = GC.GetAllocatedBytesForCurrentThread();
        var grid = Load(file);
        // Four mebibytes is a quarter of a byte per cell here, so even an array with one byte per
        // cell of the header's size would break the limit.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 * 1024 * 1024);
        Assert.Equal((width, height), (grid.gridWidth, grid.gridHeight));

        // The covered cells load as they are, the rest is absent and unwalkable.
        int covered = bitmapBytes * 8;
        for (int c = 0; c < covered; c++) Assert.NotNull(grid.getAbleNode(c % width, c / width));
        // The first cell past the data: with 4096 rows and 2 bytes, 16 cells are covered and this
        // is (16, 0).
        Assert.Null(grid.getNodeBy(covered % width, covered / width));
        Assert.Null(grid.getNodeBy(width - 1, height - 1));
        Assert.False(grid.IsWalkable((width - 1) * 0.5f + 0.1f, (height - 1) * 0.5f + 0.1f));
        // Asked from the far corner, the search for a usable cell must still reach the few covered
        // ones at the other end, or give null when there are none.
        var nearest = grid.getAbleNodeBy((width - 1) * 0.5f, (height - 1) * 0.5f);
        Assert.Equal(covered > 0, nearest != null);
    }

    /// <summary>
    /// The last pair guards the multiplication: in 32 bits int.MaxValue times itself wraps to 1,
    /// which would pass a bound check, so the product must be taken in a wider type.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 0)]
    [InlineData(-3, 4)]
    [InlineData(5000, 5000)] // beyond the cell bound: refused before allocating
    [InlineData(int.MaxValue, int.MaxValue)]
    public void Invalid_sizes_fail_like_a_missing_file_and_keep_the_previous_grid(int width, int height)
    {
        // A good map goes in first, so that the failures have something to damage. Both the
        // refused size and the missing file must throw before the grid is replaced, hence the
        // checks for the same instance.
        var previous = Load(Header(2, 2, 0, 0, 0x0F));
        _files["bad"] = Header(width, height);
        Assert.Throws<InvalidDataException>(() => MapTerrain.GetInstance().InitTerrain("bad"));
        Assert.Same(previous, MapTerrain.GetInstance().grid);
        Assert.Throws<FileNotFoundException>(() => MapTerrain.GetInstance().InitTerrain("nowhere"));
        Assert.Same(previous, MapTerrain.GetInstance().grid);
        Assert.True(MapTerrain.GetInstance().IsWalkable(new Vector3(0.1f, 0, 0.1f)));
    }

    [Fact]
    public void The_cell_bound_is_a_setting()
    {
        SceneConst.TERRAIN_MAX_CELLS = 100;
        // 11 by 10 is 110 cells and is refused, while 10 by 10 is exactly 100 and loads, so the
        // bound is inclusive.
        _files["big"] = Header(11, 10);
        Assert.Throws<InvalidDataException>(() => MapTerrain.GetInstance().InitTerrain("big"));
        _files["ok"] = Header(10, 10);
        MapTerrain.GetInstance().InitTerrain("ok");
        Assert.Equal(10, MapTerrain.GetInstance().grid!.gridWidth);
    }

    [Fact]
    public void Files_written_by_the_writer_read_back_cell_for_cell()
    {
        var rng = new Random(5);
        // 407 cells leave 7 bits in the last bitmap byte, so the rounding up is tested too: 51
        // bytes after the header, 67 in all.
        int rows = 37, cols = 11;
        var walk = new bool[rows * cols];
        var areas = new byte[rows * cols];
        for (int i = 0; i < walk.Length; i++)
        {
            walk[i] = rng.Next(3) > 0;
            // Area ids stay within 0 to 15 because the file keeps four bits for each.
            areas[i] = (byte)rng.Next(16);
        }
        var (terrain, area) = TerrainFile.Write(rows, cols, -3.25f, 7.5f, walk, areas);
        Assert.Equal(16 + (rows * cols + 7) / 8, terrain.Length);
        var grid = Load(terrain, area);
        Assert.Equal((-3.25f, 7.5f), (grid.OffsetX, grid.OffsetY));
        for (int i = 0; i < walk.Length; i++)
        {
            var n = grid.getNodeBy(i % rows, i / rows)!;
            Assert.Equal(walk[i], n.walkable);
            // The id drawn for an unwalkable cell is lost in writing and reads back as 0.
            Assert.Equal(walk[i] ? areas[i] : 0, n.areaid);
        }
    }

    [Fact]
    public void Before_any_map_the_safe_queries_answer_no_and_the_others_raise()
    {
        // The constructor has unloaded the singleton, so no grid is left over from an earlier
        // test.
        var t = MapTerrain.GetInstance();
        Assert.Null(t.grid);
        Assert.False(t.IsWalkable(Vector3.Zero));
        Assert.False(t.IsWalkRound(0, 0));
        Assert.Equal(0, t.GetPointAreaId(Vector3.Zero));
        Assert.Throws<InvalidOperationException>(() => t.FindPath(Vector3.Zero, Vector3.One));
        Assert.Throws<InvalidOperationException>(() => t.GetCanMoveAngel(Vector3.Zero, 0, 1));
    }

    [Fact]
    public void By_default_terrains_come_from_the_builtin_resources()
    {
        var oldData = Quennbrook.Engine.AppPaths.DataPath;
        using var dir = new TestFolder();
        try
        {
            // DataPath has to change before ResourcesPath is read below, and the finally block
            // restores it before the temporary folder is disposed.
            Quennbrook.Engine.AppPaths.DataPath = dir.Path;
            // The loader as a fresh start has it: earlier tests may leave update mode or cached entries.
            Quennbrook.Client.Tests.Support.FreshResources.Reset(useUpdate: false);
            Quennbrook.Engine.BuiltinResources.ClearCache();
            var folder = Path.Combine(Quennbrook.Engine.AppPaths.ResourcesPath, "Terrains");
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "field.bytes"), Header(2, 2, 0, 0, 0x0F));
            File.WriteAllBytes(Path.Combine(folder, "field_areaid.bytes"), new byte[] { 0x21, 0x43 });
            // Replaces the in-memory reader with the one the constructor found, which Dispose of
            // earlier cases has kept at the default.
            MapTerrain.s_readBytesResource = _oldReader;
            MapTerrain.GetInstance().InitTerrain("field");
            // The nibbles of 0x21 and 0x43 run 1, 2, 3, 4, and cell (1, 1) is the fourth of the 2
            // by 2 grid.
            Assert.Equal(4, MapTerrain.GetInstance().grid!.getNodeBy(1, 1)!.areaid);
            // A name that climbs out of the resources folder finds nothing there.
            File.WriteAllBytes(Path.Combine(dir.Path, "outside.bytes"), Header(2, 2, 0, 0, 0x0F));
            Assert.Throws<FileNotFoundException>(() => MapTerrain.GetInstance().InitTerrain("../../outside"));
        }
        finally
        {
            Quennbrook.Engine.AppPaths.DataPath = oldData;
        }
    }
}
