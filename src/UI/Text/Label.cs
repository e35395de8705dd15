using System.Numerics;
using System.Runtime.InteropServices;
using Quennbrook.Engine;

namespace Quennbrook.UI;

public enum TextOverflow
{
    /// <summary>Smaller font until the text fits the rectangle.</summary>
    ShrinkContent,
    /// <summary>Lines that do not fit are cut off.</summary>
    ClampContent,
    /// <summary>Wrapped at the width; the height follows the text.</summary>
    ResizeHeight,
    /// <summary>No wrapping; width and height follow the text.</summary>
    ResizeFreely,
}

public enum TextEffect { None, Shadow, Outline }

/// <summary>A text widget laid out with a real font.</summary>
public sealed class Label : Widget
{
    private string _text = string.Empty;
    private FontAsset? _font;
    private int _fontSize = 20;
    private TextAlignment _alignment;
    private TextOverflow _overflow = TextOverflow.ShrinkContent;
    private int _spacingX, _spacingY;
    private bool _markup = true;
    private int _maxLines;
    private TextEffect _effect;
    private Color _effectColor = Color.Black;
    private Vector2 _effectDistance = Vector2.One;
    private bool _gradient;
    private Color _gradientTop = Color.White, _gradientBottom = new(0.7f, 0.7f, 0.7f, 1);

    private bool _layoutDirty = true;
    private FontFace? _face;
    private int _faceGeneration;
    private string _processed = string.Empty;
    private Vector2 _printed;
    private readonly List<PrintedGlyph> _glyphs = new();

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_text == value) return;
            _text = value;
            Invalidate();
            MakeRoomFor(value);
        }
    }

    /// <summary>
    /// Room for printing <paramref name="text"/> made now, not when it is first shown (a label may get
    /// its longest text while hidden): at most a quad a character, and one more for each effect copy.
    /// </summary>
    public void MakeRoomFor(string text)
    {
        int quads = text.Length * (_effect == TextEffect.None ? 1 : _effect == TextEffect.Shadow ? 2 : 5);
        Geometry.Reserve(quads);
        _glyphs.EnsureCapacity(text.Length);
    }

    /// <summary>The font; the default font when none is set (or the one named is missing).</summary>
    public FontAsset? Font { get => _font; set { _font = value; Invalidate(); } }

    public int FontSize { get => _fontSize; set { value = Math.Clamp(value, 1, 256); if (_fontSize != value) { _fontSize = value; Invalidate(); } } }
    public TextAlignment Alignment { get => _alignment; set { _alignment = value; Invalidate(); } }
    public TextOverflow Overflow { get => _overflow; set { _overflow = value; Invalidate(); } }
    public int SpacingX { get => _spacingX; set { _spacingX = value; Invalidate(); } }

    /// <summary>Extra space between lines.</summary>
    public int SpacingY { get => _spacingY; set { if (_spacingY != value) { _spacingY = value; Invalidate(); } } }

    public bool SupportMarkup { get => _markup; set { _markup = value; Invalidate(); } }
    public int MaxLines { get => _maxLines; set { _maxLines = value; Invalidate(); } }
    public TextEffect Effect { get => _effect; set { _effect = value; MarkChanged(); } }
    public Color EffectColor { get => _effectColor; set { _effectColor = value; MarkChanged(); } }
    public Vector2 EffectDistance { get => _effectDistance; set { _effectDistance = value; MarkChanged(); } }
    public bool Gradient { get => _gradient; set { _gradient = value; MarkChanged(); } }
    public Color GradientTop { get => _gradientTop; set { _gradientTop = value; MarkChanged(); } }
    public Color GradientBottom { get => _gradientBottom; set { _gradientBottom = value; MarkChanged(); } }

    public override int Width { get => base.Width; set { if (base.Width != value) { base.Width = value; Invalidate(); } } }
    public override int Height { get => base.Height; set { if (base.Height != value) { base.Height = value; Invalidate(); } } }

    /// <summary>The text as printed: wrapped (line breaks added), clamped, markup kept.</summary>
    public string ProcessedText { get { EnsureLayout(); return _processed; } }

    /// <summary>Size of the printed text in UI units.</summary>
    public Vector2 PrintedSize { get { EnsureLayout(); return _printed; } }

    /// <summary>Font size after shrinking.</summary>
    public int FinalFontSize { get { EnsureLayout(); return _face?.Size ?? _fontSize; } }

    /// <summary>The face the text is printed with (null when no font can be read).</summary>
    public FontFace? Face { get { EnsureLayout(); return _face; } }

    public override Texture? MainTexture { get { EnsureLayout(); return _face?.Atlas; } }

    private void Invalidate()
    {
        _layoutDirty = true;
        MarkChanged();
    }

    protected override bool NeedsRebuild() => _face != null && _face.Generation != _faceGeneration;

    internal TextSettings Settings(float maxWidth, float maxHeight) => new()
    {
        SpacingX = _spacingX, SpacingY = _spacingY, MaxWidth = maxWidth, MaxHeight = maxHeight,
        MaxLines = _maxLines, Markup = _markup, Alignment = EffectiveAlignment, AlignWidth = Width,
    };

    public TextAlignment EffectiveAlignment => _alignment != TextAlignment.Automatic ? _alignment : ((int)Pivot % 3) switch
    {
        0 => TextAlignment.Left,
        1 => TextAlignment.Center,
        _ => TextAlignment.Right,
    };

    /// <summary>Lays the text out now if anything changed.</summary>
    public void EnsureLayout()
    {
        if (!_layoutDirty) return;
        _layoutDirty = false;
        var font = _font ?? Fonts.Default;
        _face = Fonts.Face(font, _fontSize);
        if (_face == null) { _processed = _text; _printed = Vector2.Zero; return; }
        bool fits;
        switch (_overflow)
        {
            case TextOverflow.ResizeFreely:
                _processed = TextLayout.Wrap(_text, _face, Settings(0, 0), out _);
                _printed = TextLayout.Measure(_processed, _face, Settings(0, 0));
                base.Width = Math.Max(2, (int)MathF.Ceiling(_printed.X));
                base.Height = Math.Max(2, (int)MathF.Ceiling(_printed.Y));
                break;
            case TextOverflow.ResizeHeight:
                _processed = TextLayout.Wrap(_text, _face, Settings(Width, 0), out _);
                _printed = TextLayout.Measure(_processed, _face, Settings(Width, 0));
                base.Height = Math.Max(2, (int)MathF.Ceiling(_printed.Y));
                break;
            case TextOverflow.ClampContent:
                _processed = TextLayout.Wrap(_text, _face, Settings(Width, Height), out _);
                _printed = TextLayout.Measure(_processed, _face, Settings(Width, Height));
                break;
            default:
                _processed = TextLayout.Wrap(_text, _face, Settings(Width, Height), out fits);
                if (!fits)
                {
                    // The largest size at which the text fits, by halving the range of sizes.
                    int lo = 1, hi = _fontSize - 1;
                    FontFace best = Fonts.Face(font, 1)!;
                    while (lo <= hi)
                    {
                        int mid = (lo + hi) / 2;
                        var f = Fonts.Face(font, mid)!;
                        TextLayout.Wrap(_text, f, Settings(Width, Height), out fits);
                        if (fits) { best = f; lo = mid + 1; } else hi = mid - 1;
                    }
                    _face = best;
                    _processed = TextLayout.Wrap(_text, _face, Settings(Width, Height), out _);
                }
                _printed = TextLayout.Measure(_processed, _face, Settings(Width, Height));
                break;
        }
    }

    /// <summary>Top-left of the printed block in the widget's space.</summary>
    private Vector2 TextOrigin()
    {
        var r = LocalRect;
        int row = (int)Pivot / 3; // 0 top, 1 middle, 2 bottom
        float free = Height - _printed.Y;
        float top = r.W - (row == 0 ? 0 : row == 1 ? MathF.Round(free / 2) : free);
        return new Vector2(r.X, top);
    }

    protected override void Fill(WidgetGeometry geometry, float finalAlpha)
    {
        EnsureLayout();
        if (_face == null || _processed.Length == 0) return;
        _faceGeneration = _face.Generation;
        _glyphs.Clear();
        var baseColor = FinalColor(finalAlpha);
        TextLayout.Print(_processed, _face, Settings(Width, Height), baseColor, _glyphs);
        var atlas = _face.Atlas;
        var origin = TextOrigin();
        float lineStep = _face.LineHeight + _spacingY;
        if (_effect != TextEffect.None)
        {
            var ec = _effectColor with { A = _effectColor.A * finalAlpha };
            var d = _effectDistance;
            if (_effect == TextEffect.Shadow) AddGlyphs(geometry, atlas, origin + new Vector2(d.X, -d.Y), lineStep, ec, false);
            else
            {
                AddGlyphs(geometry, atlas, origin + new Vector2(d.X, -d.Y), lineStep, ec, false);
                AddGlyphs(geometry, atlas, origin + new Vector2(-d.X, d.Y), lineStep, ec, false);
                AddGlyphs(geometry, atlas, origin + new Vector2(d.X, d.Y), lineStep, ec, false);
                AddGlyphs(geometry, atlas, origin + new Vector2(-d.X, -d.Y), lineStep, ec, false);
            }
        }
        AddGlyphs(geometry, atlas, origin, lineStep, default, true);
    }

    private void AddGlyphs(WidgetGeometry geometry, Texture atlas, Vector2 origin, float lineStep, Color effectColor, bool main)
    {
        float iw = 1f / atlas.Width, ih = 1f / atlas.Height;
        foreach (var g in _glyphs)
        {
            var min = new Vector2(origin.X + g.Min.X, origin.Y - g.Max.Y);
            var max = new Vector2(origin.X + g.Max.X, origin.Y - g.Min.Y);
            var uvMin = new Vector2(g.AtlasRect.X * iw, g.AtlasRect.Y * ih);
            var uvMax = new Vector2(g.AtlasRect.XMax * iw, g.AtlasRect.YMax * ih);
            Color top, bottom;
            if (!main) { top = bottom = effectColor with { A = effectColor.A * (g.Color.A / MathF.Max(Color.A, 1e-6f)) }; }
            else if (_gradient)
            {
                float lineTop = MathF.Floor(g.Min.Y / lineStep) * lineStep;
                float t0 = (g.Min.Y - lineTop) / (_face!.LineHeight), t1 = (g.Max.Y - lineTop) / _face.LineHeight;
                top = g.Color * Color.Lerp(_gradientTop, _gradientBottom, t0);
                bottom = g.Color * Color.Lerp(_gradientTop, _gradientBottom, t1);
            }
            else top = bottom = g.Color;
            geometry.AddQuad(min, max, uvMin, uvMax, bottom, top);
        }
    }

    /// <summary>
    /// Approximate positions (widget space: left edge, middle of the line) of every printed character
    /// of <see cref="ProcessedText"/>, with the character's index in that text.
    /// </summary>
    public void CharacterPositions(List<Vector2> positions, List<int> indices)
    {
        EnsureLayout();
        positions.Clear();
        indices.Clear();
        if (_face == null) return;
        // Printed straight into the caller's list, then moved into place: no list of its own each time.
        TextLayout.Print(_processed, _face, Settings(Width, Height), Color.White, null, positions, indices);
        var origin = TextOrigin();
        var at = CollectionsMarshal.AsSpan(positions);
        for (int i = 0; i < at.Length; i++) at[i] = new Vector2(origin.X + at[i].X, origin.Y - at[i].Y);
    }

    /// <summary>Index into <see cref="ProcessedText"/> of the character nearest a point in widget space; -1 for an empty text.</summary>
    public int CharacterIndexAt(Vector2 local)
    {
        var pos = new List<Vector2>();
        var idx = new List<int>();
        CharacterPositions(pos, idx);
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < pos.Count; i++)
        {
            float d = MathF.Abs(pos[i].Y - local.Y) * 4 + MathF.Abs(pos[i].X - local.X);
            if (d < bestD) { bestD = d; best = idx[i]; }
        }
        return best;
    }

    /// <summary>Sets the size to the printed text (plus nothing): for labels that resize freely this happens by itself.</summary>
    public void MakePixelPerfect()
    {
        EnsureLayout();
        base.Width = Math.Max(2, (int)MathF.Ceiling(_printed.X));
        base.Height = Math.Max(2, (int)MathF.Ceiling(_printed.Y));
    }
}
