using System.Numerics;

namespace Quennbrook.UI;

/// <summary>Which point of a widget sits at its object's position. The numbers are part of the scripts' contract.</summary>
public enum Pivot
{
    TopLeft = 0, Top = 1, TopRight = 2,
    Left = 3, Center = 4, Right = 5,
    BottomLeft = 6, Bottom = 7, BottomRight = 8,
}

public static class PivotMath
{
    /// <summary>The pivot as a fraction of the size from the bottom-left (0..1 on each axis).</summary>
    public static Vector2 Offset(Pivot p)
    {
        int i = (int)p;
        return new Vector2((i % 3) * 0.5f, 1f - (i / 3) * 0.5f);
    }
}

/// <summary>A list of callbacks a widget raises; scripts may add one or make one the only one.</summary>
public sealed class CallbackList
{
    private readonly List<Action> _items = new();

    public int Count => _items.Count;
    public void Add(Action a) { if (!_items.Contains(a)) _items.Add(a); }
    public void Remove(Action a) => _items.Remove(a);
    public void Clear() => _items.Clear();

    /// <summary>Makes <paramref name="a"/> the only callback (none when null).</summary>
    public void Set(Action? a)
    {
        _items.Clear();
        if (a != null) _items.Add(a);
    }

    public void Invoke()
    {
        // A callback may change the list; run over a copy only when there is more than one.
        if (_items.Count == 1) { Run(_items[0]); return; }
        foreach (var a in _items.ToArray()) Run(a);
    }

    private static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Quennbrook.Engine.EngineLog.Exception(e); }
    }
}
