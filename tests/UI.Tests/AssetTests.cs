/*
 * Checks how sprite atlases are stored, drawn, animated and packed. AssetTests builds small
 * atlases in memory, puts sprites on a panel from UITestBase, and calls Frame before reading draw
 * calls or geometry, since those are produced by running a frame. AtlasPackerTests needs no scene:
 * it writes PNG files into a temporary folder and packs them with AtlasPacker.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.UI.Tests;

public sealed class AssetTests : UITestBase
{
    private sealed class Assets(Dictionary<string, Asset> map) : IAssetResolver
    {
        /// <summary>
        /// An asset of the wrong type counts as missing, just like an unknown name.
        /// </summary>
        public Asset? Resolve(string name, Type assetType) => map.TryGetValue(name, out var a) && assetType.IsInstanceOfType(a) ? a : null;
    }

    /// <summary>
    /// A 16 x 8 texture, red on the left half and blue on the right, with one frame on each half.
    /// Only "red" has borders, 2 on each side, and the slicing and round-trip tests rely on these
    /// numbers.
    /// </summary>
    internal static SpriteAtlas MakeAtlas()
    {
        var tex = new Texture(16, 8, null, "atlas");
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++) tex.SetPixel(x, y, x < 8 ? Color.Red : Color.Blue);
        return new SpriteAtlas("demo", tex, new[]
        {
            new SpriteFrame("red", new RectF(0, 0, 8, 8), new Vector4(2, 2, 2, 2)),
            new SpriteFrame("blue", new RectF(8, 0, 8, 8), Vector4.Zero),
        });
    }

    [Fact]
    public void An_atlas_file_round_trips_frames_borders_and_pixels()
    {
        var atlas = MakeAtlas();
        // The codec is picked by the file name, and its Encode may be null, hence the forgiving
        // operator below.
        var codec = AssetCodecs.ForFile("ui/demo.atlas")!;
        var copy = (SpriteAtlas)codec.Decode("demo", codec.Encode!(atlas));
        Assert.Equal(new[] { "red", "blue" }, copy.FrameNames);
        Assert.Equal(new Vector4(2, 2, 2, 2), copy.Find("red")!.Border);
        Assert.Equal(atlas.Texture.Pixels, copy.Texture.Pixels);
        Assert.Throws<InvalidDataException>(() => codec.Decode("bad", "QBATLAS1garbage"u8.ToArray()));
        // The frame is 32 wide on a texture of 16, so the constructor itself must refuse it.
        Assert.Throws<InvalidDataException>(() => new SpriteAtlas("x", atlas.Texture, new[] { new SpriteFrame("big", new RectF(0, 0, 32, 8), Vector4.Zero) }));
    }

    [Fact]
    public void Sprites_draw_with_their_atlas_material_and_batch_only_with_sprites_of_the_same_one()
    {
        var atlas = MakeAtlas();
        atlas.Material = new Material(Shader.Find("UI/Default"), "Atlas");
        atlas.Material.SetFloat("_WidthRate", 0.5f);
        // Shares texture and frames with the first atlas, so the material is the only thing that
        // can split the draw calls.
        var other = new SpriteAtlas("other", atlas.Texture, atlas.Frames) { Material = new Material(Shader.Find("UI/Default"), "Other") };
        var panel = MakePanel("P", 0);
        Sprite Make(string name, SpriteAtlas a, int depth)
        {
            var s = new SceneObject(name, panel.Owner).Add<Sprite>();
            s.Atlas = a;
            s.SpriteName = "blue";
            s.Depth = depth;
            return s;
        }
        // Depths 1 and 2 keep the sprites of the same atlas next to each other in drawing order,
        // with the third sprite above both.
        var a1 = Make("a1", atlas, 1);
        var a2 = Make("a2", atlas, 2);
        var b = Make("b", other, 3);
        Frame();

        Assert.Same(a1.DrawCall, a2.DrawCall);
        Assert.Same(atlas.Material, a1.DrawCall!.Material);
        Assert.NotSame(a1.DrawCall, b.DrawCall);
        Assert.Same(other.Material, b.DrawCall!.Material);
    }

    [Fact]
    public void A_sliced_sprite_keeps_its_borders_and_a_filled_one_shows_part()
    {
        var atlas = MakeAtlas();
        var panel = MakePanel("P", 0);
        var o = new SceneObject("s", panel.Owner);
        var s = o.Add<Sprite>();
        s.Atlas = atlas;
        s.SpriteName = "red";
        s.Type = SpriteType.Sliced;
        // With the origin in the bottom-left corner, positions read directly as distances along
        // the width and height.
        s.Pivot = Pivot.BottomLeft;
        s.Width = 100;
        s.Height = 50;
        Frame();
        // Two borders each way cut the sprite into 3 x 3 pieces.
        Assert.Equal(9, s.Geometry.QuadCount);
        // Each quad takes four vertices, and index 2 within a quad is its top-right one. The last
        // piece therefore ends at index 8 * 4 + 2 = 34, the corner of the whole sprite.
        var p = s.Geometry.Positions;
        Assert.Equal(new Vector3(2, 2, 0), p[2]);      // top-right of the bottom-left corner piece
        Assert.Equal(new Vector3(100, 50, 0), p[8 * 4 + 2]);
        s.Type = SpriteType.Filled;
        s.FillAmount = 0.25f;
        Frame();
        Assert.Equal(1, s.Geometry.QuadCount);
        // A quarter of the width of 100 is 25. The frame covers 8 of 16 texels, so u runs from 0
        // to 0.5 and a quarter of that is 0.125.
        Assert.Equal(25, s.Geometry.Positions[2].X);
        Assert.Equal(0.125f, s.Geometry.UVs[2].X, 3);
    }

    [Fact]
    public void Frame_animation_steps_through_numbered_sprites()
    {
        var tex = new Texture(40, 10);
        // The frame "50_0000" is a near miss: it must stay out of the animation although it starts
        // with the same digit as the prefix.
        var frames = Enumerable.Range(0, 4).Select(i => new SpriteFrame($"5_{i:0000}", new RectF(i * 10, 0, 10, 10), Vector4.Zero)).Append(new SpriteFrame("50_0000", new RectF(0, 0, 5, 5), Vector4.Zero));
        var atlas = new SpriteAtlas("faces", tex, frames);
        var panel = MakePanel("P", 0);
        var o = new SceneObject("s", panel.Owner);
        var s = o.Add<Sprite>();
        s.Atlas = atlas;
        s.SpriteName = "5_0000";
        var anim = o.Add<SpriteFrames>();
        anim.Prefix = "5_00";
        anim.FramesPerSecond = 10;
        anim.Snap = false;
        Assert.Equal(new[] { "5_0000", "5_0001", "5_0002", "5_0003" }, anim.FrameNames);
        // At 10 frames per second a step takes 0.1 s. After 0.05 + 0.1 = 0.15 s one step has
        // passed; three more make 0.45 s, four steps, which wraps from the last of the four frames
        // to the first.
        Frame(0.05f);
        Frame(0.1f);
        Assert.Equal("5_0001", s.SpriteName);
        for (int i = 0; i < 3; i++) Frame(0.1f);
        Assert.Equal("5_0000", s.SpriteName);
    }

    [Fact]
    public void A_template_naming_a_missing_atlas_sprite_or_font_shows_the_widget_and_logs_once()
    {
        const string json = """
        {"objects":[{"name":"Screen","layer":5,"components":[{"type":"Panel"}],"children":[
          {"name":"NoAtlas","layer":5,"components":[{"type":"Sprite","Atlas":{"asset":"missing"},"SpriteName":"x","Width":50,"Height":50}]},
          {"name":"NoSprite","layer":5,"components":[{"type":"Sprite","Atlas":{"asset":"demo"},"SpriteName":"nope","Width":50,"Height":50}]},
          {"name":"NoFont","layer":5,"components":[{"type":"Label","Font":{"asset":"nofont"},"Text":"仍然显示","Overflow":"ResizeFreely"}]}
        ]}]}
        """;
        // The resolver knows only "demo", so the other atlas and the font cannot be found, while
        // NoSprite gets a real atlas that lacks the sprite it names.
        var template = Template.Parse(json, "bad.template.json", new Assets(new() { ["demo"] = MakeAtlas() }));
        var screen = Instantiator.Instantiate(template, Root.Owner)!;
        // Several frames run, so an error logged again on each frame would raise the counts below
        // above 1.
        for (int i = 0; i < 5; i++) Frame();
        Assert.NotNull(screen.Find("NoAtlas")!.Get<Sprite>());
        Assert.Equal(1, ErrorsContaining("missing SpriteAtlas 'missing'"));
        Assert.Equal(1, ErrorsContaining("has no sprite 'nope'"));
        Assert.Equal(1, ErrorsContaining("missing FontAsset 'nofont'"));
        // The total shows that nothing was logged besides the three expected errors.
        Assert.Equal(3, Errors.Count);
        var label = screen.Find("NoFont")!.Get<Label>()!;
        Assert.NotNull(label.DrawCall);
        // The label must still be laid out and drawn without the font it names.
        Assert.True(label.PrintedSize.X > 40);
    }
}

/// <summary>
/// The test framework makes a new instance for each test, so the constructor and Dispose give every
/// test its own folder.
/// </summary>
public sealed class AtlasPackerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qb-atlas-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Makes the icons subfolder together with its parent, because Png writes files without
    /// creating folders.
    /// </summary>
    public AtlasPackerTests() => Directory.CreateDirectory(Path.Combine(_dir, "icons"));

    public void Dispose() => Directory.Delete(_dir, true);

    private void Png(string name, int w, int h, Color c) =>
        File.WriteAllBytes(Path.Combine(_dir, name), ImageFiles.EncodePng(Texture.Solid(w, h, c)));

    [Fact]
    public void A_folder_of_images_packs_without_overlap_and_keeps_pixels_and_borders()
    {
        Png("button.png", 30, 20, Color.Red);
        Png("icons/coin.png", 16, 16, Color.Yellow);
        Png("icons/gem.png", 40, 12, Color.Blue);
        File.WriteAllText(Path.Combine(_dir, "borders.json"), """{ "button": [4, 5, 6, 7] }""");
        var atlas = AtlasPacker.Pack("ui", AtlasPacker.ReadFolder(_dir), padding: 2);
        // A frame is named by its path below the folder, with forward slashes and no extension;
        // the key in borders.json has the same form.
        Assert.Equal(new[] { "button", "icons/coin", "icons/gem" }, atlas.FrameNames);
        Assert.Equal(new Vector4(4, 5, 6, 7), atlas.Find("button")!.Border);
        var rects = atlas.Frames.Select(f => f.Rect).ToList();
        // Starting j at i + 1 compares each pair once and never a rectangle with itself.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++) Assert.False(rects[i].Overlaps(rects[j]));
        var gem = atlas.Find("icons/gem")!.Rect;
        // The gem is 40 x 12, so offset (39, 11) is its far corner pixel; a shifted or cropped
        // copy would show there.
        Assert.Equal(Color.Blue, atlas.Texture.GetPixel((int)gem.X + 39, (int)gem.Y + 11));
        Assert.True(System.Numerics.BitOperations.IsPow2(atlas.Texture.Width) && System.Numerics.BitOperations.IsPow2(atlas.Texture.Height));
    }

    [Fact]
    public void Bad_folders_are_refused_with_the_reason()
    {
        Png("a.png", 8, 8, Color.Red);
        File.WriteAllText(Path.Combine(_dir, "borders.json"), """{ "missing": [1, 1, 1, 1] }""");
        Assert.Contains("missing", Assert.Throws<InvalidDataException>(() => AtlasPacker.ReadFolder(_dir)).Message);
        // Removed so that the next refusal can only come from the broken image.
        File.Delete(Path.Combine(_dir, "borders.json"));
        File.WriteAllText(Path.Combine(_dir, "broken.png"), "not a png");
        Assert.Contains("broken.png", Assert.Throws<InvalidDataException>(() => AtlasPacker.ReadFolder(_dir)).Message);
        // An image 300 wide cannot fit a limit of 256, so packing must throw.
        Assert.Throws<InvalidDataException>(() => AtlasPacker.Pack("x", new[] { new AtlasPacker.Image("big", new Texture(300, 10), Vector4.Zero) }, maxSize: 256));
    }
}
