using Quennbrook.Engine;

namespace Quennbrook.UI;

/// <summary>
/// Tints a widget by state (normal, hover, pressed, disabled) and raises <see cref="Clicked"/>.
/// Disabling the button disables its collider, so the event camera no longer hits it.
/// </summary>
public class Button : Component, IUIEventTarget
{
    private bool _hovered, _pressed;
    private bool _normalTaken;
    private Color _normal = Color.White;

    /// <summary>The widget tinted; the widget on the same object when not set.</summary>
    public Widget? TintTarget { get; set; }

    /// <summary>The resting colour; the target widget's colour when the button starts, unless set.</summary>
    public Color DefaultColor
    {
        get => _normal;
        set { _normal = value; _normalTaken = true; ApplyState(instant: true); }
    }

    public Color HoverColor { get; set; } = new(225 / 255f, 200 / 255f, 150 / 255f, 1f);
    public Color PressedColor { get; set; } = new(183 / 255f, 163 / 255f, 123 / 255f, 1f);
    public Color DisabledColor { get; set; } = Color.Gray;

    /// <summary>Seconds a colour change takes (0: at once).</summary>
    public float Duration { get; set; } = 0.2f;

    /// <summary>Sprite names by state on the target sprite (empty: unchanged).</summary>
    public string NormalSprite { get; set; } = string.Empty;
    public string HoverSprite { get; set; } = string.Empty;
    public string PressedSprite { get; set; } = string.Empty;
    public string DisabledSprite { get; set; } = string.Empty;

    [NotSaved] public CallbackList Clicked { get; } = new();

    /// <summary>True while the object's collider (if any) is enabled.</summary>
    public bool IsEnabled
    {
        get
        {
            var col = Owner.Get<Collider>();
            return IsActiveAndEnabled && (col == null || col.Enabled);
        }
        set
        {
            foreach (var c in Owner.GetAll<Collider>()) c.Enabled = value;
            if (!value) { _hovered = _pressed = false; }
            ApplyState(instant: true);
        }
    }

    public Widget? Target => TintTarget ??= Owner.Get<Widget>();

    protected override void OnStarted()
    {
        if (!_normalTaken && Target != null) { _normal = Target.Color; _normalTaken = true; }
        ApplyState(instant: true);
    }

    /// <summary>Takes over another button's resting colour (for a copy made while dragging).</summary>
    public void CopyDefaultColorFrom(Button other) => DefaultColor = other._normal;

    public virtual void HandleUIEvent(in UIEvent e)
    {
        if (!IsEnabled) return;
        switch (e.Kind)
        {
            case UIEventKind.Hover: _hovered = e.Flag; ApplyState(); break;
            case UIEventKind.Press: _pressed = e.Flag; ApplyState(); break;
            case UIEventKind.DragOver: if (e.Other == Owner) { _pressed = true; ApplyState(); } break;
            case UIEventKind.DragOut: if (e.Other == Owner) { _pressed = false; ApplyState(); } break;
            case UIEventKind.Click: OnClicked(); break;
        }
    }

    protected virtual void OnClicked() => Clicked.Invoke();

    private void ApplyState(bool instant = false)
    {
        var t = Target;
        if (t == null || !_normalTaken && !IsActiveAndEnabled) return;
        bool enabled = IsEnabledNoRecursion();
        var color = !enabled ? DisabledColor : _pressed ? PressedColor : _hovered ? HoverColor : _normal;
        var sprite = !enabled ? DisabledSprite : _pressed ? PressedSprite : _hovered ? HoverSprite : NormalSprite;
        if (t is Sprite s && sprite.Length > 0) s.SpriteName = sprite;
        if (instant || Duration <= 0 || !Owner.ActiveInHierarchy) { t.Color = color; return; }
        var tw = TweenColor.Begin(t.Owner, Duration, color);
        tw.Target = t;
    }

    private bool IsEnabledNoRecursion()
    {
        var col = Owner.Get<Collider>();
        return col == null || col.Enabled;
    }
}
