namespace Quennbrook.Engine;

/// <summary>Colour formats of render textures; every one is stored as 8-bit RGBA here.</summary>
public enum RenderTextureFormat { Default, ARGB32 }

/// <summary>
/// A texture that cameras, blits and screen captures draw into. It lives on the GPU: its
/// <see cref="Texture.Pixels"/> are filled only when read back. Edges clamp and sampling is
/// bilinear unless changed.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly int[] s_depths = { 0, 16, 24, 32 };

    /// <param name="depth">Bits of the depth buffer: 0 (none), 16, 24 or 32.</param>
    /// <param name="antiAliasing">Samples per pixel: 1, 2, 4 or 8. Kept as asked; a backend that cannot multisample draws one.</param>
    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.Default, int antiAliasing = 1, string name = "")
        : base(CheckSize(width, height), height, name)
    {
        if (Array.IndexOf(s_depths, depth) < 0)
            throw new ArgumentOutOfRangeException(nameof(depth), depth, "a render texture's depth buffer has 0, 16, 24 or 32 bits");
        if (antiAliasing is not (1 or 2 or 4 or 8))
            throw new ArgumentOutOfRangeException(nameof(antiAliasing), antiAliasing, "anti-aliasing takes 1, 2, 4 or 8 samples");
        Depth = depth;
        Format = format;
        AntiAliasing = antiAliasing;
    }

    /// <summary>Returns the width once both sides are within what the GPU takes.</summary>
    private static int CheckSize(int width, int height)
    {
        int max = DeviceInfo.MaxTextureSize;
        if (width < 1 || width > max || height < 1 || height > max)
            throw new ArgumentOutOfRangeException(width < 1 || width > max ? nameof(width) : nameof(height),
                $"A render texture of {width} x {height} pixels cannot be made: each side must be 1 to {max}");
        return width;
    }

    /// <summary>Bits of the depth buffer; 0 for none.</summary>
    public int Depth { get; }

    public RenderTextureFormat Format { get; }

    /// <summary>Samples per pixel that were asked for.</summary>
    public int AntiAliasing { get; }

    /// <summary>True from <see cref="Create"/> (or the first drawing into it) until <see cref="Release"/>.</summary>
    public bool IsCreated { get; internal set; }

    /// <summary>True while it is lent out by <see cref="GetTemporary"/>.</summary>
    public bool IsTemporary { get; internal set; }

    /// <summary>Copy what cameras drew into <see cref="Texture.Pixels"/> after each pass (a slow GPU read).</summary>
    public bool ReadBack { get; set; }

    /// <summary>Frame in which the pixels were last read back; 0 before the first.</summary>
    public int ReadBackFrame { get; private set; }

    /// <summary>Frame in which something last drew into it; 0 before the first.</summary>
    public int DrawnFrame { get; internal set; }

    internal bool UnloadedUseReported;

    /// <summary>Makes the GPU storage now rather than on first use.</summary>
    public void Create()
    {
        if (IsUnloaded) throw new InvalidOperationException($"{this} was unloaded");
        Graphics.Device.Create(this);
        IsCreated = true;
    }

    /// <summary>Frees the GPU storage; the texture can be drawn into again later (it is made anew).</summary>
    public void Release()
    {
        (BackendHandle as IDisposable)?.Dispose();
        BackendHandle = null;
        IsCreated = false;
    }

    /// <summary>The backend stores the drawn image here; the GPU copy stays the newer one, so no upload follows.</summary>
    internal void StoreDrawnPixels(ReadOnlySpan<byte> rgba)
    {
        rgba[..Math.Min(rgba.Length, Pixels.Length)].CopyTo(Pixels);
        ReadBackFrame = Clock.FrameCount;
    }

    protected override void OnUnload()
    {
        base.OnUnload();
        IsCreated = false;
    }

    // ---------------------------------------------------------------- temporaries

    /// <summary>
    /// A render texture lent from a pool; give it back with <see cref="ReleaseTemporary"/>. The same
    /// texture may come back in a later request of the same size and kind, with its old contents.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default, int antiAliasing = 1) =>
        TemporaryTextures.Get(width, height, depth, format, antiAliasing);

    /// <summary>Returns a texture from <see cref="GetTemporary"/> to the pool; others are refused with an error.</summary>
    public static void ReleaseTemporary(RenderTexture? texture) => TemporaryTextures.Release(texture);

    public override string ToString() => $"RenderTexture '{Name}' {Width}x{Height}";
}

/// <summary>
/// The pool behind <see cref="RenderTexture.GetTemporary"/>. Returned textures wait for reuse and
/// are freed after some frames unused, so a size used once does not hold GPU memory for good.
/// </summary>
internal static class TemporaryTextures
{
    /// <summary>Frames a returned texture waits for reuse before it is freed.</summary>
    public const int IdleFrames = 30;

    private static readonly List<(RenderTexture Texture, int ReturnedFrame)> s_free = new();
    private static readonly HashSet<RenderTexture> s_lent = new();

    public static int LentCount => s_lent.Count;
    public static int FreeCount => s_free.Count;

    public static RenderTexture Get(int width, int height, int depth, RenderTextureFormat format, int antiAliasing)
    {
        for (int i = s_free.Count - 1; i >= 0; i--)
        {
            var t = s_free[i].Texture;
            if (t.IsUnloaded)
            {
                // Unloaded by its last borrower after it came back.
                s_free.RemoveAt(i);
                continue;
            }
            if (t.Width != width || t.Height != height || t.Depth != depth || t.Format != format || t.AntiAliasing != antiAliasing) continue;
            s_free.RemoveAt(i);
            return Lend(t);
        }
        return Lend(new RenderTexture(width, height, depth, format, antiAliasing, "Temporary"));
    }

    private static RenderTexture Lend(RenderTexture t)
    {
        t.IsTemporary = true;
        s_lent.Add(t);
        return t;
    }

    public static void Release(RenderTexture? t)
    {
        if (t == null) return;
        if (!s_lent.Remove(t))
        {
            EngineLog.Error($"{t} was not lent by GetTemporary (or was returned twice); not taken back");
            return;
        }
        t.IsTemporary = false;
        t.ReadBack = false;
        s_free.Add((t, Clock.FrameCount));
    }

    /// <summary>Hosts call this once a frame: frees textures unused for <see cref="IdleFrames"/> frames.</summary>
    public static void EndFrame()
    {
        int now = Clock.FrameCount;
        for (int i = s_free.Count - 1; i >= 0; i--)
        {
            if (now - s_free[i].ReturnedFrame < IdleFrames) continue;
            s_free[i].Texture.Unload();
            s_free.RemoveAt(i);
        }
    }

    public static void Reset()
    {
        foreach (var (t, _) in s_free) t.Unload();
        s_free.Clear();
        s_lent.Clear();
    }
}
