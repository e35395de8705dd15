/*
 * Draws one frame of a sprite atlas as a plain quad, as nine patches with fixed borders, or as a
 * partly filled quad. Property setters call MarkChanged when the look changes, and Fill builds the
 * geometry: it looks the frame up by name, turns its pixel rectangle into texture coordinates and
 * hands over to Sliced or Filled where the type asks for it. A missing frame or an unloaded atlas
 * is logged and draws nothing.
 */
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.UI;

public enum SpriteType
{
    Simple,
    /// <summary>Borders stay at their size; the middle stretches.</summary>
    Sliced,
    /// <summary>Only part is drawn, by <see cref="Sprite.FillAmount"/>.</summary>
    Filled,
}

public enum FillDirection { Horizontal, Vertical }

/// <summary>Draws one named rectangle of a sprite atlas.</summary>
public sealed class Sprite : Widget
{
    private SpriteAtlas? _atlas;
    private string _spriteName = string.Empty;
    private SpriteType _type;
    private FillDirection _fillDirection;
    private float _fillAmount = 1;
    private bool _invert;
    /// <summary>
    /// Last error logged. A new atlas or sprite name clears it, so a fault is logged once for each
    /// setting and not at every rebuild.
    /// </summary>
    private string? _reported;

    public SpriteAtlas? Atlas { get => _atlas; set { if (_atlas != value) { _atlas = value; _reported = null; MarkChanged(); } } }

    public string SpriteName
    {
        get => _spriteName;
        set { value ??= string.Empty; if (_spriteName != value) { _spriteName = value; _reported = null; MarkChanged(); } }
    }

    public SpriteType Type { get => _type; set { _type = value; MarkChanged(); } }
    public FillDirection FillDirection { get => _fillDirection; set { _fillDirection = value; MarkChanged(); } }

    /// <summary>How much of a filled sprite shows, 0 to 1.</summary>
    public float FillAmount { get => _fillAmount; set { value = Math.Clamp(value, 0f, 1f); if (_fillAmount != value) { _fillAmount = value; MarkChanged(); } } }

    /// <summary>Fill from the right (or top) instead.</summary>
    public bool Invert { get => _invert; set { _invert = value; MarkChanged(); } }

    /// <summary>Keeps the height at the sprite's aspect when the width changes.</summary>
    public bool KeepAspectRatio { get; set; }

    public SpriteFrame? Frame => _atlas?.Find(_spriteName);

    public override Texture? MainTexture => _atlas?.Texture;
    public override Material? Material => _atlas?.Material;

    public override int Width
    {
        get => base.Width;
        set
        {
            base.Width = value;
            // A 64 by 32 frame given width 100 gets height 50. The result is cut to whole pixels
            // and kept at 2 or more; a frame of zero width is left out to avoid dividing by zero.
            if (KeepAspectRatio && Frame is { } f && f.Rect.Width > 0) base.Height = Math.Max(2, (int)(value * f.Rect.Height / f.Rect.Width));
        }
    }

    /// <summary>Sets the size to the sprite's own pixel size.</summary>
    public void MakePixelPerfect()
    {
        if (Frame is not { } f) return;
        // Goes to the base property because the override of Width would also work out a height
        // when KeepAspectRatio is on.
        base.Width = Math.Max(2, (int)f.Rect.Width);
        base.Height = Math.Max(2, (int)f.Rect.Height);
    }

    protected override void Fill(WidgetGeometry geometry, float finalAlpha)
    {
        // No atlas draws nothing; a template that named a missing one has already said so.
        if (_atlas == null) return;
        // Tested before the lookup and the texture are used, since the texture's size is needed
        // further down.
        if (_atlas.IsUnloaded)
        {
            Report($"sprite '{Owner.Name}': atlas '{_atlas.Name}' was unloaded");
            return;
        }
        if (_spriteName.Length == 0) return;
        var f = _atlas.Find(_spriteName);
        if (f == null)
        {
            Report($"sprite '{Owner.Name}': atlas '{_atlas.Name}' has no sprite '{_spriteName}'");
            return;
        }
        var tex = _atlas.Texture;
        float iw = 1f / tex.Width, ih = 1f / tex.Height;
        // Pixels to 0..1: a frame at X 32 in a texture 256 wide starts at 0.125. As v grows
        // downwards, uvMin is the top left corner of the frame and uvMax the bottom right.
        var uvMin = new Vector2(f.Rect.X * iw, f.Rect.Y * ih);
        var uvMax = new Vector2(f.Rect.XMax * iw, f.Rect.YMax * ih);
        var r = LocalRect;
        var c = FinalColor(finalAlpha);
        switch (_type)
        {
            // A sliced sprite whose frame has no border falls through to the plain quad.
            case SpriteType.Sliced when f.HasBorder:
                Sliced(geometry, f, r, uvMin, uvMax, iw, ih, c);
                break;
            case SpriteType.Filled:
                Filled(geometry, r, uvMin, uvMax, c);
                break;
            default:
                geometry.AddQuad(new Vector2(r.X, r.Y), new Vector2(r.Z, r.W), uvMin, uvMax, c);
                break;
        }
    }

    private void Report(string message)
    {
        if (_reported == message) return;
        _reported = message;
        EngineLog.Error(message);
    }

    private static void Sliced(WidgetGeometry g, SpriteFrame f, Vector4 r, Vector2 uvMin, Vector2 uvMax, float iw, float ih, Color c)
    {
        // Border: left, bottom, right, top in pixels; shrunk when the widget is smaller than the borders.
        var b = f.Border;
        float w = r.Z - r.X, h = r.W - r.Y;
        // Each axis shrinks on its own: borders of 20 and 20 in a width of 30 give a factor of
        // 0.75, so 15 each and no middle.
        float sx = b.X + b.Z > w ? w / (b.X + b.Z) : 1, sy = b.Y + b.W > h ? h / (b.Y + b.W) : 1;
        Span<float> xs = stackalloc float[] { r.X, r.X + b.X * sx, r.Z - b.Z * sx, r.Z };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + b.Y * sy, r.W - b.W * sy, r.W };
        // The texture side uses the full border even when the drawn border is shrunk, so the whole
        // corner art is squeezed in and not cropped.
        Span<float> us = stackalloc float[] { uvMin.X, uvMin.X + b.X * iw, uvMax.X - b.Z * iw, uvMax.X };
        // Texture v grows downwards: the bottom of the sprite is at uvMax.Y.
        Span<float> vs = stackalloc float[] { uvMax.Y, uvMax.Y - b.Y * ih, uvMin.Y + b.W * ih, uvMin.Y };
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                // Leaves out patches with no area, such as those of a border of 0 or a middle
                // squeezed away.
                if (xs[xi + 1] - xs[xi] <= 0 || ys[yi + 1] - ys[yi] <= 0) continue;
                // Rows run upwards, so the upper edge of a patch is vs[yi + 1]. It goes first
                // because AddQuad is given the top left texture corner, then the bottom right.
                g.AddQuad(new Vector2(xs[xi], ys[yi]), new Vector2(xs[xi + 1], ys[yi + 1]),
                    new Vector2(us[xi], vs[yi + 1]), new Vector2(us[xi + 1], vs[yi]), c);
            }
    }

    private void Filled(WidgetGeometry g, Vector4 r, Vector2 uvMin, Vector2 uvMax, Color c)
    {
        // An almost empty fill would only give an invisible sliver, so no quad is added.
        if (_fillAmount <= 0.0005f) return;
        float a = _fillAmount;
        if (_fillDirection == FillDirection.Horizontal)
        {
            // Position and texture are cut by the same share, so the picture is uncovered, not
            // squashed. On a rectangle from 0 to 100 with an amount of 0.25, the quad spans 0 to
            // 25, or 75 to 100 when inverted.
            float x0 = r.X, x1 = r.Z, u0 = uvMin.X, u1 = uvMax.X;
            if (_invert) { x0 = r.Z - (r.Z - r.X) * a; u0 = uvMax.X - (uvMax.X - uvMin.X) * a; }
            else { x1 = r.X + (r.Z - r.X) * a; u1 = uvMin.X + (uvMax.X - uvMin.X) * a; }
            g.AddQuad(new Vector2(x0, r.Y), new Vector2(x1, r.W), new Vector2(u0, uvMin.Y), new Vector2(u1, uvMax.Y), c);
        }
        else
        {
            // Positions grow upwards and v downwards, so the bottom quarter of the widget takes
            // the last quarter of the v range, and the inverted fill takes the first quarter from
            // the top.
            float y0 = r.Y, y1 = r.W, vTop = uvMin.Y, vBottom = uvMax.Y;
            if (_invert) { y0 = r.W - (r.W - r.Y) * a; vBottom = uvMin.Y + (uvMax.Y - uvMin.Y) * a; }
            else { y1 = r.Y + (r.W - r.Y) * a; vTop = uvMax.Y - (uvMax.Y - uvMin.Y) * a; }
            g.AddQuad(new Vector2(r.X, y0), new Vector2(r.Z, y1), new Vector2(uvMin.X, vTop), new Vector2(uvMax.X, vBottom), c);
        }
    }
}
