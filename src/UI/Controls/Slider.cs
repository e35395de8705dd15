using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value from 0 to 1 shown by a foreground widget (a filled sprite, or one whose size follows
/// the value) and an optional thumb. Without <see cref="Interactive"/> it is a progress bar.
/// </summary>
public class Slider : Component, IUIEventTarget
{
    private float _value = 1;
    private bool _started;

    public Widget? Foreground { get; set; }
    public SceneObject? Thumb { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    /// <summary>0 or 1: continuous; otherwise the value snaps to that many steps.</summary>
    public int NumberOfSteps { get; set; }
    public bool Interactive { get; set; } = true;

    [NotSaved] public CallbackList ValueChanged { get; } = new();

    /// <summary>The slider being changed during a <see cref="ValueChanged"/> callback.</summary>
    public static Slider? Current { get; private set; }

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
            if (_value == v && _started) return;
            _value = v;
            // Before the start the foreground may not be set up yet (templates fill fields in tree order);
            // one a script made on a shown object is, and would show its full size until the start.
            if (_started) Refresh();
            else if (IsActiveAndEnabled && Foreground != null)
            {
                Refresh();
                _sizedBeforeStart = true;
            }
            var prev = Current;
            Current = this;
            try { ValueChanged.Invoke(); }
            finally { Current = prev; }
        }
    }

    private int _fullSize = -1;
    private bool _sizedBeforeStart;

    protected override void OnStarted()
    {
        _started = true;
        // A size taken before the start came from a foreground already shrunk to the value since.
        if (!_sizedBeforeStart) _fullSize = -1;
        Refresh();
    }

    protected bool IsHorizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    protected bool IsInverted => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Shows the value on the foreground and thumb.</summary>
    public virtual void Refresh()
    {
        var fg = Foreground;
        if (fg is Sprite { Type: SpriteType.Filled } s)
        {
            s.FillDirection = IsHorizontal ? FillDirection.Horizontal : FillDirection.Vertical;
            s.Invert = IsInverted;
            s.FillAmount = _value;
        }
        else if (fg != null)
        {
            if (_fullSize < 0) _fullSize = IsHorizontal ? fg.Width : fg.Height;
            int size = Math.Max(2, (int)MathF.Round(_fullSize * _value));
            if (IsHorizontal) fg.Width = size; else fg.Height = size;
        }
        if (Thumb != null && fg != null)
        {
            var r = fg.LocalRect;
            float full = _fullSize > 0 ? _fullSize : IsHorizontal ? fg.Width : fg.Height;
            float t = IsInverted ? 1 - _value : _value;
            var p = IsHorizontal
                ? fg.Owner.TransformPoint(new Vector3(r.X + full * t, (r.Y + r.W) / 2, 0))
                : fg.Owner.TransformPoint(new Vector3((r.X + r.Z) / 2, r.Y + full * t, 0));
            Thumb.Position = p;
        }
    }

    public virtual void HandleUIEvent(in UIEvent e)
    {
        if (!Interactive) return;
        if (e.Kind == UIEventKind.Press && e.Flag || e.Kind == UIEventKind.Drag)
        {
            var cam = EventCamera.For(Owner);
            if (cam != null) Value = ValueAt(cam.LastPointer);
        }
        else if (e.Kind == UIEventKind.Key)
        {
            float step = NumberOfSteps > 1 ? 1f / (NumberOfSteps - 1) : 0.125f;
            if (e.Key is Key.Right or Key.Up) Value += IsInverted ? -step : step;
            else if (e.Key is Key.Left or Key.Down) Value -= IsInverted ? -step : step;
        }
    }

    /// <summary>The value under a screen point (pixels from the top-left).</summary>
    public float ValueAt(Vector2 screen)
    {
        var fg = Foreground;
        var root = UIRoot.FindFor(Owner);
        if (fg == null || root == null) return _value;
        var local = fg.Owner.InverseTransformPoint(root.ScreenToWorld(screen));
        var r = fg.LocalRect;
        float full = _fullSize > 0 ? _fullSize : IsHorizontal ? fg.Width : fg.Height;
        float t = IsHorizontal ? (local.X - r.X) / full : (local.Y - r.Y) / full;
        t = Math.Clamp(t, 0, 1);
        return IsInverted ? 1 - t : t;
    }
}

/// <summary>A slider whose thumb covers <see cref="BarSize"/> of the track; scroll views drive and follow it.</summary>
public sealed class ScrollBar : Slider
{
    private float _barSize = 1;

    /// <summary>Part of the track the thumb covers (the visible part of the content), 0 to 1.</summary>
    public float BarSize
    {
        get => _barSize;
        set { _barSize = Math.Clamp(value, 0f, 1f); Refresh(); }
    }

    /// <summary>The widget drawn as the thumb; sized and placed along the track.</summary>
    public Widget? ThumbWidget { get; set; }
    public Widget? Track { get; set; }

    public override void Refresh()
    {
        var track = Track;
        var thumb = ThumbWidget;
        if (track == null || thumb == null) return;
        var r = track.LocalRect;
        bool h = IsHorizontal;
        float length = h ? r.Z - r.X : r.W - r.Y;
        float size = MathF.Max(length * _barSize, 8);
        float free = length - size;
        // From the left (horizontal) or the bottom (vertical); inverted bars start at the other end.
        float t = IsInverted ? 1 - Value : Value;
        var po = PivotMath.Offset(thumb.Pivot);
        if (h)
        {
            thumb.Width = (int)size;
            thumb.Owner.Position = track.Owner.TransformPoint(new Vector3(r.X + free * t + size * po.X, (r.Y + r.W) / 2, 0));
        }
        else
        {
            thumb.Height = (int)size;
            thumb.Owner.Position = track.Owner.TransformPoint(new Vector3((r.X + r.Z) / 2, r.Y + free * t + size * po.Y, 0));
        }
    }

    public override void HandleUIEvent(in UIEvent e)
    {
        if (!Interactive || Track == null) return;
        if (e.Kind == UIEventKind.Drag)
        {
            float upp = UIRoot.FindFor(Owner)?.UnitsPerPixel ?? 1;
            var r = Track.LocalRect;
            float length = (IsHorizontal ? r.Z - r.X : r.W - r.Y) * (1 - _barSize);
            if (length <= 0) return;
            float d = (IsHorizontal ? e.Delta.X : e.Delta.Y) * upp / length;
            Value += IsInverted ? -d : d;
        }
    }
}
