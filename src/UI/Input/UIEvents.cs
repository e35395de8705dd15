using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.UI;

public enum UIEventKind
{
    Click, DoubleClick, Hover, Press, Select, Scroll,
    DragStart, Drag, DragOver, DragOut, DragEnd, Drop,
    Key, Submit, Navigate, Pan, Tooltip, PointerMove,
}

/// <summary>
/// One input event for the object it is delivered to. <see cref="Flag"/>: over, pressed, selected or
/// shown; <see cref="Value"/>: scroll amount; <see cref="Delta"/>: drag, pan or pointer movement in
/// screen pixels (y up); <see cref="Other"/>: the dragged object (drag over, drag out, drop).
/// </summary>
public readonly record struct UIEvent(UIEventKind Kind, SceneObject Target, bool Flag = false, float Value = 0,
    Vector2 Delta = default, SceneObject? Other = null, Key Key = Key.None);

/// <summary>Components that want the input events of the object they are on.</summary>
public interface IUIEventTarget
{
    void HandleUIEvent(in UIEvent e);
}

/// <summary>
/// Global hooks that see every event the event cameras deliver (all kinds but submit). Code sets
/// and clears them; <see cref="ClearAll"/> drops them all (a restart does this).
/// </summary>
public static class UIHooks
{
    public static Action<SceneObject>? Click { get; set; }
    public static Action<SceneObject>? DoubleClick { get; set; }
    public static Action<SceneObject?, bool>? Hover { get; set; }
    public static Action<SceneObject?, bool>? Press { get; set; }
    public static Action<SceneObject?, bool>? Select { get; set; }
    public static Action<SceneObject?, float>? Scroll { get; set; }
    public static Action<SceneObject>? DragStart { get; set; }
    public static Action<SceneObject, Vector2>? Drag { get; set; }
    /// <summary>(object under the pointer, dragged object)</summary>
    public static Action<SceneObject, SceneObject>? DragOver { get; set; }
    public static Action<SceneObject, SceneObject>? DragOut { get; set; }
    public static Action<SceneObject>? DragEnd { get; set; }
    /// <summary>(object dropped on, dropped object)</summary>
    public static Action<SceneObject, SceneObject>? Drop { get; set; }
    public static Action<SceneObject?, Key>? Key { get; set; }
    public static Action<SceneObject?, Key>? Navigate { get; set; }
    public static Action<SceneObject?, Vector2>? Pan { get; set; }
    public static Action<SceneObject?, bool>? Tooltip { get; set; }
    public static Action<SceneObject?, Vector2>? PointerMove { get; set; }

    public static void ClearAll()
    {
        Click = DoubleClick = DragStart = DragEnd = null;
        Hover = Press = Select = Tooltip = null;
        Scroll = null;
        Drag = null;
        Pan = PointerMove = null;
        DragOver = DragOut = Drop = null;
        Key = Navigate = null;
    }

    internal static void Raise(in UIEvent e)
    {
        try
        {
            var t = e.Target;
            switch (e.Kind)
            {
                case UIEventKind.Click: Click?.Invoke(t); break;
                case UIEventKind.DoubleClick: DoubleClick?.Invoke(t); break;
                case UIEventKind.Hover: Hover?.Invoke(t, e.Flag); break;
                case UIEventKind.Press: Press?.Invoke(t, e.Flag); break;
                case UIEventKind.Select: Select?.Invoke(t, e.Flag); break;
                case UIEventKind.Scroll: Scroll?.Invoke(t, e.Value); break;
                case UIEventKind.DragStart: DragStart?.Invoke(t); break;
                case UIEventKind.Drag: Drag?.Invoke(t, e.Delta); break;
                case UIEventKind.DragOver: DragOver?.Invoke(t, e.Other!); break;
                case UIEventKind.DragOut: DragOut?.Invoke(t, e.Other!); break;
                case UIEventKind.DragEnd: DragEnd?.Invoke(t); break;
                case UIEventKind.Drop: Drop?.Invoke(t, e.Other!); break;
                case UIEventKind.Key: Key?.Invoke(t, e.Key); break;
                case UIEventKind.Navigate: Navigate?.Invoke(t, e.Key); break;
                case UIEventKind.Pan: Pan?.Invoke(t, e.Delta); break;
                case UIEventKind.Tooltip: Tooltip?.Invoke(t, e.Flag); break;
                case UIEventKind.PointerMove: PointerMove?.Invoke(t, e.Delta); break;
            }
        }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }
}
