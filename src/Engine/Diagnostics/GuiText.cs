using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>
/// Lays out GUI label text with the default font (the one the UI uses, so CJK and Vietnamese
/// print): lines split at line breaks and, given a width, before a character that would cross it;
/// glyphs placed from the top-left of the label's area.
/// </summary>
public static class GuiText
{
    /// <summary>One glyph image to draw: where on screen and where in the face's atlas.</summary>
    public readonly record struct Placed(RectF Screen, RectF Atlas);

    /// <summary>Hands <paramref name="sink"/> every glyph with an image; the printed size comes back. A <paramref name="maxWidth"/> of 0 never wraps.</summary>
    public static Vector2 Layout<TSink>(FontFace face, string text, Vector2 origin, ref TSink sink, float maxWidth = 0) where TSink : struct, IGlyphSink
    {
        face.Prepare(text);
        float x = 0, y = 0, width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                width = MathF.Max(width, x);
                x = 0;
                y += face.LineHeight;
                continue;
            }
            if (c == '\r') continue;
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(c, text[++i]);
            if (!face.TryGetGlyph(cp, out var g)) continue;
            // A line keeps at least one character, so a narrow area still shows the text.
            if (maxWidth > 0 && x > 0 && x + g.Advance > maxWidth)
            {
                width = MathF.Max(width, x);
                x = 0;
                y += face.LineHeight;
                if (cp == ' ') continue;
            }
            if (g.HasImage)
                sink.Add(new Placed(new RectF(origin.X + x + g.OffsetX, origin.Y + y + g.OffsetY, g.Width, g.Height), g.AtlasRect));
            x += g.Advance;
        }
        width = MathF.Max(width, x);
        return new Vector2(width, text.Length == 0 ? 0 : y + face.LineHeight);
    }

    public static Vector2 Measure(string text, int fontSize, float maxWidth = 0)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var face = Fonts.Face(null, fontSize);
        if (face == null) return new Vector2(text.Length * fontSize * 0.6f, fontSize);
        var none = default(NoSink);
        return Layout(face, text, Vector2.Zero, ref none, maxWidth);
    }

    public interface IGlyphSink
    {
        void Add(in Placed glyph);
    }

    private struct NoSink : IGlyphSink
    {
        public readonly void Add(in Placed glyph) { }
    }
}
