/*
 * Holds one grid cell, whose indices and point stay fixed while its walkability and area can
 * change, and reports walkability changes to the attached grid.
 */
using System.Numerics;

namespace SceneLib;

/// <summary>One cell of the walkability grid: its indices, reference point, walkability and area.</summary>
public class AStarGridNode
{
    public const float SIDE_LENGTH = 0.5f;

    private readonly int _row;
    private readonly int _col;
    private readonly Vector2 _point;
    private bool _walkable;
    private int _areaid;

    /// <summary>The grid whose search tables follow this cell's walkability.</summary>
    internal AStarGrid? _grid;

    public AStarGridNode(int row, int col, Vector2 point, bool walkable, int areaid)
    {
        _row = row;
        _col = col;
        _point = point;
        _walkable = walkable;
        _areaid = areaid;
    }

    public int row => _row;
    public int col => _col;
    public float x => _point.X;
    public float y => _point.Y;
    public Vector2 point => _point;

    public bool walkable
    {
        get => _walkable;
        set
        {
            // Assigning the current value stops here, so the grid is called only when the flag
            // flips.
            if (_walkable == value) return;
            _walkable = value;
            // The field is already updated, so reading this cell during the call gives the new
            // value; without a grid, only the field changes.
            _grid?.OnWalkableChanged(_row, _col);
        }
    }

    public int areaid
    {
        get => _areaid;
        // Unlike walkability, a new area is stored without notifying the grid.
        set => _areaid = value;
    }

    public override string ToString() => $"AStarGridNode[col={_col},row={_row},able={_walkable}]";
}
