using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>One vertex of geometry drawn by a renderer: world position, texture coordinate, colour.</summary>
public struct DrawVertex(Vector3 position, Vector2 uv, Color color)
{
    public Vector3 Position = position;
    public Vector2 UV = uv;
    public Color Color = color;
}

public enum BlendMode { Opaque, Alpha, Additive }

/// <summary>What a camera's drawing backend offers renderers. Implemented by the window host; tests may record.</summary>
public interface IDrawContext
{
    Camera Camera { get; }

    /// <summary>
    /// Draws one sub-mesh with every pass of a material at a world transform. A skinned mesh
    /// passes its bone palette (mesh space to the renderer's space, one matrix a bone).
    /// </summary>
    void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world, ReadOnlySpan<Matrix4x4> bonePalette = default);

    /// <summary>
    /// Draws triangles given in world space (the UI and effects build these each frame).
    /// <paramref name="scissor"/> limits drawing to a rectangle in screen pixels from the top-left.
    /// Without a material they draw texture times vertex colour with <paramref name="blend"/>; with
    /// one, through its shader's passes (the texture, when given, as its main texture).
    /// </summary>
    void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, BlendMode blend, RectF? scissor = null, Material? material = null);
}

/// <summary>Something that can draw one of its parts when the camera's turn for it comes.</summary>
public interface IDrawable
{
    void Draw(IDrawContext context, int part);
}

/// <summary>One entry in a camera's ordered list of things to draw.</summary>
public readonly record struct DrawItem(int RenderQueue, float Distance, IDrawable Drawable, int Part, int Order);

/// <summary>Anything that hands draw items to cameras: renderers, UI panels, effects.</summary>
public interface IDrawSource
{
    /// <summary>Layer of the objects it draws; cameras select sources by their culling mask.</summary>
    int Layer { get; }

    bool IsDrawable { get; }

    /// <summary>Adds this source's items for <paramref name="camera"/>.</summary>
    void CollectDraws(Camera camera, DrawList list);
}

/// <summary>
/// The items one camera draws in a frame, in drawing order: by render queue; within a queue, opaque
/// items near to far and transparent ones far to near; ties keep the order they were added in.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawItem> _items = new();
    private Vector3 _eye;

    public IReadOnlyList<DrawItem> Items => _items;

    internal void Begin(Vector3 eye)
    {
        _items.Clear();
        _eye = eye;
    }

    /// <summary>Adds an item at a world position (used for distance ordering).</summary>
    public void Add(IDrawable drawable, int part, int renderQueue, Vector3 position) =>
        _items.Add(new DrawItem(renderQueue, Vector3.Distance(position, _eye), drawable, part, _items.Count));

    internal void Sort() => _items.Sort(Compare);

    private static int Compare(DrawItem a, DrawItem b)
    {
        int c = a.RenderQueue.CompareTo(b.RenderQueue);
        if (c != 0) return c;
        if (a.Distance != b.Distance)
            return a.RenderQueue < RenderQueues.OpaqueLimit ? a.Distance.CompareTo(b.Distance) : b.Distance.CompareTo(a.Distance);
        return a.Order.CompareTo(b.Order);
    }
}

/// <summary>Sources register here while enabled; cameras collect from them.</summary>
public static class DrawSources
{
    private static readonly List<IDrawSource> s_sources = new();

    public static IReadOnlyList<IDrawSource> All => s_sources;

    public static void Add(IDrawSource s)
    {
        if (!s_sources.Contains(s)) s_sources.Add(s);
    }

    public static void Remove(IDrawSource s) => s_sources.Remove(s);

    /// <summary>The ordered list <paramref name="camera"/> would draw now.</summary>
    public static DrawList Collect(Camera camera, DrawList? reuse = null)
    {
        var list = reuse ?? new DrawList();
        list.Begin(camera.Owner.Position);
        foreach (var s in s_sources)
        {
            if (!s.IsDrawable || (camera.CullingMask & (1 << s.Layer)) == 0) continue;
            s.CollectDraws(camera, list);
        }
        list.Sort();
        return list;
    }

    internal static void Reset() => s_sources.Clear();
}
