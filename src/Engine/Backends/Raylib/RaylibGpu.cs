/*
 * Uploads engine textures, render targets and meshes on demand and keeps each GPU handle in the
 * BackendHandle of the object it belongs to. The Get methods compare the handle's generation, and
 * where content matters its version, with the current ones, then reuse, update or rebuild it.
 * RaylibGpu.Begin must run once a window is open and before any upload, because handles record the
 * generation when they are created. New handles are tracked so that End can free them before the
 * window closes; a handle from an older generation is dropped without touching the GPU.
 */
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
        // Raising the number makes every existing handle stale at once, without visiting any of
        // them.
        Generation++;
        Alive = true;
        s_thread = Environment.CurrentManagedThreadId;
    }

    /// <summary>Frees every GPU copy while the context still exists.</summary>
    public static void End()
    {
        // Dispose removes the handle from s_live, so the loop walks a copy. Alive must still be
        // true here, or CanFree would refuse and nothing would be released.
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
    /// <summary>
    /// Taken at creation and never changed; it ties the handle to the window it was uploaded in.
    /// </summary>
    public readonly int Generation = RaylibGpu.Generation;
    public Texture2D Texture;
    public int Version = int.MinValue;
    public FilterMode Filter;
    public WrapMode Wrap;

    /// <summary>Set for the targets cameras draw into.</summary>
    public RenderTexture2D? Target;

    /// <summary>
    /// Version is left out on purpose: with the same size and window, new pixels can go into the
    /// existing texture, while a change of size needs a new one.
    /// </summary>
    public bool IsCurrent(Texture t) => Generation == RaylibGpu.Generation && Texture.Width == t.Width && Texture.Height == t.Height;

    public void Dispose()
    {
        // After a new window opens, an old id may name a different object there, so freeing it
        // would destroy something in use.
        if (!RaylibGpu.CanFree(Generation)) return;
        RaylibGpu.Untrack(this);
        // Unloading a render texture also frees its colour texture, which Texture merely repeats,
        // so only one branch may run.
        if (Target is { } rt) RL.UnloadRenderTexture(rt);
        else if (Texture.Id != 0) Rlgl.UnloadTexture(Texture.Id);
        Texture = default;
        Target = null;
    }

    /// <summary>
    /// There are three outcomes: an unchanged version only refreshes the sampling, a new version of
    /// the same size overwrites the pixels in place, and anything else frees the old texture and
    /// loads a new one. Render targets go to GetTarget and give their colour texture.
    /// </summary>
    public static unsafe Texture2D Get(Texture t)
    {
        if (t is RenderTexture rt) return GetTarget(rt).Texture;
        var h = t.BackendHandle as GpuTexture;
        if (h != null && h.IsCurrent(t) && h.Version == t.Version)
        {
            // Filter and wrap may change after the pixels went up.
            ApplySampling(h, t);
            return h.Texture;
        }
        if (h == null || !h.IsCurrent(t))
        {
            h?.Dispose();
            h = new GpuTexture();
            fixed (byte* p = t.Pixels)
            {
                uint id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                h.Texture = new Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            // An impossible filter value makes the comparison in ApplySampling fail, so the new
            // texture gets its sampling set.
            h.Filter = (FilterMode)(-1);
            t.BackendHandle = h;
            RaylibGpu.Track(h);
        }
        else
        {
            fixed (byte* p = t.Pixels) Rlgl.UpdateTexture(h.Texture.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
        }
        // Recorded only after the pixels went up, so an exception during the upload leads to
        // another try next time.
        h.Version = t.Version;
        ApplySampling(h, t);
        return h.Texture;
    }

    /// <summary>
    /// No version is compared, since a target's content comes from drawing and not from Pixels. The
    /// handle returned always has Target set.
    /// </summary>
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
        // Null data reserves storage without filling it; the content is undefined until a camera
        // clears or draws.
        uint color = Rlgl.LoadTexture(null, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var depth = new Texture2D();
        // The depth buffer is a renderbuffer, usable for depth testing but not readable as a
        // texture. Without it, Depth keeps id 0.
        if (t.Depth > 0)
        {
            depth.Id = Rlgl.LoadTextureDepth(t.Width, t.Height, true);
            depth.Width = t.Width;
            depth.Height = t.Height;
            Rlgl.FramebufferAttach(fbo, depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        bool complete = Rlgl.FramebufferComplete(fbo);
        // This leaves the window's framebuffer bound, so a caller that wants to draw into the
        // target must enable it after GetTarget, as DrawCamera does.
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
        // This runs at every use of a texture, so GL is called only when a setting differs from
        // the last one applied.
        if (h.Filter == t.Filter && h.Wrap == t.Wrap) return;
        h.Filter = t.Filter;
        h.Wrap = t.Wrap;
        RL.SetTextureFilter(h.Texture, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(h.Texture, t.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }
}

/// <summary>
/// A mesh on the GPU: one vertex array with positions, texture coordinates, normals, colours and,
/// for skinned meshes, bone indices and weights, and the ranges of its sub-meshes. Meshes of up to
/// 65535 vertices keep 16-bit indices; bigger ones go up as plain triangle lists.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    public readonly int Generation = RaylibGpu.Generation;
    public int Version;
    public uint Vao;
    public bool Indexed;
    public bool Skinned;
    /// <summary>
    /// Start and count of each sub-mesh, in indices when Indexed is set and in vertices otherwise.
    /// The numbers are the same, because unindexed vertices are laid out in index order.
    /// </summary>
    public (int Start, int Count)[] Ranges = Array.Empty<(int, int)>();
    private readonly List<uint> _buffers = new();

    public void Dispose()
    {
        if (!RaylibGpu.CanFree(Generation)) return;
        RaylibGpu.Untrack(this);
        foreach (var b in _buffers) Rlgl.UnloadVertexBuffer(b);
        _buffers.Clear();
        if (Vao != 0) Rlgl.UnloadVertexArray(Vao);
        Vao = 0;
    }

    /// <summary>
    /// Any change of version uploads the whole mesh again. Null means there is not even one
    /// triangle, and callers must then skip the draw.
    /// </summary>
    public static GpuMesh? Get(Mesh m)
    {
        var h = m.BackendHandle as GpuMesh;
        if (h != null && h.Generation == RaylibGpu.Generation && h.Version == m.Version) return h;
        h?.Dispose();
        // Cleared before the empty check, so a mesh that lost its geometry does not keep a freed
        // handle.
        m.BackendHandle = null;
        if (m.Vertices.Length == 0 || m.Indices.Length < 3) return null;
        h = new GpuMesh { Version = m.Version };
        h.Upload(m);
        m.BackendHandle = h;
        RaylibGpu.Track(h);
        return h;
    }

    /// <summary>Draws one sub-mesh with the program in use.</summary>
    public void Draw(int subMesh)
    {
        if ((uint)subMesh >= (uint)Ranges.Length) return;
        var (start, count) = Ranges[subMesh];
        if (count < 3) return;
        Rlgl.EnableVertexArray(Vao);
        // A null pointer tells GL to read from the index buffer recorded in the vertex array, with
        // start counted in indices.
        if (Indexed) Rlgl.DrawVertexArrayElements(start, count, null);
        else Rlgl.DrawVertexArray(start, count);
        Rlgl.DisableVertexArray();
    }

    private void Upload(Mesh m)
    {
        int n = m.Vertices.Length;
        // With 65535 vertices the highest index is 65534, which fits in a ushort.
        Indexed = n <= ushort.MaxValue;
        Skinned = m.IsSkinned;
        Ranges = new (int, int)[m.SubMeshCount];
        int total = 0;
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            // Leftover indices that form no whole triangle are dropped: sub-meshes of 6 and 5
            // indices give the ranges (0, 6) and (6, 3).
            int count = m.GetIndices(s).Length / 3 * 3;
            Ranges[s] = (total, count);
            total += count;
        }
        // Unindexed meshes repeat each corner's vertex; indexed ones keep the vertices as they are.
        int vcount = Indexed ? n : total;
        // Maps each uploaded vertex to its source vertex, so the attribute loops below serve both
        // layouts.
        var order = new int[vcount];
        if (Indexed) for (int i = 0; i < n; i++) order[i] = i;
        else
        {
            int k = 0;
            for (int s = 0; s < m.SubMeshCount; s++)
            {
                var list = m.GetIndices(s);
                // The unsigned comparison catches negative and too-large indices, which fall back
                // to vertex 0 instead of reading outside the arrays.
                for (int i = 0; i < Ranges[s].Count; i++) order[k++] = (uint)list[i] < (uint)n ? list[i] : 0;
            }
        }

        Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(Vao);
        // An attribute is used only if it has one entry per vertex; otherwise texture coordinates
        // become zero, normals point up and colours are white.
        bool hasN = m.Normals.Length == n, hasUV = m.UV.Length == n, hasC = m.Colors?.Length == n;
        // Sized for the widest attribute, four floats, and refilled for each one. Every upload
        // copies the data, so reuse is harmless, but the count passed must match the stride just
        // written.
        var floats = new float[vcount * 4];
        for (int i = 0; i < vcount; i++) { var v = m.Vertices[order[i]]; floats[i * 3] = v.X; floats[i * 3 + 1] = v.Y; floats[i * 3 + 2] = v.Z; }
        Attribute(0, floats, vcount * 3, 3);
        for (int i = 0; i < vcount; i++) { var t = hasUV ? m.UV[order[i]] : Vector2.Zero; floats[i * 2] = t.X; floats[i * 2 + 1] = t.Y; }
        Attribute(1, floats, vcount * 2, 2);
        for (int i = 0; i < vcount; i++) { var t = hasN ? m.Normals[order[i]] : Vector3.UnitY; floats[i * 3] = t.X; floats[i * 3 + 1] = t.Y; floats[i * 3 + 2] = t.Z; }
        Attribute(2, floats, vcount * 3, 3);
        var colors = new byte[vcount * 4];
        for (int i = 0; i < vcount; i++)
        {
            var c = hasC ? m.Colors![order[i]] : Color.White;
            colors[i * 4] = c.R8; colors[i * 4 + 1] = c.G8; colors[i * 4 + 2] = c.B8; colors[i * 4 + 3] = c.A8;
        }
        fixed (byte* p = colors) _buffers.Add(Rlgl.LoadVertexBuffer(p, colors.Length, false));
        // The bytes are normalised, so 255 reaches the program as 1.0.
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        // Bone indices are sent as floats beside the weights. BoneWeights is read by vertex
        // number, so a skinned mesh needs an entry for each vertex used.
        if (Skinned)
        {
            for (int i = 0; i < vcount; i++)
            {
                var w = m.BoneWeights[order[i]];
                floats[i * 4] = w.Bone0; floats[i * 4 + 1] = w.Bone1; floats[i * 4 + 2] = w.Bone2; floats[i * 4 + 3] = w.Bone3;
            }
            Attribute(6, floats, vcount * 4, 4);
            for (int i = 0; i < vcount; i++)
            {
                var w = m.BoneWeights[order[i]];
                floats[i * 4] = w.Weight0; floats[i * 4 + 1] = w.Weight1; floats[i * 4 + 2] = w.Weight2; floats[i * 4 + 3] = w.Weight3;
            }
            Attribute(7, floats, vcount * 4, 4);
        }
        if (Indexed)
        {
            // At least one element, so that fixed yields a real pointer even when no sub-mesh has
            // a whole triangle. The filling order must match the one used for Ranges.
            var indices = new ushort[Math.Max(1, total)];
            int k = 0;
            for (int s = 0; s < m.SubMeshCount; s++)
            {
                var list = m.GetIndices(s);
                for (int i = 0; i < Ranges[s].Count; i++) indices[k++] = (uint)list[i] < (uint)n ? (ushort)list[i] : (ushort)0;
            }
            // The vertex array remembers the index buffer bound while it is active, so this must
            // come before DisableVertexArray.
            fixed (ushort* p = indices) _buffers.Add(Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false));
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Needs the mesh's vertex array bound, because GL records the attribute there. count is the
    /// number of floats, not of vertices; size is the floats per vertex.
    /// </summary>
    private void Attribute(uint index, float[] data, int count, int size)
    {
        fixed (float* p = data) _buffers.Add(Rlgl.LoadVertexBuffer(p, count * sizeof(float), false));
        Rlgl.SetVertexAttribute(index, size, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(index);
    }
}
