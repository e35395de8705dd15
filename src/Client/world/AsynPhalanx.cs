using System.Collections;
using System.Numerics;
using Quennbrook.Engine;

/// <summary>A grid cell that takes one data record.</summary>
public interface IAsynPhalanxItem<D>
{
    D data { get; set; }
}

/// <summary>The ready-made cell: one record of any kind.</summary>
public sealed class AsynPhalanxItem : Component, IAsynPhalanxItem<object?>
{
    [NotSaved] public object? data { get; set; }
}

/// <summary>
/// Builds a grid of UI cells from one template and an array of records: a copy per record on a
/// rows × columns lattice, reused on later refreshes, optionally spread over frames in batches.
/// A newer build stops a batched build still running at its next cell.
/// </summary>
public abstract class AsynPhalanx<T, D> : Component where T : Component, IAsynPhalanxItem<D>, new()
{
    public int maxRows = 4;
    public int maxColumns = 4;
    public bool isRowFirst = true;
    public SceneObject? template;
    public Vector2 spacing = new(100, 100);
    public int firstCount;
    public int asynCount;
    public float asynTime = 0.2f;

    [NotSaved] public int _curBuildingIndex;
    [NotSaved] public Vector3 _homePosition;
    [NotSaved] public bool _isAligned;

    protected readonly List<SceneObject> _items = new();

    public IReadOnlyList<SceneObject> items => _items;

    protected override void OnCreated() => template?.SetActive(false);

    public void Build(int maxRows, int maxColumns, IReadOnlyList<D>? datas)
    {
        this.maxRows = maxRows;
        this.maxColumns = maxColumns;
        _curBuildingIndex++;
        _pending = null;
        if (_items.Count > 0 && (maxRows, maxColumns, isRowFirst) != _placedLattice) PlaceKeptCells();
        _Refresh(datas ?? Array.Empty<D>());
    }

    // The lattice the cells stand on. Kept cells are moved only when it changes, so that new cells
    // do not land on top of cells still standing where the old lattice put them.
    private (int Rows, int Columns, bool RowFirst) _placedLattice;

    private void PlaceKeptCells()
    {
        if (template == null || template.IsDestroyed || maxRows <= 0 || maxColumns <= 0) return;
        int n = Math.Min(_items.Count, maxRows * maxColumns);
        for (int k = 0; k < n; k++)
        {
            int row = isRowFirst ? k / maxColumns : k % maxRows;
            int column = isRowFirst ? k % maxColumns : k / maxRows;
            Place(_items[k], column, row);
        }
        _placedLattice = (maxRows, maxColumns, isRowFirst);
    }

    private void Place(SceneObject go, int x, int y)
    {
        go.Name = template!.Name + "_" + y + "_" + x;
        var t = template.LocalPosition;
        go.LocalPosition = new Vector3(t.X + spacing.X * x, t.Y - spacing.Y * y, 0);
    }

    public void _Refresh(IReadOnlyList<D> datas)
    {
        int n = Math.Min(Math.Max(0, maxRows) * Math.Max(0, maxColumns), datas.Count);
        if (_items.Count >= n)
        {
            for (int i = _items.Count - 1; i >= n; i--)
            {
                World.Destroy(_items[i]);
                _items.RemoveAt(i);
            }
            for (int k = 0; k < n; k++) Cell(_items[k]).data = datas[k];
            return;
        }
        _CreateComponent(datas);
    }

    public void _CreateComponent(IReadOnlyList<D> datas)
    {
        if (template == null || template.IsDestroyed) return;
        int c = _items.Count;
        int row, column;
        if (isRowFirst)
        {
            row = c / maxColumns;
            column = c % maxColumns;
            _ResetDataRowFirst(row, column, datas);
        }
        else
        {
            row = c % maxRows;
            column = c / maxRows;
            _ResetDataColumnFirst(row, column, datas);
        }
        if (asynCount <= 0)
        {
            if (isRowFirst) _BuildRowFirst(row, column, datas);
            else _BuildColumnFirst(row, column, datas);
        }
        else
        {
            _pending = datas;
            StartBatch(row, column);
        }
    }

    // The records of the batched build still under way. Hiding the grid stops its routine (and a hidden
    // grid starts none), so the build goes on from the cells there when the grid is shown again,
    // instead of staying half built.
    private IReadOnlyList<D>? _pending;
    private Routine? _batch;

    private void StartBatch(int row, int column)
    {
        if (!Owner.ActiveInHierarchy) return;
        int index = _curBuildingIndex;
        var build = isRowFirst ? _AsynBuildRowFirst(row, column, _pending!, index) : _AsynBuildColumnFirst(row, column, _pending!, index);
        _batch = StartRoutine(Batch(build, index));
    }

    private IEnumerator Batch(IEnumerator build, int buildIndex)
    {
        yield return build;
        if (buildIndex == _curBuildingIndex) _pending = null;
    }

    protected override void OnEnabled()
    {
        if (_pending == null || _batch is { IsFinished: false } || maxRows <= 0 || maxColumns <= 0) return;
        int c = _items.Count;
        if (isRowFirst) StartBatch(c / maxColumns, c % maxColumns);
        else StartBatch(c % maxRows, c / maxRows);
    }

    /// <summary>The cells already built, all before (row, column), take their records again.</summary>
    public void _ResetDataRowFirst(int row, int column, IReadOnlyList<D> datas) => ResetExisting(datas);

    public void _ResetDataColumnFirst(int row, int column, IReadOnlyList<D> datas) => ResetExisting(datas);

    // Cells are kept in creation order, which is their data order in either fill order.
    private void ResetExisting(IReadOnlyList<D> datas)
    {
        for (int k = 0; k < _items.Count && k < datas.Count; k++) Cell(_items[k]).data = datas[k];
    }

    public void _BuildRowFirst(int beginRow, int beginColumn, IReadOnlyList<D> datas)
    {
        var e = _AsynBuildRowFirst(beginRow, beginColumn, datas, -1);
        while (e.MoveNext()) { }
    }

    public void _BuildColumnFirst(int beginRow, int beginColumn, IReadOnlyList<D> datas)
    {
        var e = _AsynBuildColumnFirst(beginRow, beginColumn, datas, -1);
        while (e.MoveNext()) { }
    }

    /// <summary>Builds from (beginRow, beginColumn) on; with a build index (≥ 0) it pauses between batches and stops when a newer build began.</summary>
    public IEnumerator _AsynBuildRowFirst(int beginRow, int beginColumn, IReadOnlyList<D> datas, int buildIndex) =>
        Build(beginRow, beginColumn, datas, buildIndex, rowFirst: true);

    public IEnumerator _AsynBuildColumnFirst(int beginRow, int beginColumn, IReadOnlyList<D> datas, int buildIndex) =>
        Build(beginRow, beginColumn, datas, buildIndex, rowFirst: false);

    // Rows first walks each row's columns; columns first each column's rows: one loop with the two swapped.
    private IEnumerator Build(int beginRow, int beginColumn, IReadOnlyList<D> datas, int buildIndex, bool rowFirst)
    {
        int outerCount = rowFirst ? maxRows : maxColumns, innerCount = rowFirst ? maxColumns : maxRows;
        int outerBegin = rowFirst ? beginRow : beginColumn, innerBegin = rowFirst ? beginColumn : beginRow;
        int counter = 0;
        for (int outer = outerBegin; outer < outerCount; outer++)
        {
            for (int inner = outer == outerBegin ? innerBegin : 0; inner < innerCount; inner++)
            {
                if (buildIndex >= 0 && buildIndex != _curBuildingIndex) yield break;
                int index = inner + outer * innerCount;
                if (index >= datas.Count) yield break;
                if (rowFirst) _BuildItem(inner, outer, datas[index]);
                else _BuildItem(outer, inner, datas[index]);
                if (index + 1 >= datas.Count) yield break;
                if (buildIndex >= 0 && ++counter >= asynCount && index + 1 >= firstCount)
                {
                    counter = 0;
                    yield return Wait.Seconds(asynTime);
                }
            }
        }
    }

    /// <summary>One cell: a copy of the template under the grid at column <paramref name="x"/>, row <paramref name="y"/>.</summary>
    public void _BuildItem(int x, int y, D data)
    {
        if (template == null || template.IsDestroyed) return;
        var go = Instantiator.Clone(template, Owner);
        go.Layer = Owner.Layer;
        Place(go, x, y);
        _placedLattice = (maxRows, maxColumns, isRowFirst);
        var cell = Cell(go);
        go.SetActive(true);
        cell.data = data;
        _items.Add(go);
    }

    private static T Cell(SceneObject go) => go.Get<T>() ?? go.Add<T>();

    // ---------------------------------------------------------------- alignment

    private void Home()
    {
        if (_isAligned) return;
        _homePosition = Owner.LocalPosition;
        _isAligned = true;
    }

    public void AlignHomePosition()
    {
        Home();
        Owner.LocalPosition = _homePosition;
    }

    /// <summary>Centred across the columns the cells occupy.</summary>
    public void AlignMiddle()
    {
        Home();
        Owner.LocalPosition = Owner.LocalPosition with { X = _homePosition.X - spacing.X * (UsedColumns - 1) / 2f };
    }

    public void AlignRight()
    {
        Home();
        Owner.LocalPosition = Owner.LocalPosition with { X = _homePosition.X - spacing.X * (UsedColumns - 1) };
    }

    /// <summary>Centred across the rows the cells occupy.</summary>
    public void AlignCenter()
    {
        Home();
        Owner.LocalPosition = Owner.LocalPosition with { Y = _homePosition.Y - spacing.Y * (UsedRows - 1) / 2f };
    }

    public void AlignBottom()
    {
        Home();
        Owner.LocalPosition = Owner.LocalPosition with { Y = _homePosition.Y - spacing.Y * (UsedRows - 1) };
    }

    // What the cells fill of the lattice in its fill order; an empty grid counts as one cell so it stays home.
    private int UsedColumns
    {
        get
        {
            int n = Math.Max(1, _items.Count);
            return isRowFirst ? Math.Min(maxColumns, n) : Math.Min(maxColumns, (n + maxRows - 1) / Math.Max(1, maxRows));
        }
    }

    private int UsedRows
    {
        get
        {
            int n = Math.Max(1, _items.Count);
            return isRowFirst ? Math.Min(maxRows, (n + maxColumns - 1) / Math.Max(1, maxColumns)) : Math.Min(maxRows, n);
        }
    }
}

/// <summary>The grid the scripts use: cells of <see cref="AsynPhalanxItem"/> holding any record.</summary>
public sealed class AsynPhalanx : AsynPhalanx<AsynPhalanxItem, object?>
{
    /// <summary>The scripts' build, from a Lua array of records.</summary>
    public void Build(int maxRows, int maxColumns, object?[]? datas) => base.Build(maxRows, maxColumns, datas);
}

/// <summary>Grid settings and template for grids the scripts build themselves.</summary>
public sealed class LuaAsynPhalanx : Component
{
    public int maxRows = 4;
    public int maxColumns = 4;
    public bool isRowFirst = true;
    public SceneObject? template;
    public Vector2 spacing = new(100, 100);
    public int firstCount;
    public int asynCount;
    public float asynTime = 0.2f;

    [NotSaved] public readonly List<SceneObject> _items = new();

    public SceneObject[] items => _items.ToArray();

    protected override void OnCreated()
    {
        if (template == null) GLogger.LogError(Owner.Name + "  template 预设丢失关联！");
        else template.SetActive(false);
    }

    protected override void OnDestroyed() => template = null;
}
