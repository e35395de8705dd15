/*
 * Gives Lua scripts 2D, 3D and 4D vectors and quaternions by forwarding to System.Numerics, with
 * the engine's MathUtil handling Euler angles and look rotations. The wrappers add what raw calls
 * lack: interpolation factors are clamped, near-zero directions yield a zero vector or the
 * identity instead of NaN, and angles cross the Lua boundary in degrees. No class holds state.
 * ValueText at the end formats values for the __tostring methods here and for the colour,
 * rectangle and bounds types.
 */
using System.Globalization;
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.Lua.Values;

// The Lua surface of the vector and rotation types. Static members are the class table
// (Vector3.New, Vector3.Dot, Vector3.zero); [LuaGetter] methods are read as fields of a value
// (v.x, v.magnitude); [LuaMeta] methods are its operators. Lerps clamp t to 0..1.

internal static class Vector2Api
{
    public static Vector2 New(float x = 0, float y = 0) => new(x, y);

    public static Vector2 zero => Vector2.Zero;
    public static Vector2 one => Vector2.One;
    public static Vector2 up => Vector2.UnitY;
    public static Vector2 down => -Vector2.UnitY;
    public static Vector2 right => Vector2.UnitX;
    public static Vector2 left => -Vector2.UnitX;

    public static float Dot(Vector2 a, Vector2 b) => Vector2.Dot(a, b);
    public static float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
    /// <summary>
    /// The clamp stops extrapolation: t of 1.5 gives b and t of -1 gives a.
    /// </summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Math.Clamp(t, 0f, 1f));
    /// <summary>
    /// Component-wise product. It has its own name because __mul here takes a vector and a number
    /// only.
    /// </summary>
    public static Vector2 Scale(Vector2 a, Vector2 b) => a * b;
    public static Vector2 Min(Vector2 a, Vector2 b) => Vector2.Min(a, b);
    public static Vector2 Max(Vector2 a, Vector2 b) => Vector2.Max(a, b);

    [LuaGetter] public static float x(Vector2 v) => v.X;
    [LuaGetter] public static float y(Vector2 v) => v.Y;
    [LuaGetter] public static float magnitude(Vector2 v) => v.Length();
    [LuaGetter] public static float sqrMagnitude(Vector2 v) => v.LengthSquared();
    /// <summary>
    /// The test is on the squared length, so 1e-20 means a length of 1e-10. Anything shorter
    /// returns zero, because dividing by a zero length would give NaN.
    /// </summary>
    [LuaGetter] public static Vector2 normalized(Vector2 v) => v.LengthSquared() < 1e-20f ? Vector2.Zero : Vector2.Normalize(v);

    [LuaMeta("__add")] public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    [LuaMeta("__sub")] public static Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    [LuaMeta("__mul")] public static Vector2 Mul(Vector2 a, float k) => a * k;
    [LuaMeta("__mul")] public static Vector2 Mul(float k, Vector2 a) => a * k;
    /// <summary>
    /// Division by 0 does not throw; components become infinite or NaN.
    /// </summary>
    [LuaMeta("__div")] public static Vector2 Div(Vector2 a, float k) => a / k;
    [LuaMeta("__unm")] public static Vector2 Neg(Vector2 a) => -a;
    /// <summary>
    /// Exact comparison of components with no tolerance, so results that differ only by rounding
    /// are unequal.
    /// </summary>
    [LuaMeta("__eq")] public static bool Equal(Vector2 a, Vector2 b) => a == b;
    [LuaMeta("__tostring")] public static string Format(Vector2 v) => ValueText.Of(v.X, v.Y);
}

/// <summary>
/// Directions follow Y up, X right and positive Z forward, the axes that the rotation functions
/// below are used with.
/// </summary>
internal static class Vector3Api
{
    public static Vector3 New(float x = 0, float y = 0, float z = 0) => new(x, y, z);

    public static Vector3 zero => Vector3.Zero;
    public static Vector3 one => Vector3.One;
    public static Vector3 up => Vector3.UnitY;
    public static Vector3 down => -Vector3.UnitY;
    public static Vector3 right => Vector3.UnitX;
    public static Vector3 left => -Vector3.UnitX;
    public static Vector3 forward => Vector3.UnitZ;
    public static Vector3 back => -Vector3.UnitZ;

    public static float Dot(Vector3 a, Vector3 b) => Vector3.Dot(a, b);
    /// <summary>
    /// Order matters, as swapping the arguments flips the sign. With these axes, right cross up
    /// gives forward.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => Vector3.Cross(a, b);
    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));
    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;
    public static Vector3 Min(Vector3 a, Vector3 b) => Vector3.Min(a, b);
    public static Vector3 Max(Vector3 a, Vector3 b) => Vector3.Max(a, b);

    /// <summary>Angle between two directions in degrees, 0..180.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        // Product of the two lengths, taken with one square root instead of two.
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        // A near-zero length has no direction, so the angle is 0 rather than a division by zero.
        // The clamp is needed because rounding can push the cosine just past 1, where Acos returns
        // NaN. For (1, 0, 0) and (0, 2, 0), d is 2, the dot product is 0 and the result is 90.
        return d < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * MathUtil.Rad2Deg;
    }

    [LuaGetter] public static float x(Vector3 v) => v.X;
    [LuaGetter] public static float y(Vector3 v) => v.Y;
    [LuaGetter] public static float z(Vector3 v) => v.Z;
    [LuaGetter] public static float magnitude(Vector3 v) => v.Length();
    [LuaGetter] public static float sqrMagnitude(Vector3 v) => v.LengthSquared();
    /// <summary>
    /// Same cut-off as for 2D vectors: lengths under 1e-10 give zero.
    /// </summary>
    [LuaGetter] public static Vector3 normalized(Vector3 v) => v.LengthSquared() < 1e-20f ? Vector3.Zero : Vector3.Normalize(v);

    [LuaMeta("__add")] public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    [LuaMeta("__sub")] public static Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    [LuaMeta("__mul")] public static Vector3 Mul(Vector3 a, float k) => a * k;
    /// <summary>
    /// Number-first form, so that 2 * v works as well as v * 2.
    /// </summary>
    [LuaMeta("__mul")] public static Vector3 Mul(float k, Vector3 a) => a * k;
    [LuaMeta("__div")] public static Vector3 Div(Vector3 a, float k) => a / k;
    [LuaMeta("__unm")] public static Vector3 Neg(Vector3 a) => -a;
    [LuaMeta("__eq")] public static bool Equal(Vector3 a, Vector3 b) => a == b;
    [LuaMeta("__tostring")] public static string Format(Vector3 v) => ValueText.Of(v.X, v.Y, v.Z);
}

internal static class Vector4Api
{
    public static Vector4 New(float x = 0, float y = 0, float z = 0, float w = 0) => new(x, y, z, w);

    public static Vector4 zero => Vector4.Zero;
    public static Vector4 one => Vector4.One;

    public static float Dot(Vector4 a, Vector4 b) => Vector4.Dot(a, b);
    public static float Distance(Vector4 a, Vector4 b) => Vector4.Distance(a, b);
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f));
    public static Vector4 Scale(Vector4 a, Vector4 b) => a * b;

    [LuaGetter] public static float x(Vector4 v) => v.X;
    [LuaGetter] public static float y(Vector4 v) => v.Y;
    [LuaGetter] public static float z(Vector4 v) => v.Z;
    [LuaGetter] public static float w(Vector4 v) => v.W;
    [LuaGetter] public static float magnitude(Vector4 v) => v.Length();
    [LuaGetter] public static float sqrMagnitude(Vector4 v) => v.LengthSquared();
    /// <summary>
    /// W counts towards the length: (0, 0, 3, 4) has length 5 and gives (0, 0, 0.6, 0.8).
    /// </summary>
    [LuaGetter] public static Vector4 normalized(Vector4 v) => v.LengthSquared() < 1e-20f ? Vector4.Zero : Vector4.Normalize(v);

    [LuaMeta("__add")] public static Vector4 Add(Vector4 a, Vector4 b) => a + b;
    [LuaMeta("__sub")] public static Vector4 Sub(Vector4 a, Vector4 b) => a - b;
    [LuaMeta("__mul")] public static Vector4 Mul(Vector4 a, float k) => a * k;
    [LuaMeta("__mul")] public static Vector4 Mul(float k, Vector4 a) => a * k;
    [LuaMeta("__div")] public static Vector4 Div(Vector4 a, float k) => a / k;
    [LuaMeta("__unm")] public static Vector4 Neg(Vector4 a) => -a;
    [LuaMeta("__eq")] public static bool Equal(Vector4 a, Vector4 b) => a == b;
    [LuaMeta("__tostring")] public static string Format(Vector4 v) => ValueText.Of(v.X, v.Y, v.Z, v.W);
}

/// <summary>Rotations; Euler angles in degrees in the engine's order (Z, then X, then Y).</summary>
internal static class QuaternionApi
{
    /// <summary>
    /// The defaults form the identity, hence w of 1. Components are kept as given without
    /// normalizing, so a script that passes its own must supply a unit quaternion to get a pure
    /// rotation.
    /// </summary>
    public static Quaternion New(float x = 0, float y = 0, float z = 0, float w = 1) => new(x, y, z, w);

    public static Quaternion identity => Quaternion.Identity;

    public static Quaternion Euler(float x, float y, float z) => MathUtil.FromEulerDegrees(new Vector3(x, y, z));
    public static Quaternion Euler(Vector3 angles) => MathUtil.FromEulerDegrees(angles);
    /// <summary>
    /// CreateFromAxisAngle needs a unit axis and radians, so both inputs are converted first. 90
    /// degrees about (0, 2, 0) becomes a quarter turn about (0, 1, 0), roughly (0, 0.707, 0,
    /// 0.707). An axis too short to normalize means no rotation.
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        axis.LengthSquared() < 1e-20f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);
    /// <summary>
    /// A forward vector with no usable direction gives the identity. Only forward is tested here;
    /// up is passed on as given.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up) =>
        forward.LengthSquared() < 1e-20f ? Quaternion.Identity : MathUtil.LookRotation(forward, up);
    /// <summary>
    /// Turns at a constant rate as t grows, along the shorter arc.
    /// </summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f));
    /// <summary>
    /// Blends the components and rescales to unit length, so the result is still a rotation. Unlike
    /// Slerp, the turning rate varies with t.
    /// </summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Lerp(a, b, Math.Clamp(t, 0f, 1f)));
    /// <summary>
    /// Divides the conjugate by the squared length, so it also undoes quaternions that are not of
    /// unit length.
    /// </summary>
    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);
    public static float Dot(Quaternion a, Quaternion b) => Quaternion.Dot(a, b);

    /// <summary>Angle between two rotations in degrees, 0..180.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // Normalizing keeps input scale out of the cosine. The absolute value is there because q
        // and -q are the same rotation, and the cap at 1 keeps rounding from making Acos return
        // NaN.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        // The dot product of unit quaternions is the cosine of half the angle, hence the doubling.
        // Identity against a quarter turn gives d of about 0.707, Acos gives 45 degrees, and the
        // result is 90.
        return 2f * MathF.Acos(d) * MathUtil.Rad2Deg;
    }

    [LuaGetter] public static float x(Quaternion q) => q.X;
    [LuaGetter] public static float y(Quaternion q) => q.Y;
    [LuaGetter] public static float z(Quaternion q) => q.Z;
    [LuaGetter] public static float w(Quaternion q) => q.W;
    /// <summary>
    /// Several angle triples can describe one rotation, so the angles read back may differ from
    /// those given to Euler.
    /// </summary>
    [LuaGetter] public static Vector3 eulerAngles(Quaternion q) => MathUtil.ToEulerDegrees(q);

    /// <summary>q1 * q2 applies q2 first; q * v rotates v.</summary>
    [LuaMeta("__mul")] public static Quaternion Mul(Quaternion a, Quaternion b) => a * b;
    /// <summary>
    /// Transform takes the vector first, the reverse of the Lua operand order. A 90 degree turn
    /// about up carries forward to right.
    /// </summary>
    [LuaMeta("__mul")] public static Vector3 Mul(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
    /// <summary>
    /// Compares components, so q and -q are unequal even though Angle between them is 0.
    /// </summary>
    [LuaMeta("__eq")] public static bool Equal(Quaternion a, Quaternion b) => a == b;
    [LuaMeta("__tostring")] public static string Format(Quaternion q) => ValueText.Of(q.X, q.Y, q.Z, q.W);
}

/// <summary>The text form of a value: "(1.00, 2.50, 0.00)".</summary>
internal static class ValueText
{
    /// <summary>
    /// The invariant culture keeps the decimal point a point; a comma there would blur with the
    /// separator. Values are rounded to two decimals, so unequal values can print the same text.
    /// </summary>
    public static string Of(params float[] xs) =>
        "(" + string.Join(", ", xs.Select(x => x.ToString("F2", CultureInfo.InvariantCulture))) + ")";
}
