/*
 * Builds a sprite atlas from separate images in two steps that share no state. ReadFolder decodes
 * a folder's PNGs into Image records and attaches their borders. Pack takes such a list, has
 * Shelves lay it out at several widths, and copies pixels only once, for the layout with the least
 * area.
 */
using System.Numerics;
using System.Text.Json;
using Quennbrook.Engine;

namespace Quennbrook.UI;

/// <summary>
/// Packs images into one atlas texture: tallest first into shelves, on the smallest
/// power-of-two texture that holds them all.
/// </summary>
public static class AtlasPacker
{
    /// <summary>
    /// Border holds left, bottom, right, top in X, Y, Z, W; Pack hands it to the frame unchanged.
    /// </summary>
    public sealed record Image(string Name, Texture Texture, Vector4 Border);

    public static SpriteAtlas Pack(string atlasName, IReadOnlyList<Image> images, int padding = 2, int maxSize = 4096)
    {
        if (images.Count == 0) throw new InvalidDataException("no images to pack");
        var dup = images.GroupBy(i => i.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw new InvalidDataException($"two images are named '{dup.Key}'");
        var order = images.OrderByDescending(i => i.Texture.Height).ThenByDescending(i => i.Texture.Width).ThenBy(i => i.Name, StringComparer.Ordinal).ToList();
        // Padded area in pixels, summed as long to avoid int overflow; it only decides when the
        // width search may stop.
        long area = order.Sum(i => (long)(i.Texture.Width + padding) * (i.Texture.Height + padding));
        int widest = order.Max(i => i.Texture.Width) + padding * 2;
        (int W, int H, List<(Image Img, int X, int Y)> Places)? best = null;
        for (int w = 32; w <= maxSize; w *= 2)
        {
            // Shelves does not check that an image fits an empty shelf, so a narrower width would
            // let the widest one overhang.
            if (w < widest) continue;
            var places = Shelves(order, w, padding, out int used);
            int h = 32;
            while (h < used) h *= 2;
            // Too tall at this width; a wider one gives fewer shelves and may still fit.
            if (h > maxSize) continue;
            // The strict comparison keeps the narrower layout on a tie: 64x128 stays ahead of
            // 128x64.
            if (best == null || (long)w * h < (long)best.Value.W * best.Value.H) best = (w, h, places);
            // Reached only after a layout has fitted, so stopping here cannot leave best null. One
            // 30x30 image with padding 2 has area 1024: width 64 goes on (4096 is not above 4096),
            // 128 stops.
            if ((long)w * w > area * 4) break;
        }
        if (best == null) throw new InvalidDataException($"the images do not fit a {maxSize}x{maxSize} atlas");
        var (bw, bh, chosen) = best.Value;
        var pixels = new byte[bw * bh * 4];
        var frames = new List<SpriteFrame>();
        // Frames come out in name order, whatever order the shelves used.
        foreach (var (img, x, y) in chosen.OrderBy(p => p.Img.Name, StringComparer.Ordinal))
        {
            var t = img.Texture;
            for (int row = 0; row < t.Height; row++)
                Buffer.BlockCopy(t.Pixels, row * t.Width * 4, pixels, ((y + row) * bw + x) * 4, t.Width * 4);
            frames.Add(new SpriteFrame(img.Name, new RectF(x, y, t.Width, t.Height), img.Border));
        }
        return new SpriteAtlas(atlasName, new Texture(bw, bh, pixels, atlasName), frames);
    }

    private static List<(Image, int, int)> Shelves(List<Image> order, int width, int padding, out int usedHeight)
    {
        var places = new List<(Image, int, int)>();
        int x = padding, y = padding, shelf = 0;
        foreach (var img in order)
        {
            int w = img.Texture.Width, h = img.Texture.Height;
            // With width 64 and padding 2, a 30-wide image at x 2 moves x to 34; a second needs 34
            // + 30 + 2 = 66, so it opens a new shelf.
            if (x + w + padding > width) { x = padding; y += shelf + padding; shelf = 0; }
            places.Add((img, x, y));
            x += w + padding;
            shelf = Math.Max(shelf, h);
        }
        usedHeight = y + shelf + padding;
        return places;
    }

    /// <summary>
    /// Reads every PNG under <paramref name="folder"/> (names are paths without extension, "/"-separated)
    /// and the optional "borders.json" beside them: {"name": [left, bottom, right, top]}.
    /// </summary>
    public static List<Image> ReadFolder(string folder, Action<string>? progress = null)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"folder '{folder}' does not exist");
        var borders = new Dictionary<string, int[]>(StringComparer.Ordinal);
        var bordersFile = Path.Combine(folder, "borders.json");
        if (File.Exists(bordersFile))
        {
            try { borders = JsonSerializer.Deserialize<Dictionary<string, int[]>>(File.ReadAllText(bordersFile)) ?? borders; }
            catch (JsonException e) { throw new InvalidDataException($"{bordersFile}: {e.Message}", e); }
        }
        var list = new List<Image>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Gives "icons/a" for icons/a.png on every platform, so the keys in borders.json
            // match.
            var name = Path.ChangeExtension(Path.GetRelativePath(folder, file), null).Replace('\\', '/');
            progress?.Invoke(name);
            Texture tex;
            try { tex = ImageFiles.Decode(File.ReadAllBytes(file), ".png", name); }
            catch (InvalidDataException e) { throw new InvalidDataException($"{file}: {e.Message}", e); }
            var b = borders.TryGetValue(name, out var v) && v.Length == 4 ? new Vector4(v[0], v[1], v[2], v[3]) : Vector4.Zero;
            list.Add(new Image(name, tex, b));
        }
        // A misspelt key stops the read instead of silently leaving an image without its border.
        foreach (var key in borders.Keys)
            if (list.All(i => i.Name != key)) throw new InvalidDataException($"borders.json names '{key}', which is not an image of the folder");
        return list;
    }
}
