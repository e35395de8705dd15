using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.UI;

public enum GridArrangement { Horizontal, Vertical }
public enum ChildSorting { None, Alphabetic, Horizontal, Vertical, Custom }

/// <summary>
/// Base of containers that re-lay out their children: which children take part, in what order,
/// and when the layout runs (at start, and in the frame after <see cref="RepositionNow"/> is set).
/// </summary>
public abstract class ChildLayout : Component
{
    public ChildSorting Sorting { get; set; } = ChildSorting.None;
    public bool HideInactive { get; set; } = true;

    /// <summary>Lay out again in the next frame.</summary>
    public bool RepositionNow { get; set; }

    [NotSaved] public CallbackList Repositioned { get; } = new();

    /// <summary>Order used when <see cref="Sorting"/> is custom.</summary>
    [NotSaved] public Comparison<SceneObject>? CustomSort { get; set; }

    protected override void OnStarted() => Reposition();

    protected override void OnFrame()
    {
        if (!RepositionNow) return;
        RepositionNow = false;
        Reposition();
    }

    /// <summary>The children that take part, in layout order.</summary>
    public List<SceneObject> GetChildList()
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < Owner.ChildCount; i++)
        {
            var c = Owner.GetChild(i);
            if (!HideInactive || c.ActiveSelf) list.Add(c);
        }
        switch (Sorting)
        {
            case ChildSorting.Alphabetic: list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name)); break;
            case ChildSorting.Horizontal: list.Sort((a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X)); break;
            case ChildSorting.Vertical: list.Sort((a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y)); break;
            case ChildSorting.Custom when CustomSort != null: list.Sort(CustomSort); break;
        }
        return list;
    }

    /// <summary>Lays the children out now.</summary>
    public abstract void Reposition();

    /// <summary>After a layout: an enclosing scroll view's bars follow, then listeners hear it.</summary>
    protected void FinishReposition()
    {
        Owner.FindInParents<ScrollView>()?.UpdateScrollBars();
        Repositioned.Invoke();
    }
}

/// <summary>Places its children in cells of a fixed size, row by row or column by column.</summary>
public class Grid : ChildLayout
{
    public GridArrangement Arrangement { get; set; } = GridArrangement.Horizontal;
    public float CellWidth { get; set; } = 200;
    public float CellHeight { get; set; } = 200;
    /// <summary>Cells per row (or column); 0 for one endless line.</summary>
    public int MaxPerLine { get; set; }
    /// <summary>Where the block of cells sits against the grid's position.</summary>
    public Pivot Pivot { get; set; } = Pivot.TopLeft;
    public override void Reposition()
    {
        var list = GetChildList();
        int x = 0, y = 0, maxX = 0, maxY = 0;
        var positions = new Vector2[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            positions[i] = Arrangement == GridArrangement.Horizontal ? new Vector2(CellWidth * x, -CellHeight * y) : new Vector2(CellWidth * y, -CellHeight * x);
            maxX = Math.Max(maxX, Arrangement == GridArrangement.Horizontal ? x : y);
            maxY = Math.Max(maxY, Arrangement == GridArrangement.Horizontal ? y : x);
            if (++x >= MaxPerLine && MaxPerLine > 0) { x = 0; y++; }
        }
        // The block spans from the first cell's centre to the last; the pivot picks its anchor point.
        var po = PivotMath.Offset(Pivot);
        float w = maxX * CellWidth, h = maxY * CellHeight;
        var shift = new Vector2(-po.X * w, (1 - po.Y) * h);
        for (int i = 0; i < list.Count; i++)
        {
            var z = list[i].LocalPosition.Z;
            list[i].LocalPosition = new Vector3(positions[i] + shift, z);
        }
        FinishReposition();
    }
}

public enum TableDirection { Down, Up }

/// <summary>Places children in columns sized by their content (each child's widget bounds).</summary>
public sealed class Table : ChildLayout
{
    /// <summary>Children per row; 0 puts them all in one column.</summary>
    public int Columns { get; set; }
    public TableDirection Direction { get; set; } = TableDirection.Down;
    public Vector2 Padding { get; set; }

    public override void Reposition()
    {
        var list = GetChildList();
        int cols = Columns > 0 ? Columns : 1;
        int rows = (list.Count + cols - 1) / cols;
        var bounds = new (Vector2 Min, Vector2 Max)[list.Count];
        var colW = new float[cols];
        var rowH = new float[Math.Max(rows, 1)];
        for (int i = 0; i < list.Count; i++)
        {
            bounds[i] = Panel.CalculateBounds(list[i], list[i]) ?? (Vector2.Zero, Vector2.Zero);
            var size = bounds[i].Max - bounds[i].Min;
            colW[i % cols] = MathF.Max(colW[i % cols], size.X);
            rowH[i / cols] = MathF.Max(rowH[i / cols], size.Y);
        }
        float y = 0;
        for (int r = 0; r < rows; r++)
        {
            float x = 0;
            for (int c = 0; c < cols; c++)
            {
                int i = r * cols + c;
                if (i >= list.Count) break;
                var b = bounds[i];
                float top = Direction == TableDirection.Down ? -y - Padding.Y : y + Padding.Y + rowH[r];
                // Child's top-left corner to the cell's top-left corner.
                var pos = new Vector3(x + Padding.X - b.Min.X, top - b.Max.Y, list[i].LocalPosition.Z);
                list[i].LocalPosition = pos;
                x += colW[c] + Padding.X * 2;
            }
            y += rowH[r] + Padding.Y * 2;
        }
        FinishReposition();
    }
}
