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

    public void Blit(Texture source, RenderTexture? target, RectF viewport, Material? material, int pass)
    {
        uint texture = GpuTexture.Get(source).Id;
        DrawImageQuad(target, viewport, texture, material?.Color ?? Color.White, material == null ? null : BlendOf(material));
    }

    public void DrawQuad(RenderTexture? target, RectF viewport, Material material, int pass)
    {
        uint texture = material.MainTexture != null ? GpuTexture.Get(material.MainTexture).Id : Rlgl.GetTextureIdDefault();
        DrawImageQuad(target, viewport, texture, material.Color, BlendOf(material));
    }

    /// <summary>
    /// A quad with texture coordinates (0, 0) at the image's top-left over the viewport. Without a
    /// blend mode the pixels, alpha included, replace what was there.
    /// </summary>
    private void DrawImageQuad(RenderTexture? target, RectF viewport, uint texture, Color color, BlendMode? blend)
    {
        Rlgl.DrawRenderBatchActive();
        int sw = RL.GetScreenWidth(), sh = RL.GetScreenHeight();
        int w = sw, h = sh;
        if (target != null)
        {
            Rlgl.EnableFramebuffer(GpuTexture.GetTarget(target).Target!.Value.Id);
            w = target.Width;
            h = target.Height;
        }
        int px = (int)MathF.Round(w * viewport.X), py = (int)MathF.Round(h * viewport.Y);
        int pw = Math.Max(1, (int)MathF.Round(w * viewport.Width)), ph = Math.Max(1, (int)MathF.Round(h * viewport.Height));
        Rlgl.Viewport(px, target != null ? h - py - ph : py, pw, ph);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Targets keep the image's top row at the bottom of GL's space; the screen at the top.
        if (target != null) Rlgl.Ortho(0, 1, 0, 1, -1, 1);
        else Rlgl.Ortho(0, 1, 1, 0, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        if (blend is { } b) ApplyBlend(b);
        else Rlgl.DisableColorBlend();

        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 1);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(1, 1);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(1, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);

        Rlgl.EnableColorBlend();
        ApplyBlend(BlendMode.Opaque);
        Rlgl.EnableBackfaceCulling();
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
