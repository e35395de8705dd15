using System.Buffers.Binary;

namespace SceneLib;

/// <summary>
/// The walkability file of a map: a 16-byte header (rows, columns, and the offsets in hundredths
/// of a unit, all 32-bit little-endian) and then one bit per cell, rows varying fastest. Its
/// companion area file holds one 4-bit area per walkable cell, in the same order.
/// </summary>
public static class TerrainFile
{
    public const int HEADER_SIZE = 16;

    /// <summary>Reads and checks the header; false with a reason for files no map can have.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> data, out int gridWidth, out int gridHeight,
        out float offsetX, out float offsetY, out string error)
    {
        gridWidth = gridHeight = 0;
        offsetX = offsetY = 0;
        if (data.Length < HEADER_SIZE)
        {
            error = $"terrain file has {data.Length} bytes, fewer than its {HEADER_SIZE}-byte header";
            return false;
        }
        gridWidth = BinaryPrimitives.ReadInt32LittleEndian(data);
        gridHeight = BinaryPrimitives.ReadInt32LittleEndian(data[4..]);
        offsetX = BinaryPrimitives.ReadInt32LittleEndian(data[8..]) / 100f;
        offsetY = BinaryPrimitives.ReadInt32LittleEndian(data[12..]) / 100f;
        if (gridWidth <= 0 || gridHeight <= 0)
        {
            error = $"terrain size {gridWidth} x {gridHeight} is not positive";
            return false;
        }
        if ((long)gridWidth * gridHeight > SceneConst.TERRAIN_MAX_CELLS)
        {
            error = $"terrain size {gridWidth} x {gridHeight} exceeds {SceneConst.TERRAIN_MAX_CELLS} cells";
            return false;
        }
        error = string.Empty;
        return true;
    }

    /// <summary>
    /// Writes a terrain file and its area file. <paramref name="walkable"/> and
    /// <paramref name="areas"/> are indexed by cell number (row + column · rows).
    /// </summary>
    public static (byte[] Terrain, byte[] Area) Write(int gridWidth, int gridHeight, float offsetX, float offsetY,
        ReadOnlySpan<bool> walkable, ReadOnlySpan<byte> areas)
    {
        if (gridWidth <= 0 || gridHeight <= 0) throw new ArgumentOutOfRangeException(nameof(gridWidth), "grid size must be positive");
        long cells = (long)gridWidth * gridHeight;
        if (cells > SceneConst.TERRAIN_MAX_CELLS) throw new ArgumentOutOfRangeException(nameof(gridWidth), $"grid exceeds {SceneConst.TERRAIN_MAX_CELLS} cells");
        if (walkable.Length != cells) throw new ArgumentException("one walkable flag per cell is needed", nameof(walkable));
        if (!areas.IsEmpty && areas.Length != cells) throw new ArgumentException("one area per cell is needed", nameof(areas));

        var terrain = new byte[HEADER_SIZE + (cells + 7) / 8];
        BinaryPrimitives.WriteInt32LittleEndian(terrain, gridWidth);
        BinaryPrimitives.WriteInt32LittleEndian(terrain.AsSpan(4), gridHeight);
        BinaryPrimitives.WriteInt32LittleEndian(terrain.AsSpan(8), Hundredths(offsetX));
        BinaryPrimitives.WriteInt32LittleEndian(terrain.AsSpan(12), Hundredths(offsetY));

        int walkCount = 0;
        for (int c = 0; c < cells; c++)
        {
            if (!walkable[c]) continue;
            terrain[HEADER_SIZE + c / 8] |= (byte)(1 << (c % 8));
            walkCount++;
        }

        // Readers treat an area file under two bytes as "all areas 0", so never write one that short.
        var area = new byte[Math.Max(2, (walkCount + 1) / 2)];
        int n = 0;
        for (int c = 0; c < cells; c++)
        {
            if (!walkable[c]) continue;
            int id = areas.IsEmpty ? 0 : areas[c];
            if ((uint)id > 15) throw new ArgumentOutOfRangeException(nameof(areas), $"area {id} of cell {c} is not 0..15");
            area[n / 2] |= (byte)(n % 2 == 0 ? id : id << 4);
            n++;
        }
        return (terrain, area);
    }

    private static int Hundredths(float v)
    {
        double h = Math.Round(v * 100.0);
        if (!(h >= int.MinValue && h <= int.MaxValue)) throw new ArgumentOutOfRangeException(nameof(v), "offset out of range");
        return (int)h;
    }
}
