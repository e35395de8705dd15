using Quennbrook.Engine;

namespace Quennbrook.UI;

/// <summary>An on/off switch: a click flips it; toggles sharing a group number act as radio buttons.</summary>
public sealed class Toggle : Component, IUIEventTarget
{
    private static readonly List<Toggle> s_all = new();
    private bool _value;
    private bool _started;

    /// <summary>Toggles with the same non-zero group: at most one is on.</summary>
    public int Group { get; set; }
    /// <summary>The value before the toggle has started; read by code before its first frame.</summary>
    public bool StartsActive { get; set; }
    /// <summary>In a group, whether clicking the one that is on may switch it off.</summary>
    public bool OptionCanBeNone { get; set; }
    /// <summary>Shown while the toggle is on.</summary>
    public Widget? Checkmark { get; set; }

    [NotSaved] public CallbackList Changed { get; } = new();

    /// <summary>The toggle being changed during a <see cref="Changed"/> callback.</summary>
    public static Toggle? Current { get; private set; }

    public bool Value
    {
        get => _started ? _value : StartsActive;
        set => Set(value, notify: true);
    }

    protected override void OnEnabled() => s_all.Add(this);
    protected override void OnDisabled() => s_all.Remove(this);

    protected override void OnStarted()
    {
        _started = true;
        _value = StartsActive;
        if (Checkmark != null) Checkmark.Alpha = _value ? 1 : 0;
    }

    public void HandleUIEvent(in UIEvent e)
    {
        if (e.Kind != UIEventKind.Click) return;
        var col = Owner.Get<Collider>();
        if (col != null && !col.Enabled) return;
        if (Group != 0 && Value && !OptionCanBeNone) return;
        Value = !Value;
    }

    /// <summary>Sets the value at once; listeners hear of it when <paramref name="notify"/> and it changed.</summary>
    public void Set(bool value, bool notify = true)
    {
        if (!_started) { StartsActive = value; }
        if (_started && _value == value) return;
        bool was = _started ? _value : !value;
        _value = value;
        if (!_started) StartsActive = value;
        if (value && Group != 0)
            foreach (var other in s_all.ToArray())
                if (other != this && other.Group == Group && other.Value) other.Set(false, notify);
        if (Checkmark != null) Checkmark.Alpha = value ? 1 : 0;
        if (notify && was != value)
        {
            var prev = Current;
            Current = this;
            try { Changed.Invoke(); }
            finally { Current = prev; }
        }
    }

    internal static void ResetAll() => s_all.Clear();
}
