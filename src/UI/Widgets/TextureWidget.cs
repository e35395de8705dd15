using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.UI;

/// <summary>Draws a whole texture, or the part its UV rectangle selects; a plain colour block when it has none.</summary>
public sealed class TextureWidget : Widget
{
    private Texture? _texture;
    private RectF _uv = new(0, 0, 1, 1);

    public Texture? Texture { get => _texture; set { _texture = value; MarkChanged(); } }

    /// <summary>Part of the texture drawn, 0..1 from its top-left.</summary>
    public RectF UVRect { get => _uv; set { _uv = value; MarkChanged(); } }

    public override Texture? MainTexture => _texture;

    public void MakePixelPerfect()
    {
        if (_texture == null) return;
        Width = (int)(_texture.Width * _uv.Width);
        Height = (int)(_texture.Height * _uv.Height);
    }

    protected override void Fill(WidgetGeometry geometry, float finalAlpha)
    {
        var r = LocalRect;
        geometry.AddQuad(new Vector2(r.X, r.Y), new Vector2(r.Z, r.W), new Vector2(_uv.X, _uv.Y), new Vector2(_uv.XMax, _uv.YMax), FinalColor(finalAlpha));
    }
}
