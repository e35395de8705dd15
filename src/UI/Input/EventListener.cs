using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.UI;

/// <summary>
/// Plain multicast input callbacks on one object: every handler added stays and runs, in the order
/// added, until removed. Code that wants named, single registrations uses a listener of its own.
/// </summary>
public sealed class EventListener : Component, IUIEventTarget
{
    [NotSaved] public CallbackList Clicked { get; } = new();
    [NotSaved] public CallbackList DoubleClicked { get; } = new();
    [NotSaved] public CallbackList Submitted { get; } = new();
    [NotSaved] public List<Action<bool>> Pressed { get; } = new();
    [NotSaved] public List<Action<bool>> Hovered { get; } = new();
    [NotSaved] public List<Action<Vector2>> Dragged { get; } = new();

    public void HandleUIEvent(in UIEvent e)
    {
        switch (e.Kind)
        {
            case UIEventKind.Click: Clicked.Invoke(); break;
            case UIEventKind.DoubleClick: DoubleClicked.Invoke(); break;
            case UIEventKind.Submit: Submitted.Invoke(); break;
            case UIEventKind.Press: Run(Pressed, e.Flag); break;
            case UIEventKind.Hover: Run(Hovered, e.Flag); break;
            case UIEventKind.Drag: Run(Dragged, e.Delta); break;
        }
    }

    private static void Run<T>(List<Action<T>> handlers, T value)
    {
        for (int i = 0; i < handlers.Count; i++)
        {
            try { handlers[i](value); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}
