using System.Numerics;
using System.Runtime.InteropServices;
using Quennbrook.Engine;

namespace Quennbrook.UI;

/// <summary>
/// Measuring texts the way a label would print them, without a label in the scene: point it at a
/// label (or a font and size), then ask for printed sizes, wrapped texts and character positions.
/// </summary>
public static class TextMeasure
{
    private static FontAsset? s_font;
    private static int s_size = 20;
    private static TextSettings s_settings = new() { Markup = true };
    private static Pivot s_pivot = Pivot.TopLeft;
    private static int s_width, s_height;

    public static FontFace? Face => Fonts.Face(s_font, s_size);

    /// <summary>Wrap width for <see cref="Wrap"/>; 0 for none (set after <see cref="Use(Label)"/> to measure without wrapping).</summary>
    public static float MaxWidth
    {
        get => s_settings.MaxWidth;
        set => s_settings.MaxWidth = value;
    }

    /// <summary>Takes the font, size, spacing, alignment and rectangle of <paramref name="label"/>.</summary>
    public static void Use(Label label)
    {
        label.EnsureLayout();
        s_font = label.Font;
        s_size = label.FinalFontSize;
        s_settings = label.Settings(label.Overflow == TextOverflow.ResizeFreely ? 0 : label.Width, 0);
        s_pivot = label.Pivot;
        s_width = label.Width;
        s_height = label.Height;
    }

    public static void Use(FontAsset? font, int size, float maxWidth = 0, int spacingX = 0, int spacingY = 0)
    {
        s_font = font;
        s_size = size;
        s_settings = new TextSettings { Markup = true, MaxWidth = maxWidth, SpacingX = spacingX, SpacingY = spacingY };
        s_pivot = Pivot.TopLeft;
        s_width = (int)maxWidth;
        s_height = 0;
    }

    /// <summary>Back to the default font at size 20, no wrapping.</summary>
    public static void Reset()
    {
        s_font = null;
        s_size = 20;
        s_settings = new TextSettings { Markup = true };
        s_pivot = Pivot.TopLeft;
        s_width = s_height = 0;
    }

    /// <summary>Printed size of a text as it stands (its own line breaks only).</summary>
    public static Vector2 PrintedSize(string text)
    {
        var f = Face;
        return f == null ? Vector2.Zero : TextLayout.Measure(text, f, s_settings with { MaxWidth = 0 });
    }

    /// <summary>The text wrapped to the current width; false when a line limit cut it short.</summary>
    public static bool Wrap(string text, out string wrapped)
    {
        var f = Face;
        if (f == null) { wrapped = text; return true; }
        wrapped = TextLayout.Wrap(text, f, s_settings, out bool fits);
        return fits;
    }

    /// <summary>
    /// Positions of the printed characters of <paramref name="text"/> (taken as already wrapped), in the
    /// label's space when measuring follows a label (x: left edge, y: middle of the line, y up),
    /// and the index in <paramref name="text"/> each belongs to.
    /// </summary>
    public static void CharacterPositions(string text, List<Vector2> positions, List<int> indices)
    {
        positions.Clear();
        indices.Clear();
        var f = Face;
        if (f == null) return;
        var size = TextLayout.Print(text, f, s_settings, Color.White, null, positions, indices);
        var o = PivotMath.Offset(s_pivot);
        float left = -o.X * s_width;
        float top = s_height > 0 ? (1 - o.Y) * s_height : 0;
        if (s_height > 0)
        {
            int row = (int)s_pivot / 3;
            float free = s_height - size.Y;
            top -= row == 0 ? 0 : row == 1 ? MathF.Round(free / 2) : free;
        }
        var at = CollectionsMarshal.AsSpan(positions);
        for (int i = 0; i < at.Length; i++) at[i] = new Vector2(left + at[i].X, top - at[i].Y);
    }
}
