using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quennbrook.Engine.Backends.Raylib;

/// <summary>Render targets for the engine's <see cref="Graphics"/>: blits, quads and screen captures.</summary>
internal sealed unsafe partial class RaylibFrameRenderer
{
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000;

    // The binding in Raylib-cs takes no arguments; the native function takes both rectangles (as corners).
    [LibraryImport(RL.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>A copy of the screen at its own size: a multisampled screen can only be copied unscaled and unflipped.</summary>
    private RenderTexture? _screenCopy;

    public void Create(RenderTexture texture) => GpuTexture.GetTarget(texture);

    public void Blit(Texture source, RenderTexture? target, RectF viewport, Material? material, int pass) =>
        DrawImageQuad(target, viewport, source, material, pass);

    public void DrawQuad(RenderTexture? target, RectF viewport, Material material, int pass) =>
        DrawImageQuad(target, viewport, null, material, pass);

    /// <summary>
    /// A quad with texture coordinates (0, 0) at the image's top-left over the viewport, drawn with
    /// one pass of the material (<paramref name="image"/>, when given, as its main texture), depth
    /// ignored. Without a material the image's pixels, alpha included, replace what was there.
    /// </summary>
    private void DrawImageQuad(RenderTexture? target, RectF viewport, Texture? image, Material? material, int pass)
    {
        Rlgl.DrawRenderBatchActive();
        int sw = RL.GetScreenWidth(), sh = RL.GetScreenHeight();
        int w = sw, h = sh;
        bool wasToTarget = _toTarget;
        if (target != null)
        {
            Rlgl.EnableFramebuffer(GpuTexture.GetTarget(target).Target!.Value.Id);
            w = target.Width;
            h = target.Height;
        }
        _toTarget = target != null;
        int px = (int)MathF.Round(w * viewport.X), py = (int)MathF.Round(h * viewport.Y);
        int pw = Math.Max(1, (int)MathF.Round(w * viewport.Width)), ph = Math.Max(1, (int)MathF.Round(h * viewport.Height));
        Rlgl.Viewport(px, target != null ? h - py - ph : py, pw, ph);

        // Targets keep the image's top row at the bottom of GL's space; the screen at the top.
        var toClip = target != null
            ? Matrix4x4.CreateScale(2, 2, 1) * Matrix4x4.CreateTranslation(-1, -1, 0)
            : Matrix4x4.CreateScale(2, -2, 1) * Matrix4x4.CreateTranslation(-1, 1, 0);
        Span<DrawVertex> quad = stackalloc DrawVertex[]
        {
            new(new Vector3(0, 0, 0), new Vector2(0, 0), Color.White),
            new(new Vector3(0, 1, 0), new Vector2(0, 1), Color.White),
            new(new Vector3(1, 1, 0), new Vector2(1, 1), Color.White),
            new(new Vector3(1, 0, 0), new Vector2(1, 0), Color.White),
        };
        int count = _triangles.Fill(quad, stackalloc int[] { 0, 1, 2, 0, 2, 3 }, out bool indexed);
        var shader = material?.Shader ?? StandardShaders.UI;
        int p = Math.Clamp(pass, 0, shader.Passes.Count - 1);
        var program = Begin(ref shader, p, false, material, image, material == null ? BlendMode.Opaque : null);
        if (program != null)
        {
            Rlgl.DisableDepthTest();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            SetMatrix(program.Mvp, toClip);
            SetMatrix(program.Model, Matrix4x4.Identity);
            _triangles.Draw(count, indexed);
            End(shader, program);
        }
        RestoreState();
        _toTarget = wasToTarget;
        if (target != null)
        {
            Rlgl.DisableFramebuffer();
            if (target.ReadBack) ReadPixels(target);
        }
        Restore2D(sw, sh);
    }

    public void CaptureScreen(RenderTexture destination)
    {
        Rlgl.DrawRenderBatchActive();
        int sw = RL.GetRenderWidth(), sh = RL.GetRenderHeight();
        if (_screenCopy == null || _screenCopy.Width != sw || _screenCopy.Height != sh)
        {
            _screenCopy?.Unload();
            _screenCopy = new RenderTexture(sw, sh, 0, name: "ScreenCopy");
        }
        uint copy = GpuTexture.GetTarget(_screenCopy).Target!.Value.Id;
        uint dest = GpuTexture.GetTarget(destination).Target!.Value.Id;
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, copy);
        BlitFramebuffer(0, 0, sw, sh, 0, 0, sw, sh, GlColorBufferBit);
        // The screen's bottom row comes first in GL; the texture keeps its top row first.
        Rlgl.BindFramebuffer(GlReadFramebuffer, copy);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, dest);
        BlitFramebuffer(0, 0, sw, sh, 0, destination.Height, destination.Width, 0, GlColorBufferBit);
        Rlgl.DisableFramebuffer();
        if (destination.ReadBack) ReadPixels(destination);
    }

    public void ReadPixels(RenderTexture texture)
    {
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromTexture(GpuTexture.GetTarget(texture).Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Width == texture.Width && image.Height == texture.Height)
                texture.StoreDrawnPixels(new ReadOnlySpan<byte>(image.Data, texture.Width * texture.Height * 4));
        }
        finally { RL.UnloadImage(image); }
    }

    private void DisposeEffects()
    {
        _screenCopy?.Unload();
        _screenCopy = null;
    }
}
