using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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

    public const byte MARK_NONE = 0;
    public const byte MARK_CLOSED = 1;
    public const byte MARK_OPEN = 99;

    private readonly AStarGrid _grid;
    private readonly int[] _stepOffset = new int[8];
    private readonly int[] _stepCost = new int[8];
    private readonly int[] _stepRow = new int[8];
    private readonly int[] _stepCol = new int[8];

    /// <summary>
    /// Per cell (bordered layout of the grid): 0 not reached, 99 open, 1 closed. Cells that cannot be
    /// entered start out as 1.
    /// </summary>
    private readonly byte[] _closeSet;
    /// <summary>Per reached cell: cost from the start and its indices, read back when it is expanded.</summary>
    private struct CellState
    {
        public float G;
        public int Row;
        public int Col;
    }

    private readonly CellState[] _state;
    private readonly int[] _parent;
    private readonly AStarOpenList _openList = new();

    private AStarGridNode? _startNode;
    private AStarGridNode? _endNode;

    public AStar(AStarGrid grid)
    {
        _grid = grid;
        int n = grid.WalkTable.Length;
        _closeSet = new byte[n];
        ResetMarks();
        _state = new CellState[n];
        _parent = new int[n];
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
        ResetMarks();
        _openList.Clear();
    }

    private int _marksVersion;

    /// <summary>Cells that cannot be entered start out closed, so one test per neighbour covers both.</summary>
    private void ResetMarks()
    {
        _grid.BlockedTable.AsSpan().CopyTo(_closeSet);
        _marksVersion = _grid.WalkVersion;
    }

    /// <summary>The cell route from the goal back to the start, as bordered cell indices; none when not found.</summary>
    private List<int>? searchPath()
    {
        var grid = _grid;
        var open = _openList;

        // Walkability set since the marks were reset: the closed cells must follow it.
        if (_marksVersion != grid.WalkVersion) ResetMarks();

        // Every neighbour index lies inside the bordered tables, so they are read without range checks.
        ref byte marks = ref MemoryMarshal.GetArrayDataReference(_closeSet);
        ref byte penalty = ref MemoryMarshal.GetArrayDataReference(grid.PenaltyTable);
        ref CellState state = ref MemoryMarshal.GetArrayDataReference(_state);
        ref int parent = ref MemoryMarshal.GetArrayDataReference(_parent);
        ReadOnlySpan<int> offsets = _stepOffset, costs = _stepCost, stepRow = _stepRow, stepCol = _stepCol;

        int start = grid.Index(_startNode!.row, _startNode.col);
        int goal = grid.Index(_endNode!.row, _endNode.col);
        int goalRow = _endNode.row, goalCol = _endNode.col;
        Unsafe.Add(ref state, start) = new CellState { G = 0, Row = _startNode.row, Col = _startNode.col };
        Unsafe.Add(ref parent, start) = -1;
        open.Add(0, start);

        int limit = SceneConst.ASTAR_COUNT_MAXVALUE;
        int count = 0;
        while (open.Count > 0 && count < limit)
        {
            count++;
            int cur = open.PopFirst();
            Unsafe.Add(ref marks, cur) = MARK_CLOSED;
            if (cur == goal)
            {
                LastIterations = count;
                return getPath(start, goal);
            }

            ref CellState c = ref Unsafe.Add(ref state, cur);
            float curG = c.G;
            int row = c.Row, col = c.Col;
            for (int k = 0; k < 8; k++)
            {
                int nb = cur + offsets[k];
                ref byte mark = ref Unsafe.Add(ref marks, nb);
                if (mark != MARK_NONE) continue;
                int p = Unsafe.Add(ref penalty, nb);
                float ng = curG + costs[k] + p;
                int nr = row + stepRow[k], nc = col + stepCol[k];
                int h = Math.Abs(nr - goalRow) + Math.Abs(nc - goalCol);
                ref CellState s = ref Unsafe.Add(ref state, nb);
                s.G = ng;
                s.Row = nr;
                s.Col = nc;
                Unsafe.Add(ref parent, nb) = cur;
                open.Add(ng + h, nb);
                mark = MARK_OPEN;
            }
        }
        LastIterations = count;
        return null;
    }

    private List<int> getPath(int start, int goal)
    {
        var path = new List<int> { goal };
        for (int n = _parent[goal]; n != start; n = _parent[n]) path.Add(n);
        path.Add(start);
        return path;
    }

    /// <summary>
    /// Keeps the turning points of a route given goal first: from the start, each cell whose straight
    /// line from the current anchor is blocked makes the cell before it a turning point and becomes
    /// the next anchor. The goal cell itself is never emitted.
    /// </summary>
    private List<Vector2> optimizationPath(List<int> path)
    {
        int last = path.Count - 1;
        var anchor = _grid.NodeAt(path[last]).point;
        var points = new List<Vector2> { anchor };
        for (int i = last; i >= 1; i--)
        {
            var p = _grid.NodeAt(path[i]).point;
            if (_grid.isBalkPath(anchor.X, anchor.Y, p.X, p.Y))
            {
                points.Add(_grid.NodeAt(path[i + 1]).point);
                anchor = p;
            }
        }
        return points;
    }
}
