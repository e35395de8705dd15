/*
 * Holds typed text and mirrors it on a label. UI events set the selection, delete or submit, while
 * OnFrame polls the typed text and hands it to Append for filtering. Append and Backspace both end
 * in the Value setter, which cuts to the limit, redraws through Show and only then raises
 * ValueChanged, so listeners find the label up to date.
 */
using Quennbrook.Engine;

namespace Quennbrook.UI;

public enum InputValidation { None, Integer, Float, Alphanumeric, Name }

/// <summary>
/// A field the player types into: selected by a click, it takes typed text and Backspace, and
/// Enter submits. Shows its value (or the default text while empty) on its label.
/// </summary>
public sealed class TextInput : Component, IUIEventTarget
{
    private string _value = string.Empty;
    private bool _selected;
    /// <summary>
    /// Null until DefaultText is assigned, which tells OnStarted to take the label's text; an
    /// assigned empty string is kept.
    /// </summary>
    private string? _defaultText;

    public Label? Label { get; set; }
    /// <summary>Shown while the value is empty; the label's own text when the input starts, unless set.</summary>
    public string DefaultText { get => _defaultText ?? string.Empty; set { _defaultText = value; Show(); } }
    /// <summary>0: no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>
    /// Applied in Append; assigning Value directly enforces just the character limit.
    /// </summary>
    public InputValidation Validation { get; set; }
    public bool IsPassword { get; set; }
    public Color ActiveTextColor { get; set; } = Color.White;

    [NotSaved] public CallbackList ValueChanged { get; } = new();
    [NotSaved] public CallbackList Submitted { get; } = new();

    /// <summary>The input being changed or submitted during a callback.</summary>
    public static TextInput? Current { get; private set; }

    public bool IsSelected => _selected;

    public string Value
    {
        get => _value;
        set
        {
            value ??= string.Empty;
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            // Compared after the cut: with a limit of 3 and "abc" held, assigning "abcd" raises
            // nothing.
            if (_value == value) return;
            _value = value;
            Show();
            Raise(ValueChanged);
        }
    }

    protected override void OnStarted()
    {
        Label ??= Owner.FindInChildren<Label>();
        // Must come before Show, which overwrites the label's text.
        if (_defaultText == null) _defaultText = Label?.Text ?? string.Empty;
        Show();
    }

    public void HandleUIEvent(in UIEvent e)
    {
        switch (e.Kind)
        {
            case UIEventKind.Select: _selected = e.Flag; Show(); break;
            case UIEventKind.Key when _selected && e.Key == Key.Backspace:
                // A trailing surrogate pair is removed whole: "a" plus an emoji goes from length 3
                // to 1.
                if (_value.Length > 0) Value = _value[..^(char.IsLowSurrogate(_value[^1]) && _value.Length > 1 ? 2 : 1)];
                break;
            case UIEventKind.Submit when _selected: Submit(); break;
        }
    }

    protected override void OnFrame()
    {
        if (!_selected) return;
        var typed = Input.TypedText;
        if (typed.Length > 0) Append(typed);
    }

    /// <summary>Adds text as if typed; characters the validation refuses are dropped.</summary>
    public void Append(string text)
    {
        var sb = new System.Text.StringBuilder(_value);
        foreach (char c in text)
        {
            if (c < ' ' || c == '\u007f') continue;
            // Tested against the text built so far, this call's characters included: under Float,
            // "1.2.3" typed into an empty field becomes "1.23".
            if (!Accepts(sb, c)) continue;
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            sb.Append(c);
        }
        Value = sb.ToString();
    }

    private bool Accepts(System.Text.StringBuilder current, char c) => Validation switch
    {
        InputValidation.Integer => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0),
        InputValidation.Float => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0) || (c == '.' && current.ToString().IndexOf('.') < 0),
        InputValidation.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        InputValidation.Name => char.IsLetter(c) || (c == ' ' && current.Length > 0 && current[^1] != ' '),
        _ => true,
    };

    public void Submit() => Raise(Submitted);

    private void Raise(CallbackList list)
    {
        // Restored afterwards, even on an exception, so a callback that changes another input gets
        // this one back as Current.
        var prev = Current;
        Current = this;
        try { list.Invoke(); }
        finally { Current = prev; }
    }

    private void Show()
    {
        if (Label == null) return;
        // Selecting an empty field replaces the default text with a bare "|". The cursor is part
        // of Label.Text, so read the content from Value.
        if (_value.Length == 0 && !_selected) { Label.Text = DefaultText; return; }
        var shown = IsPassword ? new string('*', _value.Length) : _value;
        Label.SupportMarkup = false;
        Label.Text = _selected ? shown + "|" : shown;
        Label.Color = ActiveTextColor with { A = Label.Color.A };
    }
}
