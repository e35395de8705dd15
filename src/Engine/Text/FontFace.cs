using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quennbrook.Engine;

/// <summary>One character of a face: how far it advances the pen and where its image is.</summary>
/// <param name="OffsetX">Left edge of the image from the pen, in pixels.</param>
/// <param name="OffsetY">Top edge of the image from the top of the line, in pixels.</param>
/// <param name="AtlasRect">The image in the atlas, in pixels from the atlas's top-left.</param>
public readonly record struct FontGlyph(int Codepoint, float Advance, float OffsetX, float OffsetY, RectF AtlasRect)
{
    public float Width => AtlasRect.Width;
    public float Height => AtlasRect.Height;
    public bool HasImage => AtlasRect.Width > 0 && AtlasRect.Height > 0;
}

/// <summary>
/// A font at one pixel size with the glyphs rasterised so far, packed in a texture that grows
/// as new characters appear. Rasterising runs on the CPU, so it works without a window.
/// </summary>
public sealed class FontFace
{
    private const int Padding = 1;
    private const int MaxAtlasSize = 4096;

    private readonly Dictionary<int, FontGlyph> _glyphs = new();
    private readonly List<int> _missing = new();
    private byte[] _pixels;
    private int _atlasW, _atlasH;
    private int _shelfX, _shelfY, _shelfH;

    internal FontFace(FontAsset font, int size)
    {
        Font = font;
        Size = size;
        float scale = size / (float)Math.Max(1, font.Ascender - font.Descender);
        Ascent = MathF.Floor(font.Ascender * scale);
        _atlasW = _atlasH = size <= 24 ? 256 : 512;
        _pixels = new byte[_atlasW * _atlasH * 4];
        Atlas = new Texture(_atlasW, _atlasH, _pixels, $"{font.Name}@{size}");
    }

    public FontAsset Font { get; }

    /// <summary>Pixel height of the em box; also the distance between lines.</summary>
    public int Size { get; }

    public float LineHeight => Size;

    /// <summary>From the top of the line down to the baseline, in pixels.</summary>
    public float Ascent { get; }

    /// <summary>White glyph images with coverage in alpha.</summary>
    public Texture Atlas { get; }

    /// <summary>Rises when the atlas was resized, which changes every texture coordinate.</summary>
    public int Generation { get; private set; }

    public int GlyphCount => _glyphs.Count;

    /// <summary>Makes sure every character of <paramref name="text"/> is rasterised.</summary>
    public void Prepare(ReadOnlySpan<char> text)
    {
        _missing.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp < 32 || _glyphs.ContainsKey(cp) || _missing.Contains(cp)) continue;
            _missing.Add(cp);
        }
        if (_missing.Count > 0) Rasterise(_missing);
    }

    public bool TryGetGlyph(int codepoint, out FontGlyph glyph)
    {
        if (_glyphs.TryGetValue(codepoint, out glyph)) return true;
        if (codepoint < 32) return false;
        _missing.Clear();
        _missing.Add(codepoint);
        Rasterise(_missing);
        return _glyphs.TryGetValue(codepoint, out glyph);
    }

    private unsafe void Rasterise(List<int> codepoints)
    {
        var face = Font.FaceBytes;
        var cps = CollectionsMarshal.AsSpan(codepoints);
        GlyphInfo* infos;
        fixed (byte* data = face)
        fixed (int* cp = cps)
            infos = Raylib.LoadFontData(data, face.Length, Size, cp, cps.Length, FontType.Default);
        if (infos == null)
        {
            EngineLog.Error($"font '{Font.Name}': could not rasterise {cps.Length} characters at size {Size}");
            foreach (var c in cps) _glyphs[c] = new FontGlyph(c, Size / 2f, 0, 0, default);
            return;
        }
        bool changed = false;
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                var info = infos[i];
                var img = info.Image;
                RectF rect = default;
                bool blank = cps[i] == ' ' || cps[i] == 0x3000 || img.Data == null || img.Width <= 0 || img.Height <= 0;
                if (!blank && Place(img.Width, img.Height, out int x, out int y))
                {
                    Blit((byte*)img.Data, img.Width, img.Height, img.Format, x, y);
                    rect = new RectF(x, y, img.Width, img.Height);
                    changed = true;
                }
                _glyphs[cps[i]] = new FontGlyph(cps[i], info.AdvanceX, info.OffsetX, info.OffsetY, rect);
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, cps.Length);
        }
        if (changed) Atlas.Apply();
    }

    private unsafe void Blit(byte* src, int w, int h, PixelFormat format, int x, int y)
    {
        int step = format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 1,
        };
        for (int row = 0; row < h; row++)
        {
            int o = ((y + row) * _atlasW + x) * 4;
            for (int col = 0; col < w; col++, o += 4)
            {
                byte a = src[(row * w + col) * step + (step - 1)];
                _pixels[o] = _pixels[o + 1] = _pixels[o + 2] = 255;
                _pixels[o + 3] = a;
            }
        }
    }

    /// <summary>Shelf packing: rows left to right, a new row when one is full, a taller atlas when out of rows.</summary>
    private bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + Padding * 2 > MaxAtlasSize || h + Padding * 2 > MaxAtlasSize) return false;
        while (true)
        {
            if (_shelfX + w + Padding > _atlasW)
            {
                _shelfY += _shelfH + Padding;
                _shelfX = 0;
                _shelfH = 0;
            }
            if (_shelfY + h + Padding <= _atlasH && _shelfX + w + Padding <= _atlasW)
            {
                x = _shelfX + Padding;
                y = _shelfY + Padding;
                _shelfX += w + Padding;
                _shelfH = Math.Max(_shelfH, h + Padding);
                return true;
            }
            if (!Grow())
            {
                EngineLog.Error($"font '{Font.Name}' at size {Size}: the glyph atlas is full");
                return false;
            }
        }
    }

    private bool Grow()
    {
        int w = _atlasW, h = _atlasH;
        if (h < w) h *= 2; else if (w < MaxAtlasSize) w *= 2; else if (h < MaxAtlasSize) h *= 2; else return false;
        if (h > MaxAtlasSize) return false;
        var pixels = new byte[w * h * 4];
        for (int row = 0; row < _atlasH; row++)
            Buffer.BlockCopy(_pixels, row * _atlasW * 4, pixels, row * w * 4, _atlasW * 4);
        // A wider atlas leaves the current shelf's right part free: start a new shelf below it.
        if (w != _atlasW) { _shelfY += _shelfH + Padding; _shelfX = 0; _shelfH = 0; }
        _pixels = pixels;
        _atlasW = w;
        _atlasH = h;
        Atlas.Replace(w, h, pixels);
        Generation++;
        return true;
    }
}

/// <summary>Faces by font and size, and the default font the system ships with.</summary>
public static class Fonts
{
    private static readonly Dictionary<(FontAsset, int), FontFace> s_faces = new();
    private static FontAsset? s_default;
    private static bool s_defaultFailed;

    /// <summary>Where the default font is read from; a CJK-capable collection from the system's fonts.</summary>
    public static string DefaultFontPath { get; set; } = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    /// <summary>The default font, or null (with one logged error) when its file cannot be read.</summary>
    public static FontAsset? Default
    {
        get
        {
            if (s_default != null || s_defaultFailed) return s_default;
            try
            {
                s_default = new FontAsset(Path.GetFileNameWithoutExtension(DefaultFontPath), File.ReadAllBytes(DefaultFontPath));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                s_defaultFailed = true;
                EngineLog.Error($"default font '{DefaultFontPath}' cannot be read: {e.Message}");
            }
            return s_default;
        }
    }

    /// <summary>The face of <paramref name="font"/> (the default font when null) at a pixel size.</summary>
    public static FontFace? Face(FontAsset? font, int size)
    {
        font ??= Default;
        if (font == null || font.IsUnloaded) return null;
        size = Math.Clamp(size, 1, 512);
        lock (s_faces)
        {
            if (!s_faces.TryGetValue((font, size), out var face))
            {
                face = new FontFace(font, size);
                s_faces[(font, size)] = face;
            }
            return face;
        }
    }

    /// <summary>Forgets every face (their atlases go with them) and the default font.</summary>
    public static void Reset()
    {
        lock (s_faces) s_faces.Clear();
        s_default = null;
        s_defaultFailed = false;
    }
}
