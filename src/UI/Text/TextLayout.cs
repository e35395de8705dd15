using System.Globalization;
using System.Numerics;
using System.Text;
using Quennbrook.Engine;

namespace Quennbrook.UI;

public enum TextAlignment { Automatic = 0, Left = 1, Center = 2, Right = 3 }

/// <summary>How a text is set: spacing, limits and alignment, in UI units.</summary>
public struct TextSettings
{
    public float SpacingX;
    public float SpacingY;
    /// <summary>Wrap width; 0 or less: no wrapping.</summary>
    public float MaxWidth;
    /// <summary>Height limit for <see cref="TextLayout.Wrap"/>; 0 or less: none.</summary>
    public float MaxHeight;
    public int MaxLines;
    public bool Markup;
    public TextAlignment Alignment;
    /// <summary>Width lines are aligned in; the printed width when 0.</summary>
    public float AlignWidth;
}

/// <summary>One printed glyph: its quad in text space (x right, y down from the top-left), its colour and its character index.</summary>
public readonly record struct PrintedGlyph(Vector2 Min, Vector2 Max, RectF AtlasRect, Color Color, int Index);

/// <summary>
/// Lays text out with a font face: colour markup ("[rrggbb]", "[rrggbbaa]", "[-]"), line breaks,
/// wrapping at a width (between words, and between any two CJK characters), alignment.
/// </summary>
public static class TextLayout
{
    // Characters a line should not start with.
    private const string NoLineStart = "，。、！？；：）」』】》”’,.!?;:)]}%";

    /// <summary>Length of a markup tag at <paramref name="i"/>, 0 when there is none; <paramref name="color"/> set for a colour, null for "[-]".</summary>
    public static int MarkupAt(ReadOnlySpan<char> text, int i, out Color? color)
    {
        color = null;
        if (text[i] != '[') return 0;
        if (i + 2 < text.Length && text[i + 1] == '-' && text[i + 2] == ']') return 3;
        if (i + 7 < text.Length && text[i + 7] == ']' && ParseHex(text.Slice(i + 1, 6), out var rgb))
        {
            color = new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);
            return 8;
        }
        if (i + 9 < text.Length && text[i + 9] == ']' && ParseHex(text.Slice(i + 1, 8), out var rgba))
        {
            color = new Color(((rgba >> 24) & 255) / 255f, ((rgba >> 16) & 255) / 255f, ((rgba >> 8) & 255) / 255f, (rgba & 255) / 255f);
            return 10;
        }
        return 0;
    }

    private static bool ParseHex(ReadOnlySpan<char> s, out uint v) =>
        uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out v);

    /// <summary>The text with its markup removed.</summary>
    public static string StripMarkup(string text)
    {
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            int n = MarkupAt(text, i, out _);
            if (n > 0) { i += n - 1; continue; }
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    private static bool IsCjk(int c) => c >= 0x2E80;

    private static float AdvanceOf(FontFace face, int cp, float spacingX)
    {
        if (cp == '\t') return face.TryGetGlyph(' ', out var sp) ? sp.Advance * 4 : face.Size * 2;
        return face.TryGetGlyph(cp, out var g) ? g.Advance + spacingX : spacingX;
    }

    /// <summary>Line widths and count of a text that is already broken into lines.</summary>
    public static Vector2 Measure(string text, FontFace face, in TextSettings s)
    {
        face.Prepare(text);
        float width = 0, line = 0;
        int lines = 1;
        bool any = false;
        for (int i = 0; i < text.Length; i++)
        {
            if (s.Markup) { int n = MarkupAt(text, i, out _); if (n > 0) { i += n - 1; continue; } }
            char ch = text[i];
            if (ch == '\n') { width = MathF.Max(width, TrimSpacing(line, s)); line = 0; lines++; continue; }
            if (ch == '\r') continue;
            int cp = CodepointAt(text, ref i);
            line += AdvanceOf(face, cp, s.SpacingX);
            any = true;
        }
        width = MathF.Max(width, TrimSpacing(line, s));
        if (!any && lines == 1) return Vector2.Zero;
        return new Vector2(width, lines * face.LineHeight + (lines - 1) * s.SpacingY);
    }

    private static float TrimSpacing(float line, in TextSettings s) => line > 0 ? line - s.SpacingX : 0;

    private static int CodepointAt(string text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) return char.ConvertToUtf32(c, text[++i]);
        return c;
    }

    // Wrapping runs whenever a label's text or size changes (list rows, bubbles): its builder is kept.
    [ThreadStatic] private static StringBuilder? t_wrap;

    // The text itself when wrapping left it as it was (most short lines), so nothing new is made.
    private static string Result(StringBuilder sb, string text)
    {
        // A very long text's builder is not kept.
        if (sb.Capacity > 16 * 1024) t_wrap = null;
        if (sb.Length == text.Length)
        {
            bool same = true;
            int at = 0;
            foreach (var chunk in sb.GetChunks())
            {
                if (!chunk.Span.SequenceEqual(text.AsSpan(at, chunk.Length))) { same = false; break; }
                at += chunk.Length;
            }
            if (same) return text;
        }
        return sb.ToString();
    }

    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than <see cref="TextSettings.MaxWidth"/>: a
    /// space where a line breaks becomes the line break, otherwise one is inserted. Markup stays.
    /// </summary>
    /// <param name="fits">False when the lines exceed the height or line limit (the result then holds only the lines that fit).</param>
    public static string Wrap(string text, FontFace face, in TextSettings s, out bool fits)
    {
        face.Prepare(text);
        fits = true;
        float max = s.MaxWidth > 0 ? s.MaxWidth : float.PositiveInfinity;
        var sb = t_wrap ??= new StringBuilder(256);
        sb.Clear();
        float line = 0;
        int lineStart = 0;        // index in sb where the current line starts
        int breakAt = -1;         // index in sb of a break opportunity
        bool breakIsSpace = false;
        float widthAtBreak = 0;   // line width up to the break opportunity
        int lines = 1;
        int maxLines = s.MaxLines > 0 ? s.MaxLines : int.MaxValue;
        if (s.MaxHeight > 0)
            maxLines = Math.Min(maxLines, Math.Max(1, (int)MathF.Floor((s.MaxHeight + s.SpacingY + 0.01f) / (face.LineHeight + s.SpacingY))));

        for (int i = 0; i < text.Length; i++)
        {
            if (s.Markup)
            {
                int n = MarkupAt(text, i, out _);
                if (n > 0) { sb.Append(text, i, n); i += n - 1; continue; }
            }
            char ch = text[i];
            if (ch == '\n')
            {
                if (++lines > maxLines) { fits = false; return Result(sb, text); }
                sb.Append('\n');
                line = 0; lineStart = sb.Length; breakAt = -1;
                continue;
            }
            int start = i;
            int cp = CodepointAt(text, ref i);
            float adv = AdvanceOf(face, cp, s.SpacingX);
            bool cjk = IsCjk(cp);

            if (ch == ' ')
            {
                breakAt = sb.Length; breakIsSpace = true; widthAtBreak = line;
                sb.Append(' ');
                line += adv;
                continue;
            }
            if (cjk && sb.Length > lineStart && NoLineStart.IndexOf(ch) < 0)
            {
                breakAt = sb.Length; breakIsSpace = false; widthAtBreak = line;
            }
            if (line + adv - s.SpacingX > max && sb.Length > lineStart)
            {
                if (++lines > maxLines) { fits = false; return Result(sb, text); }
                if (breakAt > lineStart)
                {
                    if (breakIsSpace) sb[breakAt] = '\n';
                    else sb.Insert(breakAt, '\n');
                    lineStart = breakAt + 1;
                    line = Measure(StripMarkup(sb.ToString(lineStart, sb.Length - lineStart)), face, s with { Markup = false }).X;
                    if (line > 0) line += s.SpacingX;
                }
                else
                {
                    sb.Append('\n');
                    lineStart = sb.Length;
                    line = 0;
                }
                breakAt = -1;
            }
            sb.Append(text, start, i - start + 1);
            line += adv;
            if (cjk && NoLineStart.IndexOf(ch) < 0) { breakAt = sb.Length; breakIsSpace = false; }
        }
        return Result(sb, text);
    }

    /// <summary>
    /// Prints a text that is already broken into lines: glyph quads, and for every printed character
    /// its position (left edge, middle of its line; y grows downwards) and its index in <paramref name="text"/>.
    /// </summary>
    public static Vector2 Print(string text, FontFace face, in TextSettings s, Color baseColor,
        List<PrintedGlyph>? glyphs, List<Vector2>? positions = null, List<int>? indices = null)
    {
        face.Prepare(text);
        var size = Measure(text, face, s);
        float alignWidth = s.AlignWidth > 0 ? s.AlignWidth : size.X;
        Span<Color> stack = stackalloc Color[16];
        int depth = 0;
        var color = baseColor;
        float y = 0;
        int i = 0;
        while (i <= text.Length)
        {
            // One line at a time, so its width is known for the alignment.
            int end = text.IndexOf('\n', i);
            if (end < 0) end = text.Length;
            float lineWidth = LineWidth(text, i, end, face, s);
            float x = s.Alignment switch
            {
                TextAlignment.Center => MathF.Round((alignWidth - lineWidth) / 2),
                TextAlignment.Right => alignWidth - lineWidth,
                _ => 0,
            };
            for (int k = i; k < end; k++)
            {
                if (s.Markup)
                {
                    int n = MarkupAt(text, k, out var c);
                    if (n > 0)
                    {
                        if (c is { } push) { if (depth < stack.Length) stack[depth++] = color; color = push with { A = push.A * baseColor.A }; }
                        else if (depth > 0) color = stack[--depth];
                        k += n - 1;
                        continue;
                    }
                }
                if (text[k] == '\r') continue;
                int idx = k;
                int cp = CodepointAt(text, ref k);
                positions?.Add(new Vector2(x, y + face.LineHeight / 2));
                indices?.Add(idx);
                if (face.TryGetGlyph(cp, out var g))
                {
                    if (g.HasImage && color.A > 0 && glyphs != null)
                    {
                        var min = new Vector2(x + g.OffsetX, y + g.OffsetY);
                        glyphs.Add(new PrintedGlyph(min, min + new Vector2(g.Width, g.Height), g.AtlasRect, color, idx));
                    }
                    x += (cp == '\t' ? AdvanceOf(face, cp, s.SpacingX) : g.Advance + s.SpacingX);
                }
            }
            y += face.LineHeight + s.SpacingY;
            i = end + 1;
        }
        return size;
    }

    private static float LineWidth(string text, int start, int end, FontFace face, in TextSettings s)
    {
        float w = 0;
        for (int k = start; k < end; k++)
        {
            if (s.Markup) { int n = MarkupAt(text, k, out _); if (n > 0) { k += n - 1; continue; } }
            if (text[k] == '\r') continue;
            int cp = CodepointAt(text, ref k);
            w += AdvanceOf(face, cp, s.SpacingX);
        }
        return TrimSpacing(w, s);
    }
}
