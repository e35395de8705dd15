using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quennbrook.Engine;

namespace SceneLib;

/// <summary>
/// The walkability grid of one map. Grid x is world z and grid y is world x; cells are half a unit.
/// Rows run along grid x, columns along grid y.
/// </summary>
public class AStarGrid
{
    public const float SIDE_LENGTH = 0.5f;
    public const float SEARCH_UNIT = 0.25f;

    /// <summary>Widest turn, in degrees, that <see cref="GetCanMoveAngel"/> tries.</summary>
    public static int angleEnable = 60;

    public const float conss = 0.017453292f;

    /// <summary>Scratch ray for <see cref="CheckInTerrain(float, float)"/>.</summary>
    public static Vector3 opt = new(0, 100, 0);
    public static readonly Vector3 st = new(0, -1, 0);

    /// <summary>Cells by [column][row]; absent where the bitmap stopped short.</summary>
    private AStarGridNode?[][]? _data;
    private readonly int _gridWidth;
    private readonly int _gridHeight;

    // The part of the grid the bitmap covers: cells past it are absent, so nothing is kept for
    // them (a short file cannot claim memory by its header alone).
    private readonly int _rows;
    private readonly int _cols;
    private readonly float _offsetX;
    private readonly float _offsetY;

    // Search tables with a one-cell unwalkable border, index (col + 1) · (rows + 2) + row + 1,
    // so that neighbour steps need no range checks.
    private readonly int _pw;
    private readonly byte[] _walk;
    private readonly byte[] _blocked;
    private readonly byte[] _penalty;
    /// <summary>1 where a straight-walk sample stops: unwalkable, or more than two blocked neighbours.</summary>
    private readonly byte[] _lineStop;

    /// <summary>Builds the grid from a terrain file and its area file (which may be absent).</summary>
    /// <exception cref="InvalidDataException">The header is short, not positive or absurdly large.</exception>
    public AStarGrid(byte[] terrain, byte[]? areaData)
    {
        if (!TerrainFile.TryReadHeader(terrain, out _gridWidth, out _gridHeight, out _offsetX, out _offsetY, out var error))
            throw new InvalidDataException(error);

        int w = _gridWidth;
        long cells = (long)w * _gridHeight;
        long covered = Math.Min(cells, (long)Math.Max(0, terrain.Length - TerrainFile.HEADER_SIZE) * 8);
        _rows = (int)Math.Min(w, covered);
        _cols = (int)((covered + w - 1) / w);
        int h = _cols;
        _data = new AStarGridNode?[h][];
        for (int c = 0; c < h; c++) _data[c] = new AStarGridNode?[_rows];
        _pw = _rows + 2;
        int padded = checked(_pw * (h + 2));
        _walk = new byte[padded];
        _blocked = new byte[padded];
        _penalty = new byte[padded];
        _lineStop = new byte[padded];
        Array.Fill(_lineStop, (byte)1);

        bool hasAreas = areaData != null && areaData.Length >= 2;
        long walkCount = 0;
        for (int k = TerrainFile.HEADER_SIZE; k < terrain.Length; k++)
        {
            long baseCell = (long)(k - TerrainFile.HEADER_SIZE) * 8;
            if (baseCell >= cells) break; // the rest is padding
            int b = terrain[k];
            for (int j = 0; j < 8; j++)
            {
                long cell = baseCell + j;
                int col = (int)(cell / w);
                if (col >= h) break;
                int row = (int)(cell % w);
                bool walkable = (b & (1 << j)) != 0;
                int area = 0;
                if (walkable)
                {
                    long at = walkCount >> 1;
                    if (hasAreas && at < areaData!.Length)
                        area = (walkCount & 1) == 0 ? areaData[at] & 0x0F : areaData[at] >> 4;
                    walkCount++;
                }
                var point = new Vector2(row * SIDE_LENGTH + _offsetX, col * SIDE_LENGTH + _offsetY);
                _data[col][row] = new AStarGridNode(row, col, point, walkable, area) { _grid = this };
                if (walkable) _walk[Index(row, col)] = 1;
            }
        }

        for (int i = 0; i < padded; i++) _blocked[i] = (byte)(1 - _walk[i]);
        for (int col = 0; col < h; col++)
            for (int row = 0; row < _rows; row++)
                UpdateBalk(row, col);
    }

    public int gridWidth => _gridWidth;
    public int gridHeight => _gridHeight;
    public float OffsetX => _offsetX;
    public float OffsetY => _offsetY;

    // ------------------------------------------------------------------ search tables

    internal int PaddedWidth => _pw;
    internal byte[] WalkTable => _walk;

    /// <summary>1 where a cell cannot be entered (unwalkable, absent or the border), else 0.</summary>
    internal byte[] BlockedTable => _blocked;
    internal byte[] PenaltyTable => _penalty;
    internal int Index(int row, int col) => (col + 1) * _pw + row + 1;

    private void UpdateBalk(int row, int col)
    {
        int i = Index(row, col);
        int n = 8 - _walk[i - _pw - 1] - _walk[i - _pw] - _walk[i - _pw + 1]
                  - _walk[i - 1] - _walk[i + 1]
                  - _walk[i + _pw - 1] - _walk[i + _pw] - _walk[i + _pw + 1];
        _penalty[i] = (byte)(n == 0 ? 0 : n + 10);
        _lineStop[i] = (byte)(_walk[i] == 0 || n > 2 ? 1 : 0);
    }

    /// <summary>Rises whenever a cell's walkability is set, so searchers can refresh what they copied.</summary>
    internal int WalkVersion { get; private set; }

    /// <summary>Keeps the search tables in step when a cell's walkability is set.</summary>
    internal void OnWalkableChanged(int row, int col)
    {
        if (_data == null) return;
        WalkVersion++;
        var node = _data[col][row];
        bool walkable = node != null && node.walkable;
        _walk[Index(row, col)] = walkable ? (byte)1 : (byte)0;
        _blocked[Index(row, col)] = walkable ? (byte)0 : (byte)1;
        for (int dc = -1; dc <= 1; dc++)
            for (int dr = -1; dr <= 1; dr++)
            {
                int r = row + dr, c = col + dc;
                if (r >= 0 && r < _rows && c >= 0 && c < _cols) UpdateBalk(r, c);
            }
    }

    // ------------------------------------------------------------------ cells

    /// <summary>Cell of a point by truncation toward zero; false when there is none.</summary>
    private bool TruncCell(float x, float y, out int row, out int col)
    {
        float fr = (x - _offsetX) * 2f;
        float fc = (y - _offsetY) * 2f;
        // trunc(v) lies in [0, n) exactly when v lies in (-1, n); NaN fails both tests.
        if (fr > -1f && fr < _rows && fc > -1f && fc < _cols)
        {
            row = (int)fr;
            col = (int)fc;
            return true;
        }
        row = col = -1;
        return false;
    }

    public AStarGridNode? getNode(float x, float y) => TruncCell(x, y, out int row, out int col) ? _data?[col][row] : null;

    public AStarGridNode? getNodeBy(int row, int col)
    {
        if (_data == null || row < 0 || row >= _rows || col < 0 || col >= _cols) return null;
        return _data[col][row];
    }

    public AStarGridNode? getAbleNode(int row, int col)
    {
        var n = getNodeBy(row, col);
        return n != null && n.walkable ? n : null;
    }

    /// <summary>
    /// The walkable cell at a point by rounding, or else the nearest one found by <see cref="AmendNode"/>;
    /// <paramref name="hasAmend"/> tells that the cell at the point itself was not walkable.
    /// </summary>
    public AStarGridNode? getAbleNodeBy(float x, float y, out bool hasAmend)
    {
        hasAmend = false;
        float fr = (x - _offsetX) * 2f + 0.5f;
        float fc = (y - _offsetY) * 2f + 0.5f;
        if (!float.IsFinite(fr) || !float.IsFinite(fc)) return null;
        // Far outside the grid no ring can reach it; clamping keeps the arithmetic in range.
        int row = (int)Math.Clamp(fr, -1e9f, 1e9f);
        int col = (int)Math.Clamp(fc, -1e9f, 1e9f);
        var node = getAbleNode(row, col);
        if (node != null) return node;
        hasAmend = true;
        return AmendNode(row, col);
    }

    public AStarGridNode? getAbleNodeBy(float x, float y) => getAbleNodeBy(x, y, out _);

    /// <summary>
    /// Nearest walkable cell: on rings of growing size, only the four straight and four diagonal
    /// cells of each ring are probed, in a fixed order.
    /// </summary>
    public AStarGridNode? AmendNode(int row, int col)
    {
        // Every cell lies in the covered part: rings past it cannot find one (a long uncovered grid would spin).
        long outside = Math.Max(Math.Max(0L - row, (long)row - _rows + 1), Math.Max(0L - col, (long)col - _cols + 1));
        int limit = (int)Math.Min((long)_gridWidth + _gridHeight, Math.Max(0, outside) + _rows + _cols + 1);
        for (int i = 1; i < limit; i++)
        {
            var n = getAbleNode(row, col - i) ?? getAbleNode(row, col + i)
                ?? getAbleNode(row - i, col) ?? getAbleNode(row + i, col)
                ?? getAbleNode(row - i, col - i) ?? getAbleNode(row - i, col + i)
                ?? getAbleNode(row + i, col - i) ?? getAbleNode(row + i, col + i);
            if (n != null) return n;
        }
        return null;
    }

    /// <summary>True when any of the 8 cells at distance <paramref name="r"/> is missing or unwalkable.</summary>
    public bool balkRound(int row, int col, int r) => GetBalkRoundNum(row, col, r) > 0;

    /// <summary>How many of the 8 cells at distance <paramref name="r"/> are missing or unwalkable.</summary>
    public int GetBalkRoundNum(int row, int col, int r)
    {
        int n = 0;
        if (getAbleNode(row - r, col - r) == null) n++;
        if (getAbleNode(row, col - r) == null) n++;
        if (getAbleNode(row + r, col - r) == null) n++;
        if (getAbleNode(row + r, col) == null) n++;
        if (getAbleNode(row + r, col + r) == null) n++;
        if (getAbleNode(row, col + r) == null) n++;
        if (getAbleNode(row - r, col + r) == null) n++;
        if (getAbleNode(row - r, col) == null) n++;
        return n;
    }

    /// <summary>
    /// Whether the straight walk from s to t is blocked: sampled every quarter unit (the start
    /// itself not), a sample on a missing or unwalkable cell, or on a cell with more than two
    /// blocked neighbours, blocks it.
    /// </summary>
    public bool isBalkPath(float sx, float sy, float tx, float ty)
    {
        float dx = tx - sx, dy = ty - sy;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float n = d / SEARCH_UNIT;
        if (!(n > 0)) return false;
        float stepX = dx / n, stepY = dy / n;
        float px = sx, py = sy;
        // The count of samples is that of "while n > 0: n -= 1", which a huge float n would never end.
        double samples = Math.Ceiling(n);
        ref byte stop = ref MemoryMarshal.GetArrayDataReference(_lineStop);
        float ox = _offsetX, oy = _offsetY;
        int rows = _rows, cols = _cols, pw = _pw;
        for (double s = 0; s < samples; s++)
        {
            px += stepX;
            py += stepY;
            // The cell by truncation, as TruncCell finds it.
            float fr = (px - ox) * 2f, fc = (py - oy) * 2f;
            if (!(fr > -1f && fr < rows && fc > -1f && fc < cols)) return true;
            // A cell of the grid, so inside the bordered table.
            if (Unsafe.Add(ref stop, ((int)fc + 1) * pw + (int)fr + 1) != 0) return true;
        }
        return false;
    }

    public bool isBalkPath(AStarGridNode sNode, AStarGridNode tNode) => isBalkPath(sNode.x, sNode.y, tNode.x, tNode.y);

    // ------------------------------------------------------------------ queries

    public bool IsWalkable(float x, float y) => getNode(x, y) is { walkable: true };

    public bool IsWalkRound(float x, float y)
    {
        var n = getNode(x, y);
        return n != null && n.walkable && !balkRound(n.row, n.col, 1);
    }

    /// <summary>Area of the nearest walkable cell (rounding conversion); 0 when there is none.</summary>
    public int GetPointAreaId(float x, float y) => getAbleNodeBy(x, y, out _)?.areaid ?? 0;

    /// <summary>
    /// A heading near <paramref name="angle"/> (degrees) that leads onto open ground one unit away:
    /// 5, 10, … 60 degrees off, minus before plus. The heading itself is never tried; it comes back
    /// unchanged when nothing else works. <paramref name="speed"/> has no effect.
    /// </summary>
    public int GetCanMoveAngel(float x, float y, int angle, float speed)
    {
        for (int off = 5; off <= angleEnable; off += 5)
        {
            if (OpenAt(x, y, angle - off)) return angle - off;
            if (OpenAt(x, y, angle + off)) return angle + off;
        }
        return angle;
    }

    private bool OpenAt(float x, float y, int heading)
    {
        float rad = heading * conss;
        float dist = SIDE_LENGTH * 2;
        var n = getNode(x + dist * MathF.Cos(rad), y + dist * MathF.Sin(rad));
        return n != null && n.walkable && !balkRound(n.row, n.col, 1);
    }

    /// <summary>
    /// Walks from <paramref name="spt"/> (world) along a heading in quarter-unit probes up to
    /// <paramref name="dis"/>, and gives the reference point of the last walkable cell reached as the
    /// world point (y, 0, x), or the start when the first probe is blocked. A distance below 0 walks nowhere.
    /// </summary>
    public Vector3 GetWalkPoint(Vector3 spt, float angle, float dis)
    {
        float rad = angle / 180f * MathF.PI;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float bestX = spt.Z, bestY = spt.X;
        // A negative distance would make the only probe jump behind the start, over whatever lies between.
        if (dis < 0) dis = 0;
        float a = 0;
        do
        {
            a += SEARCH_UNIT;
            float probe = MathF.Min(a, dis);
            var n = getNode(spt.Z + probe * cos, spt.X + probe * sin);
            if (n == null || !n.walkable) break;
            bestX = n.x;
            bestY = n.y;
        } while (a <= dis);
        return new Vector3(bestY, 0, bestX);
    }

    public bool CheckInTerrain(Vector3 pt) => CheckInTerrain(pt.X, pt.Z);

    /// <summary>Whether a ray straight down at world (x, z) meets a ground collider.</summary>
    public bool CheckInTerrain(float x, float z)
    {
        opt = new Vector3(x, 100, z);
        return Physics.Raycast(opt, st, out _, 200, SceneConst.PHY_LAYER);
    }

    /// <summary>Drops the cells; the grid answers no cell afterwards.</summary>
    public void Destroy()
    {
        _data = null;
        Array.Clear(_walk);
        Array.Fill(_blocked, (byte)1);
        Array.Fill(_lineStop, (byte)1);
        WalkVersion++;
    }
}
