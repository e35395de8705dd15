using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quennbrook.Engine.Backends.Raylib;

/// <summary>
/// GPU copies of textures and meshes. Each window gets a new generation: handles of an older one
/// belong to a context that is gone, so they are uploaded again rather than used.
/// </summary>
internal static class RaylibGpu
{
    public static int Generation { get; private set; }
    public static bool Alive { get; private set; }
    private static int s_thread;
    private static readonly List<IDisposable> s_live = new();

    public static void Begin()
    {
        Generation++;
        Alive = true;
        s_thread = Environment.CurrentManagedThreadId;
    }

    /// <summary>Frees every GPU copy while the context still exists.</summary>
    public static void End()
    {
        foreach (var h in s_live.ToArray()) h.Dispose();
        s_live.Clear();
        Alive = false;
    }

    /// <summary>GPU calls are only safe on the window's thread while it is open.</summary>
    public static bool CanFree(int generation) =>
        Alive && generation == Generation && Environment.CurrentManagedThreadId == s_thread;

    public static void Track(IDisposable h) => s_live.Add(h);
    public static void Untrack(IDisposable h) => s_live.Remove(h);
}

internal sealed class GpuTexture : IDisposable
{
    public readonly int Generation = RaylibGpu.Generation;
    public Texture2D Texture;
    public int Version = int.MinValue;
    public FilterMode Filter;
    public WrapMode Wrap;

    /// <summary>Set for the targets cameras draw into.</summary>
    public RenderTexture2D? Target;

    public bool IsCurrent(Texture t) => Generation == RaylibGpu.Generation && Texture.Width == t.Width && Texture.Height == t.Height;

    public void Dispose()
    {
        if (!RaylibGpu.CanFree(Generation)) return;
        RaylibGpu.Untrack(this);
        if (Target is { } rt) RL.UnloadRenderTexture(rt);
        else if (Texture.Id != 0) Rlgl.UnloadTexture(Texture.Id);
        Texture = default;
        Target = null;
    }

    public static unsafe Texture2D Get(Texture t)
    {
        if (t is RenderTexture rt) return GetTarget(rt).Texture;
        var h = t.BackendHandle as GpuTexture;
        if (h != null && h.IsCurrent(t) && h.Version == t.Version) return h.Texture;
        if (h == null || !h.IsCurrent(t))
        {
            h?.Dispose();
            h = new GpuTexture();
            fixed (byte* p = t.Pixels)
            {
                uint id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                h.Texture = new Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            h.Filter = (FilterMode)(-1);
            t.BackendHandle = h;
            RaylibGpu.Track(h);
        }
        else
        {
            fixed (byte* p = t.Pixels) Rlgl.UpdateTexture(h.Texture.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
        }
        h.Version = t.Version;
        ApplySampling(h, t);
        return h.Texture;
    }

    public static GpuTexture GetTarget(RenderTexture t)
    {
        var h = t.BackendHandle as GpuTexture;
        if (h != null && h.IsCurrent(t) && h.Target != null)
        {
            ApplySampling(h, t);
            return h;
        }
        h?.Dispose();
        h = new GpuTexture();
        var target = LoadTarget(t);
        h.Target = target;
        h.Texture = target.Texture;
        h.Filter = (FilterMode)(-1);
        t.BackendHandle = h;
        RaylibGpu.Track(h);
        ApplySampling(h, t);
        return h;
    }

    /// <summary>
    /// RGBA8 colour and, when asked for, a depth buffer. One sample per pixel: a multisampled
    /// target would need resolving before every read, and its samples count is only recorded.
    /// </summary>
    private static unsafe RenderTexture2D LoadTarget(RenderTexture t)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint color = Rlgl.LoadTexture(null, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var depth = new Texture2D();
        if (t.Depth > 0)
        {
            depth.Id = Rlgl.LoadTextureDepth(t.Width, t.Height, true);
            depth.Width = t.Width;
            depth.Height = t.Height;
            Rlgl.FramebufferAttach(fbo, depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete) EngineLog.Error($"{t} could not be made complete on this GPU; drawing into it shows nothing");
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = depth,
        };
    }

    private static void ApplySampling(GpuTexture h, Texture t)
    {
        if (h.Filter == t.Filter && h.Wrap == t.Wrap) return;
        h.Filter = t.Filter;
        h.Wrap = t.Wrap;
        RL.SetTextureFilter(h.Texture, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(h.Texture, t.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }
}

internal sealed class GpuMesh : IDisposable
{
    public readonly int Generation = RaylibGpu.Generation;
    public Raylib_cs.Mesh Mesh;
    public int Version;

    public void Dispose()
    {
        if (!RaylibGpu.CanFree(Generation)) return;
        RaylibGpu.Untrack(this);
        RL.UnloadMesh(Mesh);
        Mesh = default;
    }

    public static Raylib_cs.Mesh? Get(Mesh m)
    {
        var h = m.BackendHandle as GpuMesh;
        if (h != null && h.Generation == RaylibGpu.Generation && h.Version == m.Version) return h.Mesh;
        h?.Dispose();
        if (m.Vertices.Length == 0 || m.Indices.Length < 3) return null;
        h = new GpuMesh { Mesh = Upload(m), Version = m.Version };
        m.BackendHandle = h;
        RaylibGpu.Track(h);
        return h.Mesh;
    }

    /// <summary>
    /// Copies the mesh into raylib's buffers (allocated by raylib, which frees them). Indices are
    /// 16-bit there, so bigger meshes go up as plain triangle lists.
    /// </summary>
    private static unsafe Raylib_cs.Mesh Upload(Mesh m)
    {
        bool indexed = m.Vertices.Length <= ushort.MaxValue;
        int tris = m.Indices.Length / 3;
        int vcount = indexed ? m.Vertices.Length : tris * 3;
        var rm = new Raylib_cs.Mesh { VertexCount = vcount, TriangleCount = tris };
        rm.Vertices = (float*)RL.MemAlloc((uint)(vcount * 3 * sizeof(float)));
        rm.Normals = (float*)RL.MemAlloc((uint)(vcount * 3 * sizeof(float)));
        rm.TexCoords = (float*)RL.MemAlloc((uint)(vcount * 2 * sizeof(float)));
        bool hasColors = m.Colors != null && m.Colors.Length == m.Vertices.Length;
        if (hasColors) rm.Colors = (byte*)RL.MemAlloc((uint)(vcount * 4));
        bool hasN = m.Normals.Length == m.Vertices.Length;
        bool hasUV = m.UV.Length == m.Vertices.Length;

        void Put(int dst, int src)
        {
            var v = m.Vertices[src];
            rm.Vertices[dst * 3] = v.X; rm.Vertices[dst * 3 + 1] = v.Y; rm.Vertices[dst * 3 + 2] = v.Z;
            var n = hasN ? m.Normals[src] : Vector3.UnitY;
            rm.Normals[dst * 3] = n.X; rm.Normals[dst * 3 + 1] = n.Y; rm.Normals[dst * 3 + 2] = n.Z;
            var t = hasUV ? m.UV[src] : Vector2.Zero;
            rm.TexCoords[dst * 2] = t.X; rm.TexCoords[dst * 2 + 1] = t.Y;
            if (hasColors)
            {
                var c = m.Colors![src];
                rm.Colors[dst * 4] = c.R8; rm.Colors[dst * 4 + 1] = c.G8; rm.Colors[dst * 4 + 2] = c.B8; rm.Colors[dst * 4 + 3] = c.A8;
            }
        }

        if (indexed)
        {
            for (int i = 0; i < vcount; i++) Put(i, i);
            rm.Indices = (ushort*)RL.MemAlloc((uint)(tris * 3 * sizeof(ushort)));
            for (int i = 0; i < tris * 3; i++) rm.Indices[i] = (ushort)m.Indices[i];
        }
        else
        {
            for (int i = 0; i < tris * 3; i++) Put(i, m.Indices[i]);
        }
        RL.UploadMesh(ref rm, false);
        return rm;
    }
}
