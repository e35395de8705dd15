/*
 * Gives Lua scripts colours, 2D rectangles and axis-aligned 3D boxes as thin static wrappers over
 * the engine's value types. Each class pairs a constructor and plain functions with field getters
 * and operator metamethods, and holds no state. Operators build new values rather than changing
 * their operands, and every Format goes through ValueText, so numbers print alike across the
 * types.
 */
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.Lua.Values;

// The Lua surface of colours, rectangles and bounds; the same shape as the vectors'.

/// <summary>Colours with channels 0..1; alpha defaults to 1.</summary>
internal static class ColorApi
{
    public static Color New(float r = 0, float g = 0, float b = 0, float a = 1) => new(r, g, b, a);

    public static Color white => Color.White;
    public static Color black => Color.Black;
    public static Color clear => Color.Clear;
    public static Color red => Color.Red;
    public static Color green => Color.Green;
    public static Color blue => Color.Blue;
    public static Color yellow => Color.Yellow;
    public static Color gray => Color.Gray;
    public static Color grey => Color.Gray;

    /// <summary>
    /// Passes t on as given; unlike the vector Lerps, no clamp is applied here.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);

    [LuaGetter] public static float r(Color c) => c.R;
    [LuaGetter] public static float g(Color c) => c.G;
    [LuaGetter] public static float b(Color c) => c.B;
    [LuaGetter] public static float a(Color c) => c.A;

    /// <summary>
    /// Alpha takes part like any other channel and nothing is clamped here: two opaque colours add
    /// up to alpha 2.
    /// </summary>
    [LuaMeta("__add")] public static Color Add(Color x, Color y) => new(x.R + y.R, x.G + y.G, x.B + y.B, x.A + y.A);
    /// <summary>
    /// Alpha is subtracted too, so the difference of two opaque colours has alpha 0.
    /// </summary>
    [LuaMeta("__sub")] public static Color Sub(Color x, Color y) => new(x.R - y.R, x.G - y.G, x.B - y.B, x.A - y.A);
    [LuaMeta("__mul")] public static Color Mul(Color x, Color y) => x * y;
    /// <summary>
    /// Scales alpha with the rest: (1, 0.5, 0, 1) times 0.5 gives (0.5, 0.25, 0, 0.5).
    /// </summary>
    [LuaMeta("__mul")] public static Color Mul(Color x, float k) => new(x.R * k, x.G * k, x.B * k, x.A * k);
    /// <summary>
    /// Lets a script write the number on either side; the result is the same.
    /// </summary>
    [LuaMeta("__mul")] public static Color Mul(float k, Color x) => Mul(x, k);
    /// <summary>
    /// Float division does not throw: k of 0 gives infinite or NaN channels.
    /// </summary>
    [LuaMeta("__div")] public static Color Div(Color x, float k) => new(x.R / k, x.G / k, x.B / k, x.A / k);
    [LuaMeta("__eq")] public static bool Equal(Color x, Color y) => x == y;
    [LuaMeta("__tostring")] public static string Format(Color c) => "RGBA" + ValueText.Of(c.R, c.G, c.B, c.A);
}

/// <summary>Rectangles by corner and size.</summary>
internal static class RectApi
{
    public static RectF New(float x = 0, float y = 0, float width = 0, float height = 0) => new(x, y, width, height);

    public static bool Contains(RectF r, Vector2 point) => r.Contains(point);
    public static bool Overlaps(RectF r, RectF other) => r.Overlaps(other);

    [LuaGetter] public static float x(RectF r) => r.X;
    [LuaGetter] public static float y(RectF r) => r.Y;
    [LuaGetter] public static float width(RectF r) => r.Width;
    [LuaGetter] public static float height(RectF r) => r.Height;
    [LuaGetter] public static float xMin(RectF r) => r.X;
    [LuaGetter] public static float yMin(RectF r) => r.Y;
    [LuaGetter] public static float xMax(RectF r) => r.XMax;
    [LuaGetter] public static float yMax(RectF r) => r.YMax;
    [LuaGetter] public static Vector2 center(RectF r) => r.Center;
    /// <summary>
    /// Built from width and height on each read.
    /// </summary>
    [LuaGetter] public static Vector2 size(RectF r) => new(r.Width, r.Height);

    [LuaMeta("__eq")] public static bool Equal(RectF a, RectF b) => a == b;
    [LuaMeta("__tostring")] public static string Format(RectF r) => "Rect" + ValueText.Of(r.X, r.Y, r.Width, r.Height);
}

/// <summary>Axis-aligned boxes by centre and size.</summary>
internal static class BoundsApi
{
    public static Bounds New(Vector3 center, Vector3 size) => new(center, size);

    /// <summary>
    /// Faces count as inside, since both ends of each axis are compared inclusively. A NaN
    /// coordinate fails its comparisons and gives false.
    /// </summary>
    public static bool Contains(Bounds b, Vector3 point) =>
        point.X >= b.Min.X && point.X <= b.Max.X && point.Y >= b.Min.Y && point.Y <= b.Max.Y && point.Z >= b.Min.Z && point.Z <= b.Max.Z;

    /// <summary>
    /// Two boxes meet when, on each of the three axes, neither starts after the other ends.
    /// Touching counts: x ranges 0..1 and 1..2 pass because 0 &lt;= 2 and 1 &lt;= 1.
    /// </summary>
    public static bool Intersects(Bounds a, Bounds b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    [LuaGetter] public static Vector3 center(Bounds b) => b.Center;
    [LuaGetter] public static Vector3 size(Bounds b) => b.Size;
    /// <summary>
    /// Half the size, the reach from the centre to each face: size (2, 4, 6) gives (1, 2, 3).
    /// </summary>
    [LuaGetter] public static Vector3 extents(Bounds b) => b.Size / 2;
    [LuaGetter] public static Vector3 min(Bounds b) => b.Min;
    [LuaGetter] public static Vector3 max(Bounds b) => b.Max;

    [LuaMeta("__eq")] public static bool Equal(Bounds a, Bounds b) => a == b;
    [LuaMeta("__tostring")] public static string Format(Bounds b) =>
        "Bounds(center " + ValueText.Of(b.Center.X, b.Center.Y, b.Center.Z) + ", size " + ValueText.Of(b.Size.X, b.Size.Y, b.Size.Z) + ")";
}
