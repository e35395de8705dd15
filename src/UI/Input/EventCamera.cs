using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.UI;

/// <summary>
/// Turns the pointer and keys into UI events: finds the object under the pointer (an enabled box
/// collider inside its panel's clip; highest panel depth, then widget depth, wins) and delivers
/// events to that object's <see cref="IUIEventTarget"/> components and to <see cref="UIHooks"/>.
/// </summary>
public sealed class EventCamera : Component
{
    private static readonly List<EventCamera> s_all = new();
    private readonly List<SceneObject> _stack = new();
    private Vector2 _lastPos;
    private bool _wasDown, _dragging, _hasPos;
    private Vector2 _pressPos;
    private SceneObject? _dragHover;
    private SceneObject? _lastClick;
    private float _lastClickTime = -10;
    private float _restTime;
    private bool _tooltipShown;

    /// <summary>Pixels the pointer must travel while pressed before a drag starts.</summary>
    public float DragThreshold { get; set; } = 5f;
    public float DoubleClickInterval { get; set; } = 0.25f;
    public float TooltipDelay { get; set; } = 1f;

    /// <summary>Read the engine's input every frame; tests that feed pointer samples directly turn it off.</summary>
    public bool UseEngineInput { get; set; } = true;

    public SceneObject? Hovered { get; private set; }
    public SceneObject? Pressed { get; private set; }
    public SceneObject? Selected { get; private set; }
    public bool IsDragging => _dragging;

    /// <summary>The last pointer position processed (pixels from the top-left).</summary>
    public Vector2 LastPointer => _lastPos;

    /// <summary>The first enabled event camera.</summary>
    public static EventCamera? Current => s_all.Count > 0 ? s_all[0] : null;

    /// <summary>
    /// The enabled event camera that takes input for <paramref name="o"/>: one of its own UI root
    /// whose event mask holds its layer (while the guide mask is up that is the mask's camera, not
    /// the root's own); else the first one.
    /// </summary>
    public static EventCamera? For(SceneObject o)
    {
        var root = UIRoot.FindFor(o);
        int bit = 1 << o.Layer;
        for (int i = 0; i < s_all.Count; i++)
        {
            var c = s_all[i];
            if ((c.EventMask & bit) != 0 && UIRoot.FindFor(c.Owner) == root) return c;
        }
        return Current;
    }

    /// <summary>True when any enabled event camera has an object under the screen point (pixels from the top-left).</summary>
    public static bool AnyHit(Vector2 screen)
    {
        for (int i = 0; i < s_all.Count; i++)
            if (s_all[i].Raycast(screen) != null) return true;
        return false;
    }

    /// <summary>Layers whose colliders can be hit.</summary>
    public int EventMask { get; set; } = 1 << Layers.UI;

    protected override void OnEnabled() => s_all.Add(this);
    protected override void OnDisabled() => s_all.Remove(this);

    protected override void OnFrame()
    {
        if (!UseEngineInput) return;
        ProcessPointer(Input.PointerPosition, Input.GetButton(PointerButton.Primary), Input.ScrollDelta.Y);
        ProcessKeys();
    }

    // ---------------------------------------------------------------- hit testing

    /// <summary>The object under a screen point (pixels from the top-left), or null.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        var root = UIRoot.FindFor(Owner);
        var world = root?.ScreenToWorld(screen) ?? new Vector3(screen, 0);
        SceneObject? best = null;
        long bestKey = long.MinValue;
        if (root != null) Search(root.Owner, world, ref best, ref bestKey);
        else
            foreach (var p in Panel.All)
                if (p.ParentPanel == null) Search(p.Owner, world, ref best, ref bestKey);
        return best;
    }

    private void Search(SceneObject start, Vector3 world, ref SceneObject? best, ref long bestKey)
    {
        _stack.Clear();
        _stack.Add(start);
        while (_stack.Count > 0)
        {
            var o = _stack[^1];
            _stack.RemoveAt(_stack.Count - 1);
            if (!o.ActiveInHierarchy) continue;
            for (int i = o.ChildCount - 1; i >= 0; i--) _stack.Add(o.GetChild(i));
            if ((EventMask & (1 << o.Layer)) == 0) continue;
            if (!InDepthRange(o)) continue;
            var box = o.Get<BoxCollider>();
            if (box == null || !box.IsActiveAndEnabled) continue;
            var local = o.InverseTransformPoint(world);
            var half = Vector3.Abs(box.Size) / 2;
            if (MathF.Abs(local.X - box.Center.X) > half.X || MathF.Abs(local.Y - box.Center.Y) > half.Y) continue;
            var panel = Panel.FindFor(o);
            if (panel != null && !panel.IsVisible(world)) continue;
            // Panel depth first, then widget depth; among equals the one found later (drawn later) wins.
            long key = ((long)(panel?.Depth ?? -100000) << 32) + (uint)(DepthOf(o) + int.MaxValue / 2);
            if (key >= bestKey) { bestKey = key; best = o; }
        }
    }

    /// <summary>Only what the camera's clip range holds can be hit: a second camera with its own range takes its own objects.</summary>
    private bool InDepthRange(SceneObject o)
    {
        var cam = Owner.Get<Camera>();
        if (cam == null) return true;
        var forward = cam.Owner.Forward;
        float d = Vector3.Dot(o.Position - cam.Owner.Position, forward);
        return d >= cam.NearClip && d <= cam.FarClip;
    }

    private static int DepthOf(SceneObject o)
    {
        var w = o.Get<Widget>();
        if (w != null) return w.Depth;
        var child = o.FindInChildren<Widget>();
        return child?.Depth ?? -100000;
    }

    // ---------------------------------------------------------------- the pointer

    /// <summary>One pointer sample: where it is (pixels from the top-left), whether the button is held, wheel movement.</summary>
    public void ProcessPointer(Vector2 position, bool down, float scroll = 0)
    {
        var hit = Raycast(position);
        var delta = _hasPos ? position - _lastPos : Vector2.Zero;
        var deltaUp = new Vector2(delta.X, -delta.Y);
        bool moved = _hasPos && delta != Vector2.Zero;
        _hasPos = true;
        _lastPos = position;
        float now = Clock.UnscaledTime;

        if (moved) Deliver(new UIEvent(UIEventKind.PointerMove, hit!, Delta: deltaUp), hit);

        if (down && !_wasDown)
        {
            HideTooltip();
            Pressed = hit;
            _pressPos = position;
            _dragging = false;
            if (hit != Selected)
            {
                if (Selected != null) Deliver(new UIEvent(UIEventKind.Select, Selected, false), Selected);
                Selected = hit;
                if (hit != null) Deliver(new UIEvent(UIEventKind.Select, hit, true), hit);
            }
            if (hit != null) Deliver(new UIEvent(UIEventKind.Press, hit, true), hit);
        }
        else if (down && _wasDown)
        {
            if (moved && Pressed != null && !Pressed.IsDestroyed)
            {
                if (!_dragging && Vector2.Distance(position, _pressPos) > DragThreshold)
                {
                    _dragging = true;
                    _dragHover = Pressed;
                    Deliver(new UIEvent(UIEventKind.DragStart, Pressed), Pressed);
                }
                if (_dragging)
                {
                    Deliver(new UIEvent(UIEventKind.Drag, Pressed, Delta: deltaUp), Pressed);
                    if (hit != _dragHover)
                    {
                        if (_dragHover != null) Deliver(new UIEvent(UIEventKind.DragOut, _dragHover, Other: Pressed), _dragHover);
                        _dragHover = hit;
                        if (hit != null) Deliver(new UIEvent(UIEventKind.DragOver, hit, Other: Pressed), hit);
                    }
                }
            }
        }
        else if (!down && _wasDown)
        {
            var pressed = Pressed;
            Pressed = null;
            if (pressed != null && !pressed.IsDestroyed)
            {
                Deliver(new UIEvent(UIEventKind.Press, pressed, false), pressed);
                if (_dragging)
                {
                    if (hit != null && hit != pressed) Deliver(new UIEvent(UIEventKind.Drop, hit, Other: pressed), hit);
                    Deliver(new UIEvent(UIEventKind.DragEnd, pressed), pressed);
                }
                else if (hit == pressed)
                {
                    Deliver(new UIEvent(UIEventKind.Click, pressed), pressed);
                    if (_lastClick == pressed && now - _lastClickTime <= DoubleClickInterval)
                    {
                        Deliver(new UIEvent(UIEventKind.DoubleClick, pressed), pressed);
                        _lastClick = null;
                    }
                    else
                    {
                        _lastClick = pressed;
                        _lastClickTime = now;
                    }
                }
            }
            _dragging = false;
            _dragHover = null;
            SetHovered(hit);
        }
        else
        {
            if (hit != Hovered) SetHovered(hit);
            if (moved) { HideTooltip(); _restTime = 0; }
            else if (Hovered != null && !_tooltipShown)
            {
                _restTime += Clock.UnscaledDelta;
                if (_restTime >= TooltipDelay)
                {
                    _tooltipShown = true;
                    Deliver(new UIEvent(UIEventKind.Tooltip, Hovered, true), Hovered);
                }
            }
        }
        _wasDown = down;

        if (scroll != 0 && hit != null) Deliver(new UIEvent(UIEventKind.Scroll, hit, Value: scroll), hit);
    }

    private void SetHovered(SceneObject? hit)
    {
        if (hit == Hovered) return;
        HideTooltip();
        _restTime = 0;
        if (Hovered != null && !Hovered.IsDestroyed) Deliver(new UIEvent(UIEventKind.Hover, Hovered, false), Hovered);
        Hovered = hit;
        if (hit != null) Deliver(new UIEvent(UIEventKind.Hover, hit, true), hit);
    }

    private void HideTooltip()
    {
        if (!_tooltipShown) return;
        _tooltipShown = false;
        if (Hovered != null && !Hovered.IsDestroyed) Deliver(new UIEvent(UIEventKind.Tooltip, Hovered, false), Hovered);
    }

    /// <summary>Makes <paramref name="target"/> the selected object (it gets select events and keys).</summary>
    public void Select(SceneObject? target)
    {
        if (target == Selected) return;
        if (Selected != null && !Selected.IsDestroyed) Deliver(new UIEvent(UIEventKind.Select, Selected, false), Selected);
        Selected = target;
        if (target != null) Deliver(new UIEvent(UIEventKind.Select, target, true), target);
    }

    /// <summary>Hands the current press and drag to another object (a drag item that drags a copy of itself).</summary>
    public void TransferPress(SceneObject target)
    {
        if (Pressed == null) return;
        Pressed = target;
        if (_dragging) _dragHover = target;
    }

    // ---------------------------------------------------------------- keys

    private static readonly Key[] s_navigation = { Key.Up, Key.Down, Key.Left, Key.Right, Key.Tab };

    public void ProcessKeys()
    {
        var target = Selected;
        for (var k = Key.A; k <= Key.Grave; k++)
        {
            if (!Input.GetKeyDown(k)) continue;
            SendKey(target, k);
        }
        var pan = new Vector2((Input.GetKey(Key.Right) ? 1 : 0) - (Input.GetKey(Key.Left) ? 1 : 0), (Input.GetKey(Key.Up) ? 1 : 0) - (Input.GetKey(Key.Down) ? 1 : 0));
        if (pan != Vector2.Zero) Deliver(new UIEvent(UIEventKind.Pan, target!, Delta: pan * Clock.UnscaledDelta), target);
    }

    /// <summary>Delivers one key press to the selected object: key, then submit (Enter) or navigate (arrows, Tab).</summary>
    public void SendKey(SceneObject? target, Key k)
    {
        Deliver(new UIEvent(UIEventKind.Key, target!, Key: k), target);
        if (k == Key.Enter && target != null) Deliver(new UIEvent(UIEventKind.Submit, target), target);
        else if (Array.IndexOf(s_navigation, k) >= 0) Deliver(new UIEvent(UIEventKind.Navigate, target!, Key: k), target);
    }

    // ---------------------------------------------------------------- delivery

    /// <summary>Delivers an event to the target's receivers and the global hook.</summary>
    public static void Deliver(in UIEvent e, SceneObject? target)
    {
        if (e.Kind != UIEventKind.Submit) UIHooks.Raise(e);
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IUIEventTarget t || !comps[i].IsActiveAndEnabled) continue;
            try { t.HandleUIEvent(e); }
            catch (Exception ex) { EngineLog.Exception(ex); }
            if (target.IsDestroyed) break;
        }
    }

    /// <summary>Forgets pointer state (a new run of tests or a restart).</summary>
    public void ResetState()
    {
        Hovered = Pressed = Selected = null;
        _wasDown = _dragging = _hasPos = _tooltipShown = false;
        _lastClick = null;
        _dragHover = null;
    }

    internal static void ResetAll() => s_all.Clear();
}
