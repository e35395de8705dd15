using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.UI;

/// <summary>Marks an object that drag-and-drop items may be dropped into; they become its children.</summary>
public sealed class DragDropContainer : Component
{
    /// <summary>Where dropped items go; this object when not set.</summary>
    public SceneObject? ReparentTarget { get; set; }
}

/// <summary>
/// An item the player can drag: it follows the pointer above everything and, when released over a
/// <see cref="DragDropContainer"/>, moves there; otherwise it goes back. With <see cref="CloneOnDrag"/>
/// a copy is dragged and the original stays.
/// </summary>
public class DragDropItem : Component, IUIEventTarget
{
    private SceneObject? _originalParent;
    private Vector3 _originalLocal;
    private bool _dragging;
    private bool _isCopy;
    private EventCamera? _camera;

    public bool CloneOnDrag { get; set; }
    public bool Interactable { get; set; } = true;

    /// <summary>True while this object is being dragged.</summary>
    public bool IsDragging => _dragging;

    public virtual void HandleUIEvent(in UIEvent e)
    {
        if (!Interactable) return;
        switch (e.Kind)
        {
            case UIEventKind.DragStart: StartDragging(); break;
            case UIEventKind.Drag when _dragging: Move(e.Delta); break;
            case UIEventKind.DragEnd when _dragging: Release(); break;
        }
    }

    // With several roots the first camera sees none of this one's objects.
    private EventCamera? OwnCamera() => EventCamera.For(Owner);

    private void StartDragging()
    {
        if (_dragging) return;
        _camera = OwnCamera();
        if (CloneOnDrag && !_isCopy)
        {
            var copy = Instantiator.Clone(Owner, Owner.Parent);
            copy.LocalPosition = Owner.LocalPosition;
            copy.LocalRotation = Owner.LocalRotation;
            copy.LocalScale = Owner.LocalScale;
            var item = copy.Get<DragDropItem>()!;
            item._isCopy = true;
            OnCloned(item);
            var myButton = Owner.Get<Button>();
            var copyButton = copy.Get<Button>();
            if (myButton != null && copyButton != null) copyButton.CopyDefaultColorFrom(myButton);
            _camera?.TransferPress(copy);
            // The original is no longer pressed or hovered; the copy is.
            EventCamera.Deliver(new UIEvent(UIEventKind.Press, Owner, false), Owner);
            EventCamera.Deliver(new UIEvent(UIEventKind.Hover, Owner, false), Owner);
            EventCamera.Deliver(new UIEvent(UIEventKind.Press, copy, true), copy);
            EventCamera.Deliver(new UIEvent(UIEventKind.DragStart, copy), copy);
            return;
        }
        _dragging = true;
        _originalParent = Owner.Parent;
        _originalLocal = Owner.LocalPosition;
        var root = UIRoot.FindFor(Owner);
        if (root != null) Owner.SetParent(root.Owner, keepWorldTransform: true);
        foreach (var c in Owner.GetAll<Collider>()) c.Enabled = false;
        // Above every other widget of its new panel.
        foreach (var w in Owner.FindAllInChildren<Widget>()) { w.Depth += 1000; }
        OnDragDropStart();
    }

    private void Move(Vector2 screenDelta)
    {
        float upp = UIRoot.FindFor(Owner)?.UnitsPerPixel ?? 1;
        Owner.Position += new Vector3(screenDelta * upp, 0);
        OnDragDropMove(screenDelta);
    }

    private void Release()
    {
        _dragging = false;
        foreach (var w in Owner.FindAllInChildren<Widget>()) { w.Depth -= 1000; }
        var cam = _camera is { IsDestroyed: false } ? _camera : OwnCamera();
        _camera = null;
        var surface = cam?.Raycast(cam.LastPointer);
        foreach (var c in Owner.GetAll<Collider>()) c.Enabled = true;
        OnDragDropRelease(surface);
    }

    /// <summary>The copy that is about to be dragged was just made; a derived item hands it what a copy does not carry (unsaved fields).</summary>
    protected virtual void OnCloned(DragDropItem copy) { }

    /// <summary>Called when the drag begins (on the object dragged).</summary>
    protected virtual void OnDragDropStart() { }

    protected virtual void OnDragDropMove(Vector2 screenDelta) { }

    /// <summary>Drops onto <paramref name="surface"/> (null: nothing under the pointer): into a container, or back.</summary>
    protected virtual void OnDragDropRelease(SceneObject? surface)
    {
        var container = surface?.FindInParents<DragDropContainer>();
        if (container != null)
        {
            var target = container.ReparentTarget ?? container.Owner;
            Owner.SetParent(target, keepWorldTransform: true);
            target.Get<Grid>()?.Reposition();
            target.Get<Table>()?.Reposition();
        }
        else if (_isCopy)
        {
            World.Destroy(Owner);
            return;
        }
        else
        {
            Owner.SetParent(_originalParent, keepWorldTransform: false);
            Owner.LocalPosition = _originalLocal;
        }
        _originalParent?.Get<Grid>()?.Reposition();
        _originalParent?.Get<Table>()?.Reposition();
        _isCopy = false;
    }
}
