using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>
/// Particles and GUI labels: an effect inside a UI panel sorted between two widgets by its render
/// queue, and labels printed with the font the UI uses.
/// </summary>
public sealed partial class WindowHostTests
{
    /// <summary>A fresh UI toolkit over a camera that only clears to black.</summary>
    private static void BlackScreenWithUI()
    {
        UIToolkit.Reset();
        FlatCamera(Color.Black).CullingMask = 0;
    }

    private static TextureWidget Box(SceneObject panel, string name, float x, int depth, Color color)
    {
        var o = new SceneObject(name, panel) { Layer = Layers.UI, LocalPosition = new Vector3(x, 0, 0) };
        var w = o.Add<TextureWidget>();
        // A texture of its own puts each widget in a draw call of its own.
        w.Texture = Texture.Solid(2, 2, Color.White, name);
        w.Color = color;
        w.Width = w.Height = 300;
        w.Depth = depth;
        return w;
    }

    /// <summary>One still green particle 200 units wide on <paramref name="fx"/>.</summary>
    private static void GreenSquare(SceneObject fx)
    {
        var ps = fx.Add<ParticleSystem>();
        ps.Stop();
        ps.Shape = new ParticleShape(ParticleShapeType.Point);
        ps.StartSpeed = 0;
        ps.StartSize = 200;
        ps.StartLifetime = 100;
        ps.StartColor = Color.Green;
        ps.RateOverTime = 0;
        ps.Bursts = new[] { new ParticleBurst(0, 1) };
        ps.Play();
    }

    [Theory]
    // render queue of the effect, colour where it overlaps the upper widget
    [InlineData(3001, 0, 0, 255)]
    [InlineData(3003, 0, 255, 0)]
    public void An_effect_in_a_panel_draws_between_widgets_of_two_draw_calls_by_its_render_queue(int queue, byte r, byte g, byte b)
    {
        Panel? panel = null;
        TextureWidget? lower = null, upper = null;
        var queues = (-1, -1);
        var image = RunAndShoot(() =>
        {
            BlackScreenWithUI();
            var root = UIRoot.Create();
            var panelObj = new SceneObject("Panel", root.Owner) { Layer = Layers.UI };
            panel = panelObj.Add<Panel>();
            panel.RenderQueueMode = RenderQueueMode.StartAt;
            panel.StartingRenderQueue = 3000;
            // Red at x -250..50, blue at -50..250 above it; the green effect at -100..100.
            lower = Box(panelObj, "Lower", -100, 0, Color.Red);
            upper = Box(panelObj, "Upper", 100, 2, Color.Blue);

            var fx = new SceneObject("Effect", panelObj) { Layer = Layers.UI };
            GreenSquare(fx);
            var renderer = fx.Add<ParticleRenderer>();
            renderer.Material = new Material(Shader.Find("Particles/Alpha Blended"));
            renderer.Material.RenderQueue = queue;
            World.FrameUpdated += () => queues = (lower.DrawCall?.RenderQueue ?? -1, upper.DrawCall?.RenderQueue ?? -1);
        });

        Assert.Equal((3000, 3002), queues);
        image.Expect(420, 360, 255, 0, 0, "lower widget alone");
        image.Expect(560, 360, 0, 255, 0, "effect over the lower widget");
        image.Expect(620, 360, r, g, b, "where all three overlap");
        image.Expect(720, 300, r, g, b, "effect and upper widget");
        image.Expect(850, 360, 0, 0, 255, "upper widget alone");
        image.Expect(640, 600, 0, 0, 0, "background");
    }

    private sealed class Labels : Component
    {
        public readonly List<(RectF Area, string Text, int Size)> Items = new();

        protected override void OnGui(ScreenGui gui)
        {
            foreach (var (area, text, size) in Items) gui.Label(area, text, Color.White, size);
        }
    }

    [Fact]
    public void Gui_labels_print_chinese_and_vietnamese_with_the_real_font_wrapped_to_their_width()
    {
        var labels = new List<(RectF Area, string Text, int Size)>
        {
            (new RectF(100, 100, 600, 80), "你好世界，欢迎", 48),
            (new RectF(100, 300, 600, 80), "Tiếng Việt ở đây", 40),
            // Two characters wide: the text wraps into three lines.
            (new RectF(800, 100, 110, 300), "你好世界欢迎", 48),
        };
        var image = RunAndShoot(() =>
        {
            BlackScreenWithUI();
            new SceneObject("Gui").Add<Labels>().Items.AddRange(labels);
        });

        // The same layout on the CPU: every glyph's ink, where the window must show it.
        foreach (var (area, text, size) in labels)
        {
            var face = Fonts.Face(null, size)!;
            var placed = new List<(RectF Screen, RectF Atlas)>();
            var sink = new Collector(placed);
            GuiText.Layout(face, text, new Vector2(area.X, area.Y), ref sink, area.Width);
            Assert.True(placed.Count >= text.Count(c => c != ' ') - 1, $"'{text}': {placed.Count} glyphs placed");
            foreach (var (screen, atlas) in placed)
            {
                int expected = 0, shown = 0;
                for (int y = 0; y < (int)atlas.Height; y++)
                    for (int x = 0; x < (int)atlas.Width; x++)
                    {
                        if (face.Atlas.GetPixel((int)atlas.X + x, (int)atlas.Y + y).A8 > 128) expected++;
                        if (image.GetPixel((int)MathF.Round(screen.X) + x, (int)MathF.Round(screen.Y) + y).R8 > 128) shown++;
                    }
                Assert.True(expected > 10 && Math.Abs(shown - expected) <= expected / 4 + 3,
                    $"'{text}': glyph at {screen} shows {shown} ink pixels, the font has {expected}");
            }
        }
        image.Expect(900, 500, 0, 0, 0, "nothing outside the labels");
        image.Expect(1000, 120, 0, 0, 0, "nothing right of the narrow label");
    }

    private readonly struct Collector(List<(RectF, RectF)> list) : GuiText.IGlyphSink
    {
        public void Add(in GuiText.Placed glyph) => list.Add((glyph.Screen, glyph.Atlas));
    }
}
