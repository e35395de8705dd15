using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>
/// The immediate-mode GUI pass: components queue labels during <see cref="Component.OnGui"/>;
/// the window host draws them over the scene, the headless host keeps them for tests.
/// </summary>
public sealed class ScreenGui
{
    private readonly List<GuiLabel> _labels = new();

    public IReadOnlyList<GuiLabel> Labels => _labels;

    /// <summary>The pass that is running, so code called from <see cref="Component.OnGui"/> can reach it; null outside one.</summary>
    public static ScreenGui? Current { get; internal set; }

    /// <summary>Where the pointer is for this pass, in pixels from the top-left (the GUI's own coordinates).</summary>
    public Vector2 PointerPosition { get; internal set; }

    /// <summary>
    /// Size in pixels that <paramref name="text"/> takes when drawn at <paramref name="fontSize"/> with the default font;
    /// with <paramref name="maxWidth"/>, wrapped as a label of that width wraps it.
    /// </summary>
    public static Vector2 MeasureLabel(string text, int fontSize = 14, float maxWidth = 0) => GuiText.Measure(text, fontSize, maxWidth);

    /// <summary>Draws <paramref name="text"/> inside <paramref name="area"/> (pixels, from the top-left), wrapped to its width and clipped to it.</summary>
    public void Label(RectF area, string text, Color color, int fontSize = 14) =>
        _labels.Add(new GuiLabel(area, text, color, fontSize));

    /// <summary>Forgets the previous pass; hosts call it before each pass.</summary>
    public void Begin() => _labels.Clear();
}

public readonly record struct GuiLabel(RectF Area, string Text, Color Color, int FontSize);

/// <summary>A rectangle with float coordinates: position of the top-left corner and size.</summary>
public record struct RectF(float X, float Y, float Width, float Height)
{
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public readonly bool Overlaps(RectF o) => X < o.XMax && o.X < XMax && Y < o.YMax && o.Y < YMax;
}

/// <summary>A colour with float channels 0..1.</summary>
public record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Yellow = new(1, 1, 0, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public readonly byte R8 => ToByte(R);
    public readonly byte G8 => ToByte(G);
    public readonly byte B8 => ToByte(B);
    public readonly byte A8 => ToByte(A);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
