using Quennbrook.Engine;

namespace Quennbrook.UI;

/// <summary>A label that shows the last lines of a growing list of paragraphs (chat, logs); the wheel scrolls back.</summary>
public sealed class TextList : Component, IUIEventTarget
{
    private readonly List<string> _paragraphs = new();
    private int _scroll; // lines scrolled back from the end

    public Label? Label { get; set; }
    /// <summary>Oldest paragraphs are dropped beyond this many.</summary>
    public int ParagraphHistory { get; set; } = 100;

    public IReadOnlyList<string> Paragraphs => _paragraphs;

    protected override void OnStarted()
    {
        Label ??= Owner.Get<Label>() ?? Owner.FindInChildren<Label>();
        Rebuild();
    }

    public void Add(string text)
    {
        _paragraphs.Add(text ?? string.Empty);
        while (_paragraphs.Count > ParagraphHistory) _paragraphs.RemoveAt(0);
        _scroll = 0;
        Rebuild();
    }

    public void Clear()
    {
        _paragraphs.Clear();
        _scroll = 0;
        Rebuild();
    }

    /// <summary>Lines scrolled back from the newest.</summary>
    public int ScrollOffset
    {
        get => _scroll;
        set { _scroll = Math.Max(0, value); Rebuild(); }
    }

    public void HandleUIEvent(in UIEvent e)
    {
        if (e.Kind == UIEventKind.Scroll) ScrollOffset += e.Value > 0 ? 1 : -1;
    }

    private void Rebuild()
    {
        var label = Label ??= Owner?.Get<Label>();
        if (label == null) return;
        var face = Fonts.Face(label.Font, label.FontSize);
        if (face == null) return;
        // Wrap every paragraph to the width and keep the lines that fit, newest at the bottom.
        var lines = new List<string>();
        var s = label.Settings(label.Width, 0);
        foreach (var p in _paragraphs) lines.AddRange(TextLayout.Wrap(p, face, s, out _).Split('\n'));
        int fit = Math.Max(1, (int)((label.Height + label.SpacingY) / (face.LineHeight + label.SpacingY)));
        _scroll = Math.Min(_scroll, Math.Max(0, lines.Count - fit));
        int end = lines.Count - _scroll;
        int start = Math.Max(0, end - fit);
        label.Overflow = TextOverflow.ClampContent;
        label.Text = string.Join('\n', lines.GetRange(start, end - start));
    }
}
