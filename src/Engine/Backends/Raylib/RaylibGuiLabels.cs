/*
 * Goes through the labels of a ScreenGui in order, lays each one out into glyph rectangles and
 * sends them as textured quads through raylib's batch. Without a font face it falls back to
 * raylib's own text. It expects the pixel-based 2D matrices to be in place.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quennbrook.Engine.Backends.Raylib;

/// <summary>Draws the GUI pass's labels over the frame with the default font's glyph atlas.</summary>
internal static class RaylibGuiLabels
{
    /// <summary>
    /// Shared by all labels and cleared for each; Collect has no state of its own and only appends
    /// here.
    /// </summary>
    private static readonly List<GuiText.Placed> s_glyphs = new();

    private struct Collect : GuiText.IGlyphSink
    {
        public readonly void Add(in GuiText.Placed glyph) => s_glyphs.Add(glyph);
    }

    public static void Draw(ScreenGui gui)
    {
        foreach (var label in gui.Labels)
        {
            if (string.IsNullOrEmpty(label.Text)) continue;
            var a = label.Area;
            // A label whose area lacks width or height is drawn unclipped from its position.
            bool clip = a.Width > 0 && a.Height > 0;
            if (clip) RL.BeginScissorMode((int)a.X, (int)a.Y, (int)MathF.Ceiling(a.Width), (int)MathF.Ceiling(a.Height));
            var face = Fonts.Face(null, Math.Max(1, label.FontSize));
            if (face != null) DrawWithFace(face, label);
            else RL.DrawText(label.Text, (int)a.X, (int)a.Y, Math.Max(1, label.FontSize), RaylibFrameRenderer.ToRaylib(label.Color));
            if (clip) RL.EndScissorMode();
        }
    }

    private static void DrawWithFace(FontFace face, in GuiLabel label)
    {
        s_glyphs.Clear();
        var sink = default(Collect);
        GuiText.Layout(face, label.Text, new Vector2(label.Area.X, label.Area.Y), ref sink, MathF.Max(0, label.Area.Width));
        if (s_glyphs.Count == 0) return;
        // After the layout: rasterising new characters may have grown the atlas.
        var atlas = face.Atlas;
        var texture = GpuTexture.Get(atlas);
        // Converts atlas pixels to 0..1: in an atlas 512 wide, x 128 becomes 0.25.
        float iw = 1f / atlas.Width, ih = 1f / atlas.Height;
        var c = label.Color;
        foreach (var g in s_glyphs)
        {
            // Flushes a full batch before the quad starts, so its four vertices stay together.
            Rlgl.CheckRenderBatchLimit(4);
            // A new draw mode starts a draw on the default texture, so the texture is set after it.
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(texture.Id);
            Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
            var s = g.Screen;
            var t = g.Atlas;
            float u0 = t.X * iw, v0 = t.Y * ih, u1 = t.XMax * iw, v1 = t.YMax * ih;
            // The corners run counter-clockwise on screen, from top left down and round; the
            // reverse order would be removed by back-face culling.
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(s.X, s.Y);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(s.X, s.YMax);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(s.XMax, s.YMax);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(s.XMax, s.Y);
            Rlgl.End();
        }
        // Later shapes would otherwise sample the glyph atlas.
        Rlgl.SetTexture(0);
    }
}
