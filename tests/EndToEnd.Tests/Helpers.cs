using Quennbrook.Engine;

namespace Quennbrook.EndToEnd.Tests;

internal static class Screenshot
{
    public static Texture Read(string file) => ImageFiles.Decode(File.ReadAllBytes(file), ".png", System.IO.Path.GetFileName(file));

    /// <summary>Asserts the colour at a pixel (from the top-left) within a small tolerance for blending and rounding.</summary>
    public static void Expect(this Texture image, int x, int y, byte r, byte g, byte b, string what, int tolerance = 10)
    {
        var c = image.GetPixel(x, y);
        bool close = Math.Abs(c.R8 - r) <= tolerance && Math.Abs(c.G8 - g) <= tolerance && Math.Abs(c.B8 - b) <= tolerance;
        Assert.True(close, $"{what} at ({x}, {y}): got {c.R8},{c.G8},{c.B8}, expected {r},{g},{b}");
    }
}
