/*
 * Searches a grid with A* over flat arrays filled once from the grid in the constructor. FindPath
 * settles the trivial cases, expands cells until the goal is closed, then follows the parents back
 * and thins the route to its turning points. The arrays and the queue are reused between calls, so
 * an instance can run only one search at a time. Walkability and penalties are not read again, so
 * later changes to the grid need a new instance.
 */
using System.Numerics;
using SceneLib;

namespace Quennbrook.World.Bench;

/// <summary>
/// The common binary-heap A*: the same step costs, obstacle penalty, heuristic, iteration limit
/// and smoothing, with a priority queue, lazy deletion and re-opening of improved cells. Its ties
/// fall differently, so its routes may differ; it is here only as a speed anchor.
/// </summary>
internal sealed class TextbookAStar
{
    /// <summary>
    /// A diagonal step costs 14 against 10 for a straight one, close to the square root of 2.
    /// </summary>
    private static readonly (int Dr, int Dc, int Cost)[] Steps =
    {
        (-1, -1, 14), (0, -1, 10), (1, -1, 14), (1, 0, 10), (1, 1, 14), (0, 1, 10), (-1, 1, 14), (-1, 0, 10),
    };

    private readonly AStarGrid _grid;
    private readonly int _rows, _cols;
    private readonly bool[] _walk;
    private readonly int[] _penalty;
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly bool[] _closed;
    /// <summary>
    /// The number of the search that last reset each cell; cost and closed flag are valid only
    /// where it equals _search.
    /// </summary>
    private readonly int[] _stamp;
    private int _search;
    private readonly PriorityQueue<int, float> _open = new();

    public TextbookAStar(AStarGrid grid)
    {
        _grid = grid;
        _rows = grid.gridWidth;
        _cols = grid.gridHeight;
        int n = _rows * _cols;
        _walk = new bool[n];
        _penalty = new int[n];
        _g = new float[n];
        _parent = new int[n];
        _closed = new bool[n];
        _stamp = new int[n];
        for (int c = 0; c < _cols; c++)
            for (int r = 0; r < _rows; r++)
            {
                // A cell's index is column * rows + row: with 512 rows, row 3 of column 2 is 1027.
                _walk[c * _rows + r] = grid.getAbleNode(r, c) != null;
                // A cell with nothing counted around it has no penalty; a count of 3 gives 13,
                // more than a straight step.
                int b = grid.GetBalkRoundNum(r, c, 1);
                _penalty[c * _rows + r] = b == 0 ? 0 : b + 10;
            }
    }

    public List<Vector2>? FindPath(float sx, float sy, float tx, float ty)
    {
        var s = _grid.getAbleNodeBy(sx, sy, out _);
        var e = _grid.getAbleNodeBy(tx, ty, out bool amended);
        // No usable end, or both ends in one cell, means no path.
        if (s == null || e == null || s == e) return null;
        var final = amended ? e.point : new Vector2(tx, ty);
        // With nothing in the way the target is the whole route, and the search is skipped.
        if (!_grid.isBalkPath(sx, sy, tx, ty)) return new List<Vector2> { final };

        _search++;
        _open.Clear();
        int start = s.col * _rows + s.row, goal = e.col * _rows + e.row;
        Touch(start);
        _g[start] = 0;
        _parent[start] = -1;
        _open.Enqueue(start, 0);
        int count = 0;
        bool found = false;
        while (_open.TryDequeue(out int cur, out _) && count < SceneConst.ASTAR_COUNT_MAXVALUE)
        {
            // An improved cell is queued again and its older entry stays, so later entries of a
            // closed cell are skipped. They do not count towards the limit.
            if (_closed[cur]) continue;
            count++;
            _closed[cur] = true;
            if (cur == goal) { found = true; break; }
            int row = cur % _rows, col = cur / _rows;
            foreach (var (dr, dc, cost) in Steps)
            {
                int r = row + dr, c = col + dc;
                // As unsigned numbers, negative indices become huge, so one comparison checks both
                // bounds.
                if ((uint)r >= (uint)_rows || (uint)c >= (uint)_cols) continue;
                int nb = c * _rows + r;
                if (!_walk[nb]) continue;
                // Must come before the closed flag and cost are read, as they may be left from an
                // earlier search.
                Touch(nb);
                if (_closed[nb]) continue;
                float ng = _g[cur] + cost + _penalty[nb];
                if (ng >= _g[nb]) continue;
                _g[nb] = ng;
                _parent[nb] = cur;
                // The estimate counts cells, not step costs: 3 rows and 4 columns away adds 7.
                _open.Enqueue(nb, ng + Math.Abs(r - e.row) + Math.Abs(c - e.col));
            }
        }
        if (!found) return null;

        var cells = new List<AStarGridNode>();
        // Filled backwards, so the goal is at index 0 and the start at the end.
        for (int n = goal; n != -1; n = _parent[n]) cells.Add(_grid.getNodeBy(n % _rows, n / _rows)!);
        int last = cells.Count - 1;
        var anchor = cells[last];
        var points = new List<Vector2> { anchor.point };
        // Walks from start to goal. If cells[7] is the first one blocked from the anchor, cells[8]
        // becomes a turning point and cells[7] the new anchor.
        for (int i = last; i >= 1; i--)
            if (_grid.isBalkPath(anchor, cells[i]))
            {
                points.Add(cells[i + 1].point);
                anchor = cells[i];
            }
        // The start is dropped, as the caller is already there, and the exact target closes the
        // route.
        points.RemoveAt(0);
        points.Add(final);
        return points;
    }

    /// <summary>Lazily resets a cell's state for the current search.</summary>
    private void Touch(int cell)
    {
        // Saves clearing whole arrays for each search: only cells that are reached get reset, once
        // per search.
        if (_stamp[cell] == _search) return;
        _stamp[cell] = _search;
        _g[cell] = float.PositiveInfinity;
        _closed[cell] = false;
    }
}
