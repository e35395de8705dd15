/*
 * Checks text layout end to end: font faces and their glyph atlas, wrapping and measuring through
 * the static TextMeasure, and the geometry a Label builds. Label tests build a panel and a label,
 * run a frame so that layout and geometry are produced, then read ProcessedText, PrintedSize or
 * Geometry. TextMeasure tests call Use first, because Wrap and PrintedSize work from the settings
 * it leaves behind. Two tests also count allocated bytes, so the order of their warm-up calls
 * matters.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.UI.Tests;

public sealed class TextLayoutTests : UITestBase
{
    /// <summary>
    /// Holds no markup and no newline, so any '\n' in wrapped output came from wrapping, and every
    /// character but the spaces should yield a glyph.
    /// </summary>
    private const string Mixed = "Quennbrook 客户端 loads 资源包 and runs 脚本 every frame 每一帧都运行";

    /// <summary>
    /// Puts the label under a new panel at font size 20 and height 40, room for exactly two lines.
    /// Tests that read layout or geometry run a frame after this call.
    /// </summary>
    private Label MakeLabel(string text, int width, TextOverflow overflow = TextOverflow.ResizeHeight, Pivot pivot = Pivot.TopLeft)
    {
        var panel = MakePanel("P", 0);
        var o = new SceneObject("L", panel.Owner) { Layer = Layers.UI };
        var l = o.Add<Label>();
        l.Pivot = pivot;
        l.FontSize = 20;
        l.Width = width;
        l.Height = 40;
        l.Overflow = overflow;
        l.Text = text;
        return l;
    }

    [Fact]
    public void The_collection_font_loads_and_CJK_glyphs_share_one_width()
    {
        var face = Fonts.Face(null, 20)!;
        Assert.NotNull(face);
        Assert.True(face.TryGetGlyph('中', out var zh));
        Assert.True(zh.HasImage);
        Assert.InRange(zh.Advance, 15, 21);
        Assert.True(face.TryGetGlyph('文', out var wen));
        Assert.Equal(zh.Advance, wen.Advance);
        Assert.True(face.TryGetGlyph('i', out var i));
        // Dividing by 1.5 demands a clear gap, so a face that gave Latin letters the full
        // ideograph width would fail here.
        Assert.True(i.Advance < zh.Advance / 1.5f);
        TextMeasure.Use(null, 20);
        var size = TextMeasure.PrintedSize("中文AB\n第二行");
        // Two lines at size 20 make 40, so a line is exactly as high as the font size.
        Assert.Equal(40, size.Y);
        // The width is that of the widest line. Two ideographs plus A and B must fall in this
        // range, and the three ideographs of the second line do too, as one advance is 15 to 21.
        Assert.InRange(size.X, 2 * zh.Advance + 10, 2 * zh.Advance + 30);
    }

    [Theory]
    [InlineData(120)]
    [InlineData(200)]
    [InlineData(333)]
    public void Wrapping_keeps_every_line_within_the_width_and_every_character(int width)
    {
        TextMeasure.Use(null, 20, maxWidth: width);
        Assert.True(TextMeasure.Wrap(Mixed, out var wrapped));
        var lines = wrapped.Split('\n');
        Assert.True(lines.Length > 1);
        foreach (var line in lines) Assert.True(TextMeasure.PrintedSize(line).X <= width, $"'{line}' is wider than {width}");
        // Spaces are removed from both sides because a break may take the place of a space; what
        // remains must match in content and order.
        Assert.Equal(Mixed.Replace(" ", ""), wrapped.Replace("\n", "").Replace(" ", ""));
        // Latin words stay whole.
        foreach (var word in new[] { "Quennbrook", "loads", "every", "frame" }) Assert.Contains(word, lines.SelectMany(l => l.Split(' ')));
    }

    [Fact]
    public void A_line_that_needs_no_break_comes_back_as_it_is_and_wrapping_one_after_another_keeps_each_apart()
    {
        const string Short = "Xin chào [ffd35a]Lv.3[-]!";
        TextMeasure.Use(null, 20, maxWidth: 120);
        Assert.True(TextMeasure.Wrap(Mixed, out var first));
        Assert.True(TextMeasure.Wrap(Short, out var same));
        // Compares references, not content: text that needs no break must come back as the very
        // same string, which is what lets the loop below allocate nothing.
        Assert.Same(Short, same);
        // The long text again after the short one: the kept builder holds nothing of the one before.
        Assert.True(TextMeasure.Wrap(Mixed, out var again));
        Assert.Equal(first, again);
        Assert.Contains('\n', again);

        // Warm-up calls let one-time allocations happen before the count starts; the next thousand
        // calls must then add zero bytes on this thread.
        for (int i = 0; i < 100; i++) TextMeasure.Wrap(Short, out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) TextMeasure.Wrap(Short, out _);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        TextMeasure.Reset();
    }

    [Fact]
    public void Character_positions_match_the_drawn_glyphs()
    {
        var label = MakeLabel(Mixed, 200);
        Frame();
        var face = label.Face!;
        var positions = new List<Vector2>();
        var indices = new List<int>();
        label.CharacterPositions(positions, indices);
        var text = label.ProcessedText;
        // Every character except a line break gets a position, spaces included.
        Assert.Equal(text.Count(c => c != '\n'), positions.Count);
        var quads = label.Geometry.Positions;
        // Counts quads separately from k, since a space has a position but no quad. In "a b" the b
        // is position 2 but quad 1.
        int q = 0;
        for (int k = 0; k < positions.Count; k++)
        {
            char c = text[indices[k]];
            if (c == ' ') continue;
            Assert.True(face.TryGetGlyph(c, out var g));
            // Each glyph owns four consecutive vertices, and the first and third are opposite
            // corners, so their average Y is the glyph's middle.
            var min = quads[q * 4];
            var max = quads[q * 4 + 2];
            Assert.Equal(positions[k].X + g.OffsetX, min.X, 2);
            // The glyph lies on the line the position names.
            Assert.InRange((min.Y + max.Y) / 2, positions[k].Y - face.LineHeight / 2, positions[k].Y + face.LineHeight / 2);
            q++;
        }
        // Confirms no quad is left over once every visible character has been matched.
        Assert.Equal(q, quads.Count / 4);
        Assert.Equal(label.Height, (int)MathF.Ceiling(label.PrintedSize.Y));
    }

    [Fact]
    public void Colour_markup_colours_glyphs_and_a_transparent_colour_hides_them_but_keeps_their_place()
    {
        var label = MakeLabel("[ff0000]红[-]A[00000000]==[-]B", 400, TextOverflow.ResizeFreely);
        Frame();
        var colors = label.Geometry.Colors;
        Assert.Equal(3 * 4, colors.Count); // 红, A, B; the transparent "==" prints nothing
        Assert.Equal(Color.Red, colors[0]);
        Assert.Equal(Color.White, colors[4]);
        var positions = new List<Vector2>();
        var indices = new List<int>();
        label.CharacterPositions(positions, indices);
        // Indices count in the source string with its markup. "[ff0000]" fills 0 to 7, so 红 is 8;
        // "[-]" fills 9 to 11, so A is 12; the ten-character tag ends at 22, giving 23 and 24 for
        // "==" and 28 for B.
        Assert.Equal(new[] { 8, 12, 23, 24, 28 }, indices);
        // B lies right of the second "=", which lies right of A, so hidden characters still take
        // up width.
        Assert.True(positions[4].X > positions[3].X && positions[3].X > positions[1].X);
    }

    [Theory]
    [InlineData(TextOverflow.ResizeFreely)]
    [InlineData(TextOverflow.ResizeHeight)]
    [InlineData(TextOverflow.ClampContent)]
    [InlineData(TextOverflow.ShrinkContent)]
    public void Overflow_modes(TextOverflow mode)
    {
        // Width 150 and height 40 are too small for the text at size 20, so each mode has to give
        // something up: width, height, lines or font size.
        var label = MakeLabel(Mixed, 150, mode);
        Frame();
        var printed = label.PrintedSize;
        switch (mode)
        {
            case TextOverflow.ResizeFreely:
                Assert.DoesNotContain('\n', label.ProcessedText);
                // The width of 150 is replaced by the printed width, rounded up to a whole unit.
                Assert.Equal((int)MathF.Ceiling(printed.X), label.Width);
                break;
            case TextOverflow.ResizeHeight:
                Assert.Equal(150, label.Width);
                Assert.True(label.Height > 40);
                Assert.Equal((int)MathF.Ceiling(printed.Y), label.Height);
                break;
            case TextOverflow.ClampContent:
                Assert.Equal(40, label.Height);
                // Height 40 holds two lines of 20; the rest of the text is dropped.
                Assert.Equal(2, label.ProcessedText.Split('\n').Length);
                break;
            case TextOverflow.ShrinkContent:
                Assert.True(label.FinalFontSize < 20);
                Assert.True(printed.Y <= 40 && printed.X <= 150);
                break;
        }
    }

    [Fact]
    public void Shadow_and_outline_add_copies_under_the_text()
    {
        var label = MakeLabel("AB", 400, TextOverflow.ResizeFreely);
        Frame();
        int plain = label.Geometry.QuadCount;
        label.Effect = TextEffect.Shadow;
        Frame();
        // One shadow copy plus the text: two glyphs go from 2 quads to 4.
        Assert.Equal(plain * 2, label.Geometry.QuadCount);
        label.Effect = TextEffect.Outline;
        label.EffectColor = Color.Blue;
        Frame();
        // Four outline copies plus the text: two glyphs make 10 quads.
        Assert.Equal(plain * 5, label.Geometry.QuadCount);
        // Copies come first in the buffer and the text last, so the text is drawn over them. The
        // first vertex therefore has the effect colour and the last the label's own.
        Assert.Equal(Color.Blue, label.Geometry.Colors[0]);
        Assert.Equal(Color.White, label.Geometry.Colors[^1]);
    }

    [Fact]
    public void New_characters_grow_the_atlas_and_labels_follow()
    {
        var face = Fonts.Face(null, 48)!;
        // Taken before Prepare, so growth is measured against whatever size the atlas starts with.
        var start = face.Atlas.Width * face.Atlas.Height;
        // Enough distinct ideographs to overflow the first atlas.
        var many = new string(Enumerable.Range(0x4E00, 400).Select(c => (char)c).ToArray());
        face.Prepare(many);
        Assert.True(face.Atlas.Width * face.Atlas.Height > start);
        Assert.True(face.Generation > 0);
        // Pixels must be resized with the atlas, at four elements per pixel.
        Assert.Equal(face.Atlas.Width * face.Atlas.Height * 4, face.Atlas.Pixels.Length);
    }

    [Fact]
    public void Fonts_are_asset_files_and_bad_bytes_are_refused()
    {
        var codec = AssetCodecs.ForFile("ui/fonts/main.ttc");
        Assert.NotNull(codec);
        Assert.Equal(typeof(FontAsset), codec!.AssetType);
        var bytes = File.ReadAllBytes(Fonts.DefaultFontPath);
        var font = (FontAsset)codec.Decode("main", bytes);
        // Encoding gives back exactly the bytes that were decoded, so a font survives a load and
        // save unchanged.
        Assert.Equal(bytes, codec.Encode!(font));
        Assert.Throws<InvalidDataException>(() => codec.Decode("bad", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 }));
    }

    [Fact]
    public void A_label_first_shown_with_the_longest_text_it_was_given_while_hidden_makes_no_garbage()
    {
        // A speech bubble: lines said while off screen, shown later with its longest one.
        var l = MakeLabel("hi", 600, TextOverflow.ResizeFreely);
        l.Effect = TextEffect.Outline;
        // Beside it, in the same panel, a label showing the same characters (the font has met them).
        var shown = new SceneObject("Shown", l.Owner.Parent) { Layer = Layers.UI }.Add<Label>();
        shown.FontSize = 20;
        shown.Width = 600;
        shown.Overflow = TextOverflow.ResizeFreely;
        shown.Text = Mixed;
        Host.Step(1f / 60f);
        l.Alpha = 0;
        Host.Step(1f / 60f);
        // Setting the long text while alpha is 0 is the step under test: the frame that follows
        // has to make room for it although nothing of it is shown.
        l.Text = Mixed;
        Host.Step(1f / 60f);
        // Room made for the hidden text leaves what is shown drawn as it was.
        Assert.Equal(shown.Geometry.World.AsSpan(0, shown.Geometry.WorldCount).ToArray(), shown.DrawCall!.Vertices.ToArray());
        // Going back to the short text makes the measured frame do a real change of text, with the
        // room already made.
        l.Text = "hi";
        Host.Step(1f / 60f);
        // The counted span covers both setters and the whole frame, so an allocation anywhere in
        // that step on this thread fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        l.Text = Mixed;
        l.Alpha = 1;
        Host.Step(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Outline draws each visible character five times, which proves the long text really was
        // built in the counted frame.
        Assert.Equal(5 * Mixed.Count(c => c != ' '), l.Geometry.QuadCount);
    }
}

public sealed class TextMeasureTests : UITestBase
{
    [Fact]
    public void Measuring_after_a_label_matches_the_label_and_reset_forgets_it()
    {
        var panel = MakePanel("P", 0);
        var label = new SceneObject("L", panel.Owner).Add<Label>();
        label.Width = 160;
        label.Height = 30;
        label.FontSize = 24;
        label.Overflow = TextOverflow.ResizeHeight;
        label.Pivot = Pivot.Left;
        label.Text = "表情符号 =5___ 跟着文字一起换行 and wraps";
        Frame();
        // Takes over the label's settings, so wrapping and positions must equal the label's own
        // without passing size, width or pivot again.
        TextMeasure.Use(label);
        Assert.True(TextMeasure.Wrap(label.Text, out var wrapped));
        Assert.Equal(label.ProcessedText, wrapped);
        var mine = new List<System.Numerics.Vector2>();
        var mineIdx = new List<int>();
        TextMeasure.CharacterPositions(wrapped, mine, mineIdx);
        var theirs = new List<System.Numerics.Vector2>();
        var theirIdx = new List<int>();
        label.CharacterPositions(theirs, theirIdx);
        Assert.Equal(theirIdx, mineIdx);
        Assert.Equal(theirs, mine);
        Assert.Equal(24, TextMeasure.Face!.Size);
        // A maximum width of 0 means no limit, so the same text comes back on one line.
        TextMeasure.MaxWidth = 0;
        TextMeasure.Wrap(label.Text, out var unwrapped);
        Assert.DoesNotContain('\n', unwrapped);

        TextMeasure.Reset();
        // Size 20 instead of the label's 24 shows that the settings taken from it are gone.
        Assert.Equal(20, TextMeasure.Face!.Size);
    }
}
