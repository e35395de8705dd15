/*
 * Binds named sprite rectangles to one texture and converts the pair to and from a single binary
 * file. FromBytes checks the header, parses the JSON, decodes the PNG after it and gives the
 * frames to the constructor, which sends each through Add, so loaded and hand-built atlases meet
 * the same bounds and uniqueness checks. ToBytes writes the same layout back from the ordered
 * list. At module load TextCodecs registers both directions with AssetCodecs, along with the font
 * codec.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quennbrook.Engine;

/// <summary>A named rectangle of an atlas, with the borders that stay unscaled when it is sliced.</summary>
/// <param name="Rect">Pixels from the atlas's top-left.</param>
/// <param name="Border">Unscaled border widths in pixels: left, bottom, right, top.</param>
public sealed record SpriteFrame(string Name, RectF Rect, Vector4 Border)
{
    public bool HasBorder => Border != Vector4.Zero;
}

/// <summary>
/// One texture holding many small images, each found by name. Stored as one ".atlas" file:
/// "QBATLAS1", the length of a JSON description (4 bytes, little-endian), the description, then the PNG.
/// </summary>
public sealed class SpriteAtlas : Asset
{
    private static readonly byte[] s_magic = "QBATLAS1"u8.ToArray();
    /// <summary>
    /// Serves lookups by exact, case-sensitive name, while the list beside it keeps the order that
    /// ToBytes writes. Add fills both, and they must hold the same frames.
    /// </summary>
    private readonly Dictionary<string, SpriteFrame> _frames = new(StringComparer.Ordinal);
    private readonly List<SpriteFrame> _ordered = new();

    public SpriteAtlas(string name, Texture texture, IEnumerable<SpriteFrame> frames)
    {
        Name = name;
        // Has to be set before the frames are added, because Add checks each one against the
        // texture's size.
        Texture = texture;
        foreach (var f in frames) Add(f);
    }

    public Texture Texture { get; }

    /// <summary>Material the atlas's sprites draw with (shared by all of them); none for the plain UI shader.</summary>
    public Material? Material { get; set; }

    /// <summary>Frames in the order they were added (file order).</summary>
    public IReadOnlyList<SpriteFrame> Frames => _ordered;

    public IEnumerable<string> FrameNames => _ordered.Select(f => f.Name);

    public SpriteFrame? Find(string? name) => name != null && _frames.TryGetValue(name, out var f) ? f : null;

    public bool Contains(string? name) => name != null && _frames.ContainsKey(name);

    public void Add(SpriteFrame frame)
    {
        // Touching the far edge is allowed: in a 256 pixel wide texture, x 240 with width 16 ends
        // at 256 and passes, while width 17 throws.
        if (frame.Rect.X < 0 || frame.Rect.Y < 0 || frame.Rect.XMax > Texture.Width || frame.Rect.YMax > Texture.Height)
            throw new InvalidDataException($"atlas '{Name}': sprite '{frame.Name}' lies outside the {Texture.Width}x{Texture.Height} texture");
        // The list grows only when the name was new, so a duplicate throws with the first frame
        // kept and both collections still in step.
        if (_frames.TryAdd(frame.Name, frame)) _ordered.Add(frame);
        else throw new InvalidDataException($"atlas '{Name}': sprite '{frame.Name}' appears twice");
    }

    // ---------------------------------------------------------------- file form

    private sealed class Description
    {
        [JsonPropertyName("width")] public int Width { get; set; }
        [JsonPropertyName("height")] public int Height { get; set; }
        [JsonPropertyName("sprites")] public List<SpriteEntry> Sprites { get; set; } = new();
    }

    private sealed class SpriteEntry
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("x")] public int X { get; set; }
        [JsonPropertyName("y")] public int Y { get; set; }
        [JsonPropertyName("w")] public int W { get; set; }
        [JsonPropertyName("h")] public int H { get; set; }
        /// <summary>left, bottom, right, top</summary>
        [JsonPropertyName("border")] public int[]? Border { get; set; }
    }

    public byte[] ToBytes()
    {
        var desc = new Description { Width = Texture.Width, Height = Texture.Height };
        // Coordinates and borders are stored as whole pixels, the casts dropping any fraction
        // (10.7 becomes 10). A frame without borders gets null, which the serializer options below
        // leave out of the JSON.
        foreach (var f in _ordered)
            desc.Sprites.Add(new SpriteEntry
            {
                Name = f.Name, X = (int)f.Rect.X, Y = (int)f.Rect.Y, W = (int)f.Rect.Width, H = (int)f.Rect.Height,
                Border = f.HasBorder ? new[] { (int)f.Border.X, (int)f.Border.Y, (int)f.Border.Z, (int)f.Border.W } : null,
            });
        var json = JsonSerializer.SerializeToUtf8Bytes(desc, new JsonSerializerOptions { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull });
        var png = ImageFiles.EncodePng(Texture);
        // The magic takes bytes 0 to 7, the length 8 to 11 and the JSON starts at 12, so a
        // 100-byte description puts the PNG at 112. The PNG needs no length of its own because it
        // runs to the end of the file.
        var result = new byte[s_magic.Length + 4 + json.Length + png.Length];
        s_magic.CopyTo(result, 0);
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(s_magic.Length), json.Length);
        json.CopyTo(result, s_magic.Length + 4);
        png.CopyTo(result, s_magic.Length + 4 + json.Length);
        return result;
    }

    /// <exception cref="InvalidDataException">The bytes are not an atlas file.</exception>
    public static SpriteAtlas FromBytes(string name, byte[] bytes)
    {
        // The size test comes first so that neither the magic comparison nor the length read below
        // can run past a short file.
        if (bytes.Length < s_magic.Length + 4 || !bytes.AsSpan(0, s_magic.Length).SequenceEqual(s_magic))
            throw new InvalidDataException($"atlas '{name}': not an atlas file");
        int jsonLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(s_magic.Length));
        int start = s_magic.Length + 4;
        // Comparing with the bytes that remain avoids the overflow that adding a huge length to
        // the start could cause. A length that leaves nothing for the PNG passes here, and Decode
        // then rejects the empty image.
        if (jsonLength <= 0 || jsonLength > bytes.Length - start) throw new InvalidDataException($"atlas '{name}': damaged description length");
        Description desc;
        // A description that is the JSON literal null counts as one with no sprites. Parse errors
        // are rethrown as InvalidDataException, the type the other format checks here throw.
        try { desc = JsonSerializer.Deserialize<Description>(bytes.AsSpan(start, jsonLength)) ?? new Description(); }
        catch (JsonException e) { throw new InvalidDataException($"atlas '{name}': bad description: {e.Message}", e); }
        var texture = ImageFiles.Decode(bytes[(start + jsonLength)..], ".png", name);
        // Evaluated lazily, while the constructor enumerates it. A border that is missing or does
        // not have exactly four numbers becomes zero.
        var frames = desc.Sprites.Select(s => new SpriteFrame(s.Name, new RectF(s.X, s.Y, s.W, s.H),
            s.Border is { Length: 4 } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero));
        return new SpriteAtlas(name, texture, frames);
    }

    /// <summary>
    /// The atlas owns its texture, so a texture passed to the constructor is unloaded with it.
    /// </summary>
    protected override void OnUnload() => Texture.Unload();

    internal override IEnumerable<Asset> Parts => new[] { Texture };
}

/// <summary>Registers the codecs of fonts and atlases when the engine assembly loads.</summary>
internal static class TextCodecs
{
#pragma warning disable CA2255 // the engine registers its own asset types before anything can look them up
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // A font is saved as the bytes it was loaded from, whereas an atlas is rebuilt and its PNG
        // encoded again.
        AssetCodecs.Register(new AssetCodec("font", typeof(FontAsset), new[] { ".ttf", ".ttc", ".otf" },
            static (name, bytes) => new FontAsset(name, bytes),
            static a => ((FontAsset)a).Bytes));
        AssetCodecs.Register(new AssetCodec("atlas", typeof(SpriteAtlas), new[] { ".atlas" },
            static (name, bytes) => SpriteAtlas.FromBytes(name, bytes),
            static a => ((SpriteAtlas)a).ToBytes()));
    }
}
