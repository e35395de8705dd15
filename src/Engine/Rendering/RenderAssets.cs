using System.Numerics;

namespace Quennbrook.Engine;

public enum FilterMode { Point, Bilinear }
public enum WrapMode { Clamp, Repeat }

/// <summary>
/// An image in memory (RGBA, 8 bits a channel, rows from the top). The drawing backend uploads it
/// when it is first drawn and again after <see cref="Apply"/>.
/// </summary>
public class Texture : Asset
{
    public Texture(int width, int height, byte[]? pixels = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        _pixels = pixels ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Name = name;
    }

    /// <summary>For images that live on the GPU: the memory copy is made only when something reads it.</summary>
    private protected Texture(int width, int height, string name)
    {
        Width = width;
        Height = height;
        Name = name;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>RGBA bytes, row-major from the top-left.</summary>
    public byte[] Pixels
    {
        get => _pixels ??= new byte[Width * Height * 4];
        private set => _pixels = value;
    }
    private byte[]? _pixels;

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public WrapMode Wrap { get; set; } = WrapMode.Clamp;

    /// <summary>Rises each time the pixels change, so backends know to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Backend's handle for the uploaded copy; owned by the backend.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void Apply() => Version++;

    /// <summary>Replaces the image with one of another size.</summary>
    public void Replace(int width, int height, byte[] pixels)
    {
        if (this is RenderTexture) throw new InvalidOperationException("a render texture keeps its size; make a new one");
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Width = width;
        Height = height;
        Pixels = pixels;
        Version++;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    public static Texture Solid(int width, int height, Color c, string name = "")
    {
        var t = new Texture(width, height, null, name);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) t.SetPixel(x, y, c);
        return t;
    }

    protected override void OnUnload()
    {
        (BackendHandle as IDisposable)?.Dispose();
        BackendHandle = null;
    }
}

/// <summary>A named program for drawing; backends map names to what they can do.</summary>
public sealed class Shader : Asset
{
    private static readonly Dictionary<string, Shader> s_known = new(StringComparer.Ordinal);

    private Shader(string name, int renderQueue)
    {
        Name = name;
        RenderQueue = renderQueue;
    }

    /// <summary>The queue materials of this shader draw in unless they set their own.</summary>
    public int RenderQueue { get; }

    public static Shader Find(string name)
    {
        lock (s_known)
        {
            if (!s_known.TryGetValue(name, out var s))
            {
                int queue = name.Contains("Transparent", StringComparison.OrdinalIgnoreCase) || name.StartsWith("UI", StringComparison.Ordinal) || name.Contains("Particle", StringComparison.OrdinalIgnoreCase)
                    ? RenderQueues.Transparent : RenderQueues.Geometry;
                s = new Shader(name, queue);
                s_known[name] = s;
            }
            return s;
        }
    }

    public static Shader Unlit => Find("Unlit/Texture");
    public static Shader Lit => Find("Lit/Diffuse");
    public static Shader Transparent => Find("Unlit/Transparent");
}

/// <summary>Well-known render queue numbers; lower queues draw first.</summary>
public static class RenderQueues
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;

    /// <summary>Queues below this are opaque and drawn first, near to far.</summary>
    public const int OpaqueLimit = 2500;
}

/// <summary>How a mesh is drawn: shader, colour, texture and named parameters.</summary>
public sealed class Material : Asset
{
    private int _renderQueue = -1;

    public Material(Shader? shader = null, string name = "")
    {
        Shader = shader ?? Shader.Lit;
        Name = name;
    }

    public Material(Material other)
    {
        Shader = other.Shader;
        Name = other.Name;
        Color = other.Color;
        MainTexture = other.MainTexture;
        MainTextureName = other.MainTextureName;
        TextureScale = other.TextureScale;
        TextureOffset = other.TextureOffset;
        _renderQueue = other._renderQueue;
        foreach (var kv in other.Floats) Floats[kv.Key] = kv.Value;
        foreach (var kv in other.Vectors) Vectors[kv.Key] = kv.Value;
        foreach (var kv in other.Textures) Textures[kv.Key] = kv.Value;
    }

    public Shader Shader { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }

    /// <summary>Name of the main texture as a material file gives it, for loaders that bind it later.</summary>
    public string? MainTextureName { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; }

    /// <summary>Queue the material draws in; the shader's when not set.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Shader.RenderQueue;
        set => _renderQueue = value;
    }

    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Vector4> Vectors { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Texture> Textures { get; } = new(StringComparer.Ordinal);

    public void SetFloat(string name, float v) => Floats[name] = v;
    public float GetFloat(string name, float fallback = 0) => Floats.TryGetValue(name, out var v) ? v : fallback;
    public void SetVector(string name, Vector4 v) => Vectors[name] = v;
    public void SetTexture(string name, Texture? t)
    {
        if (t == null) Textures.Remove(name);
        else Textures[name] = t;
    }
}

/// <summary>An axis-aligned box.</summary>
public record struct Bounds(Vector3 Center, Vector3 Size)
{
    public readonly Vector3 Min => Center - Size / 2;
    public readonly Vector3 Max => Center + Size / 2;

    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return default;
        Vector3 min = points[0], max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds((min + max) / 2, max - min);
    }

    /// <summary>The axis-aligned box around this box moved by <paramref name="m"/>.</summary>
    public readonly Bounds Transform(in Matrix4x4 m)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        var min = Min;
        var max = Max;
        for (int i = 0; i < 8; i++)
            corners[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z), m);
        return FromPoints(corners);
    }
}
