using Raylib_cs;

namespace Quennbrook.Engine;

/// <summary>PNG and other image files to and from textures, on the CPU (no window needed).</summary>
public static class ImageFiles
{
    // Decoding logs a line per image at the default level; keep warnings and errors only.
    static ImageFiles() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    /// <summary>Decodes an image file; <paramref name="extension"/> names its format (".png").</summary>
    /// <exception cref="InvalidDataException">The bytes are not an image of that format.</exception>
    public static unsafe Texture Decode(byte[] bytes, string extension = ".png", string name = "")
    {
        if (bytes.Length == 0) throw new InvalidDataException($"image '{name}' is empty");
        var image = Raylib.LoadImageFromMemory(extension, bytes);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            throw new InvalidDataException($"image '{name}' cannot be decoded as {extension}");
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new Texture(image.Width, image.Height, pixels, name);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The texture's pixels as a PNG file.</summary>
    public static unsafe byte[] EncodePng(Texture texture)
    {
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            int size = 0;
            fixed (byte* ext = ".png\0"u8)
            {
                byte* data = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
                if (data == null || size <= 0) throw new InvalidOperationException($"texture '{texture.Name}' could not be encoded as PNG");
                try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
                finally { Raylib.MemFree(data); }
            }
        }
    }
}
