using System.Numerics;
using System.Runtime.InteropServices;
using Quennbrook.Engine;

namespace Quennbrook.UI;

/// <summary>
/// Quads a widget produces in its own space (x right, y up, pixels), four vertices each,
/// with texture coordinates from the texture's top-left and final colours.
/// </summary>
public sealed class WidgetGeometry
{
    internal readonly List<Vector3> Positions = new();
    internal readonly List<Vector2> UVs = new();
    internal readonly List<Color> Colors = new();
    internal DrawVertex[] World = Array.Empty<DrawVertex>();
    internal int WorldCount;

    public int QuadCount => Positions.Count / 4;

    /// <summary>Vertices it can hold without growing (at least as many as it holds).</summary>
    internal int Room => Math.Max(Positions.Capacity, World.Length);
    public bool IsEmpty => Positions.Count == 0;

    public void Clear()
    {
        Positions.Clear();
        UVs.Clear();
        Colors.Clear();
        WorldCount = 0;
    }

    /// <summary>
    /// Room for this many quads, made before they are needed: a widget may first draw its largest
    /// content long after it was given (a speech bubble off screen when its longest line was said).
    /// </summary>
    internal void Reserve(int quads)
    {
        int n = quads * 4;
        if (Positions.Capacity >= n && World.Length >= n) return;
        Positions.EnsureCapacity(n);
        UVs.EnsureCapacity(n);
        Colors.EnsureCapacity(n);
        if (World.Length < n) World = new DrawVertex[Math.Max(n, World.Length * 2)];
    }

    /// <summary>Adds a quad: corners from bottom-left clockwise (bottom-left, top-left, top-right, bottom-right).</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color bottom, Color top)
    {
        Positions.Add(new Vector3(min.X, min.Y, 0));
        Positions.Add(new Vector3(min.X, max.Y, 0));
        Positions.Add(new Vector3(max.X, max.Y, 0));
        Positions.Add(new Vector3(max.X, min.Y, 0));
        // uv y grows downwards in the texture: the quad's top uses uvMin.Y.
        UVs.Add(new Vector2(uvMin.X, uvMax.Y));
        UVs.Add(new Vector2(uvMin.X, uvMin.Y));
        UVs.Add(new Vector2(uvMax.X, uvMin.Y));
        UVs.Add(new Vector2(uvMax.X, uvMax.Y));
        Colors.Add(bottom); Colors.Add(top); Colors.Add(top); Colors.Add(bottom);
    }

    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color) => AddQuad(min, max, uvMin, uvMax, color, color);

    /// <summary>
    /// Moves the world-space vertices to <paramref name="toWorld"/>, keeping their texture coordinates and
    /// colours (a plate following its character each frame changes nothing else).
    /// </summary>
    internal void MoveTo(in Matrix4x4 toWorld)
    {
        if (WorldCount != Positions.Count)
        {
            ApplyTransform(toWorld);
            return;
        }
        var world = World.AsSpan(0, WorldCount);
        var positions = CollectionsMarshal.AsSpan(Positions);
        for (int i = 0; i < world.Length; i++) world[i].Position = Vector3.Transform(positions[i], toWorld);
    }

    /// <summary>Transforms into world space with <paramref name="toWorld"/>.</summary>
    internal void ApplyTransform(in Matrix4x4 toWorld)
    {
        int n = Positions.Count;
        if (World.Length < n) World = new DrawVertex[Math.Max(n, World.Length * 2)];
        for (int i = 0; i < n; i++)
            World[i] = new DrawVertex(Vector3.Transform(Positions[i], toWorld), UVs[i], Colors[i]);
        WorldCount = n;
    }
}
