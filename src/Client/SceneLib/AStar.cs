using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace SceneLib;

/// <summary>
/// A* over the 8-connected cells of one grid: integer step costs, a penalty for cells beside
/// obstacles, a Manhattan heuristic in cells, an iteration limit, and a smoothing pass that keeps
/// only the turning points. All state lives in flat per-cell arrays allocated once per grid.
/// </summary>
public class AStar
{
    /// <summary>Neighbour steps in search order: row step, column step, cost.</summary>
    public static readonly int[,] NEARBY =
    {
        { -1, -1, 14 }, { 0, -1, 10 }, { 1, -1, 14 }, { 1, 0, 10 },
        { 1, 1, 14 }, { 0, 1, 10 }, { -1, 1, 14 }, { -1, 0, 10 },
    };

    private readonly AStarGrid _grid;
    /// <summary>Division of a bordered index by the padded width, as a multiply (exact for every non-negative int).</summary>
    private readonly ulong _byPw;
    private readonly int[] _stepOffset = new int[8];
    private readonly int[] _stepCost = new int[8];
    private readonly int[] _stepRow = new int[8];
    private readonly int[] _stepCol = new int[8];

    /// <summary>
    /// Stamp of a cell that cannot be entered (unwalkable, absent or the border): above every search's
    /// stamp, so "stamp below the current one" alone tells a cell the search may still open.
    /// </summary>
    private const ushort Wall = 0xFFFF;

    /// <summary>
    /// Everything the search reads or writes of one cell (bordered layout of the grid), in 8 bytes so a
    /// neighbour costs one cache line. A cell was reached in this search when its stamp is the
    /// current one, so forgetting a search is one increment.
    /// </summary>
    private struct Cell
    {
        public float G;
        public ushort Stamp;
        public byte Penalty;
        /// <summary>The step (index into the steps) from the parent to this cell.</summary>
        public byte Dir;
    }

    private readonly Cell[] _cells;
    private ushort _stamp;
    private readonly AStarOpenList _openList = new();

    private AStarGridNode? _startNode;
    private AStarGridNode? _endNode;

    public AStar(AStarGrid grid)
    {
        _grid = grid;
        _byPw = ulong.MaxValue / (ulong)grid.PaddedWidth + 1;
        _cells = new Cell[grid.WalkTable.Length];
        RefreshCells();
        for (int k = 0; k < 8; k++)
        {
            _stepRow[k] = NEARBY[k, 0];
            _stepCol[k] = NEARBY[k, 1];
            _stepCost[k] = NEARBY[k, 2];
            _stepOffset[k] = NEARBY[k, 1] * grid.PaddedWidth + NEARBY[k, 0];
        }
    }

    /// <summary>Expansions made by the last search.</summary>
    public int LastIterations { get; private set; }

    /// <summary>
    /// Turning points after the start, in walking order, ending with the goal (grid coordinates);
    /// none when there is no path. Call <see cref="Clear"/> before the next search.
    /// </summary>
    public List<Vector2>? findPath(float startX, float startY, float endX, float endY)
    {
        LastIterations = 0;
        _startNode = _grid.getAbleNodeBy(startX, startY, out _);
        _endNode = _grid.getAbleNodeBy(endX, endY, out bool hasAmend);
        if (_startNode == null || _endNode == null || !_startNode.walkable || !_endNode.walkable || _startNode == _endNode)
            return null;

        var final = hasAmend ? _endNode.point : new Vector2(endX, endY);
        if (!_grid.isBalkPath(startX, startY, endX, endY)) return new List<Vector2> { final };

        var cells = searchPath();
        if (cells == null) return null;
        var points = optimizationPath(cells);
        points.RemoveAt(0);
        points.Add(final);
        return points;
    }

    /// <summary>Forgets the marks and the open list of the last search.</summary>
    public void Clear()
    {
        NextStamp();
        _openList.Clear();
    }

    private int _cellsVersion;

    private void NextStamp()
    {
        if (++_stamp != Wall) return;
        // Wrapped: stamps of earlier searches could match again.
        foreach (ref var c in _cells.AsSpan())
            if (c.Stamp != Wall) c.Stamp = 0;
        _stamp = 1;
    }

    /// <summary>Copies the penalties, with the cells that cannot be entered marked, from the grid.</summary>
    private void RefreshCells()
    {
        var blocked = _grid.BlockedTable;
        var penalty = _grid.PenaltyTable;
        var cells = _cells.AsSpan();
        for (int i = 0; i < cells.Length; i++)
        {
            ref var c = ref cells[i];
            c.Penalty = penalty[i];
            if (blocked[i] != 0) c.Stamp = Wall;
            else if (c.Stamp == Wall) c.Stamp = 0;
        }
        _cellsVersion = _grid.WalkVersion;
        NextStamp();
    }

    /// <summary>The cell route from the goal back to the start, as the cells' points; none when not found.</summary>
    private List<Vector2>? searchPath()
    {
        // Walkability set since the marks were reset: the closed cells must follow it.
        if (_cellsVersion != _grid.WalkVersion) RefreshCells();

        int result = Run();
        return result < 0 ? null : getPath(_startIndex, result);
    }

    private const int NotFound = -1;
    private int _startIndex;

    /// <summary>The goal's cell index when reached, else <see cref="NotFound"/>.</summary>
    private int Run()
    {
        var grid = _grid;
        var open = _openList;
        // Every neighbour index lies inside the bordered table, so it is read without range checks.
        ref Cell cells = ref MemoryMarshal.GetArrayDataReference(_cells);
        // k runs below 8, so the step tables are read without range checks.
        ref int offsets = ref MemoryMarshal.GetArrayDataReference(_stepOffset);
        ref int costs = ref MemoryMarshal.GetArrayDataReference(_stepCost);
        ref int stepRow = ref MemoryMarshal.GetArrayDataReference(_stepRow);
        ref int stepCol = ref MemoryMarshal.GetArrayDataReference(_stepCol);
        ushort stamp = _stamp;
        int pw = grid.PaddedWidth;
        int start = grid.Index(_startNode!.row, _startNode.col);
        int goal = grid.Index(_endNode!.row, _endNode.col);
        // Rows and columns of the bordered layout: the border shifts both ends of a difference alike.
        int goalRow = goal % pw, goalCol = goal / pw;
        ulong byPw = _byPw;
        _startIndex = start;
        ref Cell first = ref Unsafe.Add(ref cells, start);
        first.G = 0;
        first.Stamp = stamp;
        open.Add(0, start);

        int limit = SceneConst.ASTAR_COUNT_MAXVALUE;
        int count = 0;
        while (open.Count > 0 && count < limit)
        {
            count++;
            int cur = open.PopFirst();
            if (cur == goal)
            {
                LastIterations = count;
                return goal;
            }

            ref Cell c = ref Unsafe.Add(ref cells, cur);
            float curG = c.G;
            int col = (int)Math.BigMul(byPw, (ulong)cur, out _);
            int dRow = cur - col * pw - goalRow, dCol = col - goalCol;
            // The steps to cells not reached yet, as bits and without a branch (open, closed and
            // unenterable cells have a stamp at or above the current one); then opened in step order.
            // The eight cells in NEARBY's order, from the column before, this column and the column after.
            ref Cell before = ref Unsafe.Add(ref c, -pw), after = ref Unsafe.Add(ref c, pw);
            uint fresh = Fresh(ref Unsafe.Add(ref before, -1), stamp, 0) | Fresh(ref before, stamp, 1)
                | Fresh(ref Unsafe.Add(ref before, 1), stamp, 2) | Fresh(ref Unsafe.Add(ref c, 1), stamp, 3)
                | Fresh(ref Unsafe.Add(ref after, 1), stamp, 4) | Fresh(ref after, stamp, 5)
                | Fresh(ref Unsafe.Add(ref after, -1), stamp, 6) | Fresh(ref Unsafe.Add(ref c, -1), stamp, 7);
            for (; fresh != 0; fresh &= fresh - 1)
            {
                int k = BitOperations.TrailingZeroCount(fresh);
                int nb = cur + Unsafe.Add(ref offsets, k);
                ref Cell n = ref Unsafe.Add(ref cells, nb);
                float ng = curG + Unsafe.Add(ref costs, k) + n.Penalty;
                int h = Abs(dRow + Unsafe.Add(ref stepRow, k)) + Abs(dCol + Unsafe.Add(ref stepCol, k));
                open.Add(ng + h, nb);
                // Its neighbours are read when it is taken, many expansions later, and a wide search
                // has pushed them out of the cache by then.
                if (Sse.IsSupported)
                {
                    unsafe
                    {
                        // The columns before and after, each from the row before to the row after (two cache lines at times).
                        Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref n, -pw - 1)));
                        Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref n, -pw + 1)));
                        Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref n, pw - 1)));
                        Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref n, pw + 1)));
                    }
                }
                n.G = ng;
                n.Stamp = stamp;
                n.Dir = (byte)k;
            }
        }
        LastIterations = count;
        return NotFound;
    }

    /// <summary>Bit <paramref name="k"/> set when the cell was not reached yet (its stamp lies below the current one).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Fresh(ref Cell n, ushort stamp, int k) => (uint)(n.Stamp - stamp) >> 31 << k;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Abs(int x)
    {
        int sign = x >> 31;
        return (x ^ sign) - sign;
    }

    // Reused by every search: the route only lives until it is smoothed.
    private readonly List<Vector2> _route = new();

    private List<Vector2> getPath(int start, int goal)
    {
        var path = _route;
        path.Clear();
        path.Add(PointAt(goal));
        for (int n = goal - _stepOffset[_cells[goal].Dir]; n != start; n -= _stepOffset[_cells[n].Dir]) path.Add(PointAt(n));
        path.Add(PointAt(start));
        return path;
    }

    /// <summary>The reference point of a cell, as the grid computes it, from its bordered index.</summary>
    private Vector2 PointAt(int index)
    {
        int col = (int)Math.BigMul(_byPw, (ulong)index, out _);
        int row = index - col * _grid.PaddedWidth;
        return new Vector2((row - 1) * AStarGrid.SIDE_LENGTH + _grid.OffsetX, (col - 1) * AStarGrid.SIDE_LENGTH + _grid.OffsetY);
    }

    /// <summary>
    /// Keeps the turning points of a route given goal first: from the start, each cell whose straight
    /// line from the current anchor is blocked makes the cell before it a turning point and becomes
    /// the next anchor. The goal cell itself is never emitted.
    /// </summary>
    private List<Vector2> optimizationPath(List<Vector2> path)
    {
        int last = path.Count - 1;
        var anchor = path[last];
        var points = new List<Vector2> { anchor };
        for (int i = last; i >= 1; i--)
        {
            var p = path[i];
            if (_grid.isBalkPath(anchor.X, anchor.Y, p.X, p.Y))
            {
                points.Add(path[i + 1]);
                anchor = p;
            }
        }
        return points;
    }
}
