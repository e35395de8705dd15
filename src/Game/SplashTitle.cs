/*
 * Draws a horizontally centred title near the top of the screen, its shadow first so the text
 * covers it, and below it a subtitle unless that is empty.
 */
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
        var size = ScreenGui.MeasureLabel(text, fontSize);
        float x = MathF.Round((w - size.X) / 2), y = h * 0.14f;
        gui.Label(new RectF(x + 3, y + 3, size.X + 8, size.Y + 8), text, shadow, fontSize);
        gui.Label(new RectF(x, y, size.X + 8, size.Y + 8), text, color, fontSize);
        if (subtitle.Length > 0)
        {
            // A third of the title's size, but at least 10: 64 gives 21, while 24 would give 8 and
            // is raised to 10.
            int small = Math.Max(10, fontSize / 3);
            var sub = ScreenGui.MeasureLabel(subtitle, small);
            gui.Label(new RectF(MathF.Round((w - sub.X) / 2), y + size.Y + 8, sub.X + 8, sub.Y + 6), subtitle, color, small);
        }
    }
}
