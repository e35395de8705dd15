/*
 * Turns press, drag and wheel events, scroll bar changes and leftover momentum into movement of
 * one panel. Input arrives through HandleUIEvent, directly or passed on by a DragScrollView on an
 * item, and the resulting moves end in PanelSpring.Move, which shifts the panel, moves its clip
 * back and refreshes the bars. Content bounds therefore stay put in panel space while the clip
 * rectangle slides over them, and positions and limits are worked out by comparing the two. A drag
 * counts only after a press. Release leaves the rest to OnFrame, which spends the momentum, waits
 * for a running spring and then reports the stop.
 */
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.UI;

public enum ScrollMovement { Horizontal, Vertical, Unrestricted }
public enum DragEffect { None, Momentum, MomentumAndSpring }

/// <summary>
/// Sits on a clipping panel and scrolls the panel's children: dragging moves the panel while its
/// clip moves back, momentum carries on after release, and content dragged past an end springs back.
/// </summary>
public sealed class ScrollView : Component, IUIEventTarget
{
    private Panel? _panel;
    private Vector2 _momentum;
    /// <summary>
    /// A press sets _pressed, the first drag after it sets _dragStarted, and release clears both
    /// and sets _moving, which stays set until OnFrame finds neither momentum nor a running spring.
    /// </summary>
    private bool _pressed, _dragStarted, _moving;

    public ScrollMovement Movement { get; set; } = ScrollMovement.Vertical;
    public DragEffect DragEffect { get; set; } = DragEffect.MomentumAndSpring;
    public bool RestrictWithinPanel { get; set; } = true;
    public bool DisableDragIfFits { get; set; }
    /// <summary>How much of the drag speed carries on after release (0..1).</summary>
    public float MomentumAmount { get; set; } = 0.8f;
    /// <summary>How fast momentum dies away (per second).</summary>
    public float DampenStrength { get; set; } = 6f;
    public float ScrollWheelFactor { get; set; } = 20f;
    public float SpringStrength { get; set; } = 13f;

    /// <summary>Which corner of the content meets the same corner of the view after a reset.</summary>
    public Pivot ContentPivot { get; set; } = Pivot.TopLeft;

    private ScrollBar? _hBar, _vBar;

    public ScrollBar? HorizontalScrollBar
    {
        get => _hBar;
        // The handler comes off the old bar before the swap, so a replaced bar no longer moves
        // this view. The new bar takes on the current position at once only while the view is
        // active.
        set { _hBar?.ValueChanged.Remove(OnBarChanged); _hBar = value; value?.ValueChanged.Add(OnBarChanged); if (IsActiveAndEnabled) UpdateScrollBars(); }
    }

    public ScrollBar? VerticalScrollBar
    {
        get => _vBar;
        set { _vBar?.ValueChanged.Remove(OnBarChanged); _vBar = value; value?.ValueChanged.Add(OnBarChanged); if (IsActiveAndEnabled) UpdateScrollBars(); }
    }

    [NotSaved] public CallbackList DragStarted { get; } = new();
    [NotSaved] public CallbackList DragFinished { get; } = new();
    [NotSaved] public CallbackList StoppedMoving { get; } = new();

    /// <summary>
    /// Looked up again on each use while null, so a panel added later is still found.
    /// </summary>
    public Panel? Panel => _panel ??= Owner.Get<Panel>();
    public bool IsDragging => _pressed && _dragStarted;
    public Vector2 Momentum => _momentum;

    protected override void OnEnabled() => _panel = Owner.Get<Panel>();

    /// <summary>Bounds of the content (the panel's children) in the panel's space.</summary>
    public (Vector2 Min, Vector2 Max)? Bounds
    {
        // Measured afresh on every read by walking the active children, so keep the result in a
        // local rather than reading it repeatedly. Null means that no active child has bounds, and
        // callers then leave the content where it is.
        get
        {
            (Vector2, Vector2)? all = null;
            for (int i = 0; i < Owner.ChildCount; i++)
            {
                var c = Owner.GetChild(i);
                if (!c.ActiveInHierarchy) continue;
                var b = Panel.CalculateBounds(Owner, c);
                if (b == null) continue;
                all = all is { } a ? (Vector2.Min(a.Item1, b.Value.Min), Vector2.Max(a.Item2, b.Value.Max)) : (b.Value.Min, b.Value.Max);
            }
            return all;
        }
    }

    /// <summary>Kept for callers that recompute bounds explicitly; bounds are measured when needed.</summary>
    public void InvalidateBounds() { }

    public bool ShouldMove
    {
        get
        {
            // Without DisableDragIfFits, even content that fits can be dragged. With it, content
            // must be larger than the clip along the movement axis, while unrestricted movement is
            // allowed whenever there are bounds to measure.
            if (!DisableDragIfFits) return true;
            var p = Panel;
            if (p == null || Bounds is not { } b) return false;
            var clip = p.ClipRect;
            return Movement switch
            {
                ScrollMovement.Horizontal => b.Max.X - b.Min.X > clip.Z - clip.X,
                ScrollMovement.Vertical => b.Max.Y - b.Min.Y > clip.W - clip.Y,
                _ => true,
            };
        }
    }

    private Vector2 Constrain(Vector2 v) => Movement switch
    {
        ScrollMovement.Horizontal => new Vector2(v.X, 0),
        ScrollMovement.Vertical => new Vector2(0, v.Y),
        _ => v,
    };

    private Vector2 OutOfBounds()
    {
        var p = Panel;
        if (p == null || Bounds is not { } b) return Vector2.Zero;
        // The result is the move that would bring the content back inside, not the distance it has
        // strayed, so callers can apply it as it is. Zero means nothing needs correcting.
        return Constrain(p.ConstrainOffset(b.Min, b.Max));
    }

    /// <summary>Moves the content by <paramref name="delta"/> UI units relative to the view.</summary>
    public void MoveRelative(Vector2 delta)
    {
        delta = Constrain(delta);
        if (delta == Vector2.Zero) return;
        PanelSpring.Move(Owner, new Vector3(delta, 0));
    }

    /// <summary>Springs (or jumps) the content back inside the view; true when it was outside.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        var off = OutOfBounds();
        // Compares squared length, so an offset under 0.1 units counts as inside and starts no
        // spring.
        if (off.LengthSquared() < 0.01f) return false;
        if (instant) MoveRelative(off);
        else PanelSpring.Begin(Owner, Owner.LocalPosition + new Vector3(off, 0), SpringStrength);
        return true;
    }

    /// <summary>Places the content by fractions of its scrollable range: 0 is left / top, 1 right / bottom.</summary>
    public void SetDragAmount(float x, float y, bool updateBars = true)
    {
        var p = Panel;
        if (p == null || Bounds is not { } b) return;
        var c = p.ClipRect;
        // At 0 the left edges meet and at 1 the right edges do. With content from 0 to 300 and a
        // clip from 0 to 100, the ends are 0 and -200, so 0.5 moves the content by -100.
        float dx = Lerp(c.X - b.Min.X, c.Z - b.Max.X, x);
        // Runs from the top down: 0 brings the top edges together, 1 the bottom edges.
        float dy = Lerp(c.W - b.Max.Y, c.Y - b.Min.Y, y);
        var delta = Constrain(new Vector2(dx, dy));
        // Content smaller than the view stays at the pivot's side.
        if (b.Max.X - b.Min.X <= c.Z - c.X) delta.X = Movement == ScrollMovement.Vertical ? 0 : Lerp(c.X - b.Min.X, c.Z - b.Max.X, PivotMath.Offset(ContentPivot).X);
        // The pivot's Y is flipped because drag amounts count from the top.
        if (b.Max.Y - b.Min.Y <= c.W - c.Y) delta.Y = Movement == ScrollMovement.Horizontal ? 0 : Lerp(c.W - b.Max.Y, c.Y - b.Min.Y, 1 - PivotMath.Offset(ContentPivot).Y);
        if (delta != Vector2.Zero) PanelSpring.Move(Owner, new Vector3(delta, 0));
        // The flag governs only this call. PanelSpring.Move has already refreshed the bars if the
        // content moved.
        if (updateBars) UpdateScrollBars();
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Stops motion and puts the content at its pivot's corner of the view.</summary>
    public void ResetPosition()
    {
        StopMotion();
        var pv = PivotMath.Offset(ContentPivot);
        SetDragAmount(pv.X, 1 - pv.Y);
    }

    public void StopMotion()
    {
        _momentum = Vector2.Zero;
        var spring = Owner.Get<PanelSpring>();
        // Momentum and spring both move the panel, so both must stop before something else takes
        // over. _moving is left alone, so a stop still pending is reported by OnFrame.
        if (spring != null) spring.Enabled = false;
    }

    /// <summary>The current position as drag amounts (see <see cref="SetDragAmount"/>).</summary>
    public Vector2 DragAmount
    {
        get
        {
            var p = Panel;
            if (p == null || Bounds is not { } b) return Vector2.Zero;
            var c = p.ClipRect;
            float rangeX = (b.Max.X - b.Min.X) - (c.Z - c.X), rangeY = (b.Max.Y - b.Min.Y) - (c.W - c.Y);
            // Inverse of SetDragAmount: content from 0 to 300 with the clip at 100 to 200 has a
            // range of 200 and gives 0.5. Content that fits has no range and reads 0. The result
            // is not clamped, so it falls outside 0..1 while content is pulled past an end.
            float x = rangeX > 0 ? (c.X - b.Min.X) / rangeX : 0;
            float y = rangeY > 0 ? (b.Max.Y - c.W) / rangeY : 0;
            return new Vector2(x, y);
        }
    }

    public void UpdateScrollBars()
    {
        if (_hBar == null && _vBar == null) return;
        var p = Panel;
        if (p == null || Bounds is not { } b) return;
        var c = p.ClipRect;
        var amount = DragAmount;
        // Writing a bar can call OnBarChanged. Without this guard, setting the first bar would
        // move the content using the second bar's outdated value.
        _updatingBars = true;
        if (HorizontalScrollBar != null)
        {
            // The bar's size is the visible share of the content: a view of 100 over content of
            // 400 gives 0.25. The minimum of 1 keeps empty content from dividing by zero.
            HorizontalScrollBar.BarSize = Math.Clamp((c.Z - c.X) / MathF.Max(b.Max.X - b.Min.X, 1), 0, 1);
            HorizontalScrollBar.Value = Math.Clamp(amount.X, 0, 1);
        }
        if (VerticalScrollBar != null)
        {
            VerticalScrollBar.BarSize = Math.Clamp((c.W - c.Y) / MathF.Max(b.Max.Y - b.Min.Y, 1), 0, 1);
            VerticalScrollBar.Value = Math.Clamp(amount.Y, 0, 1);
        }
        _updatingBars = false;
    }

    private bool _updatingBars;

    private void OnBarChanged()
    {
        if (_updatingBars || !IsActiveAndEnabled) return;
        // A missing bar counts as 0, and SetDragAmount drops the axis that a one-way Movement does
        // not use.
        SetDragAmount(HorizontalScrollBar?.Value ?? 0, VerticalScrollBar?.Value ?? 0, false);
    }

    // ---------------------------------------------------------------- input

    public void HandleUIEvent(in UIEvent e)
    {
        switch (e.Kind)
        {
            case UIEventKind.Press: Press(e.Flag); break;
            case UIEventKind.Drag: Drag(e.Delta); break;
            case UIEventKind.Scroll: Scroll(e.Value); break;
        }
    }

    public void Press(bool pressed)
    {
        if (!IsActiveAndEnabled || !ShouldMove) return;
        if (pressed)
        {
            // Pressing catches content that is still gliding or springing.
            StopMotion();
            _pressed = true;
            _dragStarted = false;
            return;
        }
        if (!_pressed) return;
        _pressed = false;
        if (DragEffect == DragEffect.None) _momentum = Vector2.Zero;
        // Once a spring takes the content back, momentum has to go, or OnFrame would push against
        // it.
        if (RestrictWithinPanel && DragEffect == DragEffect.MomentumAndSpring && RestrictWithinBounds(false)) _momentum = Vector2.Zero;
        // Raised after the spring has begun, so a listener such as CenterOnChild can replace its
        // target. The other way round, the spring back would overwrite the listener's.
        if (_dragStarted) { _dragStarted = false; DragFinished.Invoke(); }
        _moving = true;
    }

    /// <summary>A drag of <paramref name="screenDelta"/> pixels (y up).</summary>
    public void Drag(Vector2 screenDelta)
    {
        if (!_pressed || !IsActiveAndEnabled) return;
        if (!_dragStarted) { _dragStarted = true; DragStarted.Invoke(); }
        // Pixels become UI units through the root's scale, or one to one when there is no root.
        float upp = UIRoot.FindFor(Owner)?.UnitsPerPixel ?? 1f;
        var delta = Constrain(screenDelta * upp);
        // Past an end the content follows the pointer only half as far.
        var off = OutOfBounds();
        if (RestrictWithinPanel && DragEffect == DragEffect.MomentumAndSpring)
        {
            // The offset points back inside, so a differing sign means the drag leads further out.
            // With an offset of -30, a drag of +10 becomes +5, while -10 keeps its full length.
            if (off.X != 0 && MathF.Sign(off.X) != MathF.Sign(delta.X)) delta.X *= 0.5f;
            if (off.Y != 0 && MathF.Sign(off.Y) != MathF.Sign(delta.Y)) delta.Y *= 0.5f;
        }
        MoveRelative(delta);
        // The floor of 1/240 second keeps a zero or tiny frame time from producing an endless or
        // huge speed.
        float dt = MathF.Max(Clock.UnscaledDelta, 1f / 240f);
        // Averages the old momentum with the new speed so that one jerky frame does not decide the
        // glide. From rest, 5 units in 0.02 s is 250 per second, times 0.8 is 200, and half of
        // that gives 100.
        _momentum = Vector2.Lerp(_momentum, delta / dt * MomentumAmount, 0.5f);
        if (RestrictWithinPanel && DragEffect != DragEffect.MomentumAndSpring) RestrictWithinBounds(true);
    }

    public void Scroll(float amount)
    {
        if (!IsActiveAndEnabled || !ShouldMove || amount == 0) return;
        StopMotion();
        // A positive amount moves the content right in a horizontal view and otherwise down, 20
        // units per step at the default factor.
        var d = Movement == ScrollMovement.Horizontal ? new Vector2(amount * ScrollWheelFactor, 0) : new Vector2(0, -amount * ScrollWheelFactor);
        MoveRelative(d);
        // The wheel stops hard at the ends whatever the DragEffect, with no spring.
        if (RestrictWithinPanel) RestrictWithinBounds(true);
    }

    protected override void OnFrame()
    {
        if (_pressed || !_moving) return;
        float dt = Clock.UnscaledDelta;
        // The glide ends once the speed drops to 1 unit per second or less.
        if (_momentum.LengthSquared() > 1f && DragEffect != DragEffect.None)
        {
            MoveRelative(_momentum * dt);
            // Exponential decay makes the fading independent of frame rate. At the default 6,
            // about 5% of the speed is left after half a second.
            _momentum *= MathF.Exp(-DampenStrength * dt);
            if (RestrictWithinPanel && OutOfBounds() != Vector2.Zero)
            {
                _momentum = Vector2.Zero;
                if (DragEffect == DragEffect.MomentumAndSpring) RestrictWithinBounds(false);
                else RestrictWithinBounds(true);
            }
            return;
        }
        _momentum = Vector2.Zero;
        var spring = Owner.Get<PanelSpring>();
        // A spring is still carrying the content, so the stop is not reported until it switches
        // itself off.
        if (spring != null && spring.Enabled) return;
        // Cleared before the callbacks, so one release reports one stop and a listener may start a
        // new movement.
        _moving = false;
        StoppedMoving.Invoke();
    }
}

/// <summary>Put on items inside a scroll view so that pressing and dragging them scrolls the view.</summary>
public sealed class DragScrollView : Component, IUIEventTarget
{
    public ScrollView? ScrollView { get; set; }

    protected override void OnStarted() => ScrollView ??= Owner.FindInParents<ScrollView>();

    public void HandleUIEvent(in UIEvent e)
    {
        ScrollView ??= Owner.FindInParents<ScrollView>();
        // A view on this same object receives the event itself, and forwarding it would scroll
        // twice.
        if (ScrollView == null || ScrollView.Owner == Owner) return;
        if (e.Kind is UIEventKind.Press or UIEventKind.Drag or UIEventKind.Scroll) ScrollView.HandleUIEvent(e);
    }
}
