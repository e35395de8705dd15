using Quennbrook.Engine;

namespace Quennbrook.Game;

/// <summary>The game's name over the splash picture.</summary>
public sealed class SplashTitle : Component
{
    public string text = "Quennbrook";
    public string subtitle = "";
    public int fontSize = 64;
    public Color color = new(1f, 0.97f, 0.9f, 1f);
    public Color shadow = new(0.2f, 0.12f, 0.2f, 0.55f);

    protected override void OnGui(ScreenGui gui)
    {
        int w = World.Host?.ScreenWidth ?? 1280;
        int h = World.Host?.ScreenHeight ?? 720;
        // The default font is about 0.6 of its size wide per letter.
        float width = text.Length * fontSize * 0.6f;
        float x = (w - width) / 2, y = h * 0.14f;
        gui.Label(new RectF(x + 3, y + 3, width + 8, fontSize + 8), text, shadow, fontSize);
        gui.Label(new RectF(x, y, width + 8, fontSize + 8), text, color, fontSize);
        if (subtitle.Length > 0)
        {
            int small = Math.Max(10, fontSize / 3);
            float sw = subtitle.Length * small * 0.6f;
            gui.Label(new RectF((w - sw) / 2, y + fontSize + 12, sw + 8, small + 6), subtitle, color, small);
        }
    }
}
