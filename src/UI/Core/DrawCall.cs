using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.UI;

/// <summary>
/// Consecutive widgets of one panel that share a texture, drawn as one batch of triangles in
/// the render queue the panel gave it.
/// </summary>
public sealed class DrawCall : IDrawable
{
    private DrawVertex[] _vertices = new DrawVertex[64];
    private int[] _indices = new int[96];
    private int _vertexCount, _indexCount;

    internal DrawCall(Panel panel) => Panel = panel;

    public Panel Panel { get; }
    public Texture? Texture { get; internal set; }
    public BlendMode Blend { get; internal set; } = BlendMode.Alpha;

    /// <summary>Material the batch draws with (its widgets' shared one); none for the plain UI shader.</summary>
    public Material? Material { get; internal set; }
    public int RenderQueue { get; internal set; }

    /// <summary>Depth of the first and last widget in the batch.</summary>
    public int FirstDepth { get; internal set; }
    public int LastDepth { get; internal set; }

    public int WidgetCount { get; internal set; }
    public int VertexCount => _vertexCount;
    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    internal void Begin(Texture? texture, BlendMode blend, Material? material, int depth)
    {
        Texture = texture;
        Blend = blend;
        Material = material;
        FirstDepth = LastDepth = depth;
        WidgetCount = 0;
        _vertexCount = _indexCount = 0;
    }

    internal void Append(Widget w)
    {
        var g = w.Geometry;
        int n = g.WorldCount;
        Ensure(_vertexCount + n, _indexCount + n / 4 * 6);
        Array.Copy(g.World, 0, _vertices, _vertexCount, n);
        for (int q = 0; q < n; q += 4)
        {
            int b = _vertexCount + q;
            _indices[_indexCount++] = b; _indices[_indexCount++] = b + 1; _indices[_indexCount++] = b + 2;
            _indices[_indexCount++] = b; _indices[_indexCount++] = b + 2; _indices[_indexCount++] = b + 3;
        }
        _vertexCount += n;
        LastDepth = w.Depth;
        WidgetCount++;
    }

    private void Ensure(int vertices, int indices)
    {
        if (_vertices.Length < vertices) Array.Resize(ref _vertices, Math.Max(vertices, _vertices.Length * 2));
        if (_indices.Length < indices) Array.Resize(ref _indices, Math.Max(indices, _indices.Length * 2));
    }

    public void Draw(IDrawContext context, int part)
    {
        if (_vertexCount == 0) return;
        context.DrawTriangles(Vertices, Indices, Texture, Blend, Panel.ScreenScissor(context.Camera), Material);
    }

    public override string ToString() => $"DrawCall q{RenderQueue} '{Texture?.Name}' x{WidgetCount}";
}
