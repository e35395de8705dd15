using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.UI;

/// <summary>
/// Consecutive widgets of one panel that share a texture, drawn as one batch of triangles in
/// the render queue the panel gave it. Its triangles are a stretch of the panel's buffers, so
/// batches that change their widgets from frame to frame do not each grow buffers of their own.
/// </summary>
public sealed class DrawCall : IDrawable
{
    private int _vertexStart, _indexStart, _vertexCount, _indexCount;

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
    public ReadOnlySpan<DrawVertex> Vertices => Panel.BatchVertices.AsSpan(_vertexStart, _vertexCount);

    /// <summary>Triangles as indices into <see cref="Vertices"/>.</summary>
    public ReadOnlySpan<int> Indices => Panel.BatchIndices.AsSpan(_indexStart, _indexCount);

    internal int VertexEnd => _vertexStart + _vertexCount;
    internal int IndexEnd => _indexStart + _indexCount;

    /// <summary>Starts the batch at these places of the panel's buffers, which hold room for all it will take.</summary>
    internal void Begin(Texture? texture, BlendMode blend, Material? material, int depth, int vertexStart, int indexStart)
    {
        _vertexStart = vertexStart;
        _indexStart = indexStart;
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
        Array.Copy(g.World, 0, Panel.BatchVertices, _vertexStart + _vertexCount, n);
        var indices = Panel.BatchIndices.AsSpan(_indexStart);
        for (int q = 0; q < n; q += 4)
        {
            int b = _vertexCount + q;
            indices[_indexCount++] = b; indices[_indexCount++] = b + 1; indices[_indexCount++] = b + 2;
            indices[_indexCount++] = b; indices[_indexCount++] = b + 2; indices[_indexCount++] = b + 3;
        }
        _vertexCount += n;
        LastDepth = w.Depth;
        WidgetCount++;
    }

    public void Draw(IDrawContext context, int part)
    {
        if (_vertexCount == 0) return;
        context.DrawTriangles(Vertices, Indices, Texture, Blend, Panel.ScreenScissor(context.Camera), Material);
    }

    public override string ToString() => $"DrawCall q{RenderQueue} '{Texture?.Name}' x{WidgetCount}";
}
