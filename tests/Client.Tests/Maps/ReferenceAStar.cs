/*
 * Finds a route between two world points on an AStarGrid by plain, unoptimised steps. findPath
 * resolves both ends to cells, answers with a single point when the straight line is free, and
 * otherwise runs searchPath and thins its cells to corner points with optimizationPath. The cell
 * marks and the open list are fields that outlast a search, so Clear must run before the same
 * instance searches again. The order of equal entries in the open list decides which of several
 * equal routes comes out, so it is part of the result.
 */
using System.Numerics;
using SceneLib;

namespace Quennbrook.Client.Tests.Maps;

/// <summary>
/// The path search written step for step as described, over the grid's cell objects: node records,
/// a list kept sorted by the insertion rule with removal from the front, marks per cell, and the
/// straight-line test by sampling. The fast search must give exactly its points.
/// </summary>
internal sealed class ReferenceAStar
{
    /// <summary>
    /// Row step, column step and cost, where 14 approximates 10 times the square root of 2. The
    /// order of the entries matters, because neighbours with equal f enter the open list in it.
    /// </summary>
    private static readonly int[,] NEARBY =
    {
        { -1, -1, 14 }, { 0, -1, 10 }, { 1, -1, 14 }, { 1, 0, 10 },
        { 1, 1, 14 }, { 0, 1, 10 }, { -1, 1, 14 }, { -1, 0, 10 },
    };

    internal sealed class AStarNode
    {
        public float g;
        public float f;
        public AStarGridNode node = null!;
        public AStarNode? parent;
    }

    private readonly AStarGrid _grid;
    /// <summary>
    /// Indexed [col, row]: 0 is untouched, 99 queued and 1 expanded. Both marks keep a cell from
    /// being queued again, so the first parent to reach it stays, even if a cheaper way turns up
    /// later.
    /// </summary>
    private readonly byte[,] _closeSet;
    private readonly List<AStarNode> _openList = new();
    private AStarNode? _startNode, _endNode, _curNode;

    public ReferenceAStar(AStarGrid grid)
    {
        _grid = grid;
        _closeSet = new byte[grid.gridHeight, grid.gridWidth];
    }

    /// <summary>
    /// Cells taken from the open list by the last searchPath; a findPath that returns before
    /// searching leaves the old value.
    /// </summary>
    public int Iterations { get; private set; }

    public List<Vector2>? findPath(float startX, float startY, float endX, float endY)
    {
        var s = _grid.getAbleNodeBy(startX, startY, out _);
        _startNode = new AStarNode { g = 0, f = 0, node = s! };
        var e = _grid.getAbleNodeBy(endX, endY, out bool hasAmend);
        _endNode = new AStarNode { node = e! };
        if (s == null || e == null || !s.walkable || !e.walkable || s == e) return null;
        var final = hasAmend ? e.point : new Vector2(endX, endY);
        if (!isBalkPath(startX, startY, endX, endY)) return new List<Vector2> { final };
        var path = searchPath();
        if (path == null) return null;
        var points = optimizationPath(path);
        // The list opens with the start cell's point, which is not part of the answer.
        points.RemoveAt(0);
        points.Add(final);
        return points;
    }

    public void Clear()
    {
        Array.Clear(_closeSet);
        _openList.Clear();
    }

    private List<AStarGridNode>? searchPath()
    {
        _openList.Add(_startNode!);
        int count = 0;
        Iterations = 0;
        // Reaching the iteration cap gives null, just as an exhausted list does, even if a route
        // exists.
        while (_openList.Count > 0 && count < SceneConst.ASTAR_COUNT_MAXVALUE)
        {
            count++;
            Iterations = count;
            _curNode = _openList[0];
            removeNode(_curNode);
            _closeSet[_curNode.node.col, _curNode.node.row] = 1;
            if (_curNode.node == _endNode!.node)
            {
                // The popped record is a different object from _endNode, so its parent is copied
                // for getPath to walk back from.
                _endNode.parent = _curNode.parent;
                return getPath();
            }
            for (int k = 0; k < 8; k++)
            {
                int row = _curNode.node.row + NEARBY[k, 0];
                int col = _curNode.node.col + NEARBY[k, 1];
                var nb = _grid.getNodeBy(row, col);
                if (nb == null || !nb.walkable || _closeSet[col, row] != 0) continue;
                int balk = _grid.GetBalkRoundNum(row, col, 1);
                // A count of 3 adds 13, so a straight step there costs 23 instead of 10 and routes
                // keep away from obstacles.
                int p = balk == 0 ? 0 : balk + 10;
                float g = _curNode.g + NEARBY[k, 2] + p;
                // Counts cells, while a step costs at least 10, so h weighs little beside g.
                int h = Math.Abs(row - _endNode.node.row) + Math.Abs(col - _endNode.node.col);
                var node = new AStarNode { g = g, f = g + h, node = nb, parent = _curNode };
                addNode(node);
                _closeSet[col, row] = 99;
            }
        }
        return null;
    }

    internal void addNode(AStarNode node) => AddSorted(_openList, node);

    /// <summary>The insertion rule, open for tests of the list order.</summary>
    internal static void AddSorted(List<AStarNode> list, AStarNode node)
    {
        // Where an equal f lands depends on the probe: 20 into 10, 20, 20, 30 first probes index
        // 2, matches and goes between the two 20s. An f equal to the front goes before it, and one
        // equal to the last goes just before the last.
        float a = node.f;
        int n = list.Count;
        if (n == 0) { list.Add(node); return; }
        if (a <= list[0].f) { list.Insert(0, node); return; }
        if (a > list[n - 1].f) { list.Add(node); return; }
        if (a == list[n - 1].f) { list.Insert(n - 1, node); return; }
        int lo = 0, hi = n;
        while (true)
        {
            int mid = lo + (hi - lo) / 2;
            if (a < list[mid].f)
            {
                if (hi - lo >= 2) { hi = mid; continue; }
                break;
            }
            if (a == list[mid].f) { list.Insert(mid, node); return; }
            lo = mid + 1;
            if (lo == hi) break;
        }
        list.Insert(a > list[lo].f ? lo + 1 : lo, node);
    }

    private void removeNode(AStarNode node)
    {
        // The binary search may hit any record with the same f, so it backs up to the first of
        // them and then compares references.
        int lo = 0, hi = _openList.Count - 1, at = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (_openList[mid].f < node.f) lo = mid + 1;
            else if (_openList[mid].f > node.f) hi = mid - 1;
            else { at = mid; break; }
        }
        if (at < 0) return;
        while (at > 0 && _openList[at - 1].f == node.f) at--;
        for (; at < _openList.Count && _openList[at].f == node.f; at++)
            if (_openList[at] == node) { _openList.RemoveAt(at); return; }
    }

    private List<AStarGridNode> getPath()
    {
        var path = new List<AStarGridNode>();
        // The result runs from the end cell back to the start cell.
        for (var n = _endNode; n != _startNode; n = n!.parent) path.Add(n!.node);
        path.Add(_startNode!.node);
        return path;
    }

    private List<Vector2> optimizationPath(List<AStarGridNode> path)
    {
        int last = path.Count - 1;
        var anchor = path[last];
        var points = new List<Vector2> { anchor.point };
        // Walks from the start towards the end. The first test is of the anchor against itself,
        // has zero length and reports free, so path[i + 1] stays in range.
        for (int i = last; i >= 1; i--)
        {
            if (isBalkPath(anchor.x, anchor.y, path[i].x, path[i].y))
            {
                points.Add(path[i + 1].point);
                anchor = path[i];
            }
        }
        return points;
    }

    public bool isBalkPath(float sx, float sy, float tx, float ty)
    {
        float dx = tx - sx, dy = ty - sy;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        // Four samples per unit of length: a distance of 1.3 gives 5.2, hence six samples, the
        // last at 1.5, a little past the target. The starting point itself is not sampled.
        float n = d * 4;
        if (n <= 0) return false;
        float stepX = dx / (d * 4), stepY = dy / (d * 4);
        float x = sx, y = sy;
        while (n > 0)
        {
            x += stepX;
            y += stepY;
            var cell = _grid.getNode(x, y);
            if (cell == null || !cell.walkable) return true;
            if (_grid.GetBalkRoundNum(cell.row, cell.col, 1) > 2) return true;
            n -= 1;
        }
        return false;
    }
}
