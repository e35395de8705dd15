/*
 * Checks how C# value types and objects behave once Lua scripts build them, compute with them and
 * pass them into C#. The tests create a TestVM, run a short piece of Lua in it, and compare either
 * the returned value or the text of the LuaScriptException. ValueTypeTests first exposes
 * SceneObject through NewVM, because some of its scripts set properties or call methods on one.
 * ConversionTests uses a plain TestVM, as its scripts touch only TestLib.
 */
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.Lua.Tests;

public class ValueTypeTests
{
    /// <summary>
    /// The caller owns the returned VM and must dispose it, which the tests do with a using
    /// declaration.
    /// </summary>
    private static TestVM NewVM()
    {
        var t = new TestVM();
        t.VM.Expose(typeof(SceneObject));
        return t;
    }

    /// <summary>
    /// Some rows pin down edge cases. Lerp with 2 stops at the end value 10, so the factor is
    /// clamped, and normalizing the zero vector gives 0 instead of NaN. Rect takes x, y, width and
    /// height: for (1, 2, 3, 4), xMax is 1 + 3 = 4 and center.y is 2 + 4 / 2 = 4. Bounds takes a
    /// centre and a full size, so size 2 around zero reaches max.x = 1.
    /// </summary>
    [Theory]
    // Vectors: construction, fields, operators, members.
    [InlineData("Vector3.New(1, 2, 3).y", 2.0)]
    [InlineData("Vector3.New().z", 0.0)]
    [InlineData("(Vector3.New(1, 2, 3) + Vector3.one).z", 4.0)]
    [InlineData("(Vector3.New(1, 2, 3) - Vector3.one).x", 0.0)]
    [InlineData("(Vector3.New(1, 2, 3) * 2).y", 4.0)]
    [InlineData("(2 * Vector3.New(1, 2, 3)).z", 6.0)]
    [InlineData("(Vector3.New(2, 4, 6) / 2).z", 3.0)]
    [InlineData("(-Vector3.one).x", -1.0)]
    [InlineData("Vector3.New(3, 4, 0).magnitude", 5.0)]
    [InlineData("Vector3.New(3, 4, 0).sqrMagnitude", 25.0)]
    [InlineData("Vector3.zero.normalized.x", 0.0)]
    [InlineData("Vector3.Distance(Vector3.zero, Vector3.New(0, 3, 4))", 5.0)]
    [InlineData("Vector3.Dot(Vector3.right, Vector3.up)", 0.0)]
    [InlineData("Vector3.New(1, 2, 3):Dot(Vector3.New(1, 1, 1))", 6.0)]
    [InlineData("Vector3.Lerp(Vector3.zero, Vector3.New(10, 0, 0), 0.25).x", 2.5)]
    [InlineData("Vector3.Lerp(Vector3.zero, Vector3.New(10, 0, 0), 2).x", 10.0)]
    [InlineData("Vector3.Angle(Vector3.right, Vector3.forward)", 90.0)]
    [InlineData("Vector2.New(3, 4).magnitude", 5.0)]
    [InlineData("(Vector2.New(1, 2) + Vector2.up).y", 3.0)]
    [InlineData("Vector4.New(1, 2, 3, 4).w", 4.0)]
    [InlineData("Vector4.Dot(Vector4.one, Vector4.New(1, 2, 3, 4))", 10.0)]
    // Rotations: Euler degrees, rotating a vector, back to angles.
    [InlineData("R((Quaternion.Euler(0, 90, 0) * Vector3.forward).x)", 1.0)]
    [InlineData("R(Quaternion.Euler(Vector3.New(30, 45, 0)).eulerAngles.y)", 45.0)]
    [InlineData("R(Quaternion.Angle(Quaternion.identity, Quaternion.AngleAxis(60, Vector3.up)))", 60.0)]
    [InlineData("R((Quaternion.LookRotation(Vector3.right) * Vector3.forward).x)", 1.0)]
    [InlineData("R(Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0, 90, 0), 0.5).eulerAngles.y)", 45.0)]
    // Colours, rectangles, bounds.
    [InlineData("Color.New(1, 0.5, 0).a", 1.0)]
    [InlineData("(Color.white * 0.5).g", 0.5)]
    [InlineData("(Color.red + Color.blue).b", 1.0)]
    [InlineData("Color.Lerp(Color.black, Color.white, 0.5).r", 0.5)]
    [InlineData("Rect.New(1, 2, 3, 4).xMax", 4.0)]
    [InlineData("Rect.New(1, 2, 3, 4).center.y", 4.0)]
    [InlineData("Bounds.New(Vector3.zero, Vector3.one * 2).max.x", 1.0)]
    [InlineData("Bounds.New(Vector3.one, Vector3.one * 4).extents.z", 2.0)]
    public void Values_are_built_and_computed_from_scripts(string expr, double expected)
    {
        using var t = NewVM();
        // Rotation results carry floating-point error, so R rounds to three decimals: 0.99996
        // becomes floor(1000.46) / 1000 = 1. It has to be a global, since Eval runs the expression
        // as a separate chunk.
        t.VM.DoString("function R(x) return math.floor(x * 1000 + 0.5) / 1000 end");
        // The cast unboxes, so a result that is not a double fails here before any comparison.
        Assert.Equal(expected, (double)t.Eval(expr)!, 5);
    }

    /// <summary>
    /// Equality looks at the type as well as the numbers: Color.red and a Vector4 with the same
    /// four components differ. The Bounds in the Contains row spans -1 to 1, so the point with z =
    /// -1 lies on its face and still counts as inside. The two boxes in the last row end at 0.5 and
    /// begin at 2.5, so they do not meet.
    /// </summary>
    [Theory]
    [InlineData("Vector3.New(1, 2, 3) == Vector3.New(1, 2, 3)", true)]
    [InlineData("Vector3.New(1, 2, 3) ~= Vector3.New(1, 2, 4)", true)]
    [InlineData("Vector3.New(0, 0, 5).normalized == Vector3.forward", true)]
    [InlineData("Vector3.Cross(Vector3.right, Vector3.up) == Vector3.forward", true)]
    [InlineData("Quaternion.identity == Quaternion.New(0, 0, 0, 1)", true)]
    [InlineData("Color.red == Color.New(1, 0, 0, 1)", true)]
    [InlineData("Color.red == Vector4.New(1, 0, 0, 1)", false)]
    [InlineData("Rect.Contains(Rect.New(0, 0, 2, 2), Vector2.New(1, 1))", true)]
    [InlineData("Rect.New(0, 0, 2, 2):Overlaps(Rect.New(3, 3, 1, 1))", false)]
    [InlineData("Bounds.New(Vector3.zero, Vector3.one * 2):Contains(Vector3.New(0.5, 0, -1))", true)]
    [InlineData("Bounds.Intersects(Bounds.New(Vector3.zero, Vector3.one), Bounds.New(Vector3.one * 3, Vector3.one))", false)]
    public void Values_compare_and_test(string expr, bool expected)
    {
        using var t = NewVM();
        Assert.Equal(expected, t.Eval(expr));
    }

    [Fact]
    public void Values_print_and_cross_into_CSharp_and_back()
    {
        using var t = NewVM();
        // The third component is left out and prints as 0.00.
        Assert.Equal("(1.00, 2.50, 0.00)", t.Eval("tostring(Vector3.New(1, 2.5))"));
        Assert.Equal("RGBA(1.00, 0.00, 0.00, 1.00)", t.Eval("tostring(Color.red)"));
        Assert.Equal(new Vector3(1, 2, 3), t.Eval("Vector3.New(1, 2, 3)"));
        // A yaw of 1 radian gives w = cos(0.5), about 0.88, so the w < 1 test below shows that a
        // real rotation arrived and not the identity.
        t.VM.SetGlobal("q", Quaternion.CreateFromYawPitchRoll(1, 0, 0));
        Assert.Equal(true, t.Eval("q == Quaternion.New(q.x, q.y, q.z, q.w) and q.w < 1"));
        // Tables convert where C# wants a value; missing fields take defaults (alpha 1).
        Assert.Equal(new Vector3(1, 2, 3), t.Eval("TestLib.Absence.Aim({x = 1, y = 2, z = 3})"));
        // A table without named fields is read by position, 1 to 3 for x, y and z.
        Assert.Equal(new Vector3(4, 5, 6), t.Eval("TestLib.Absence.Aim({4, 5, 6})"));
        Assert.Equal(new Vector3(0, 1, 0), t.Eval("TestLib.Absence.Aim(Vector3.one, Vector3.up)"));
        Assert.Equal(new Color(1, 0, 0, 1), t.Eval("TestLib.Absence.Tint({r = 1})"));
    }

    [Fact]
    public void A_property_read_is_a_copy_a_member_write_is_an_error_and_the_whole_value_is_written_back()
    {
        using var t = NewVM();
        var go = new SceneObject("hero") { Position = new Vector3(1, 2, 3) };
        t.VM.SetGlobal("go", go);

        var e = Assert.Throws<LuaScriptException>(() => t.VM.DoString("local p = go.Position\np.x = 5", "=hero"));
        Assert.Contains("hero:2:", e.Message);
        Assert.Contains("cannot set 'x' on a Vector3", e.Message);
        Assert.Contains("copy", e.Message);
        // The refused write must leave the object's own position untouched.
        Assert.Equal(new Vector3(1, 2, 3), go.Position);

        // This is the way for a script to change one component: read the value, build a new one,
        // assign it whole.
        t.VM.DoString("local p = go.Position; go.Position = Vector3.New(p.x, 0, p.z)");
        Assert.Equal(new Vector3(1, 0, 3), go.Position);
        // Property writes convert tables just as method arguments do.
        t.VM.DoString("go.LocalScale = {2, 2, 2}");
        Assert.Equal(new Vector3(2), go.LocalScale);

        // Script-made values and other structs are values too.
        Assert.Contains("cannot set 'r' on a Color", Assert.Throws<LuaScriptException>(() => t.VM.DoString("Color.red.r = 0")).Message);
        Assert.Contains("cannot set 'X' on a Point", Assert.Throws<LuaScriptException>(() => t.VM.DoString("local p = TestLib.Point.New(3, 4); p.X = 7")).Message);
    }

    /// <summary>
    /// The rows fix how arguments are counted. A colon call does not count the object itself, so
    /// the parent given to SetParent is #1; a property write reports the assigned value as #1; the
    /// right operand of an operator is #2. A table with an unusable field is reported as a table.
    /// Lua accepts no bare expression as a statement, hence the assignments to _.
    /// </summary>
    [Theory]
    [InlineData("local _ = Vector3.Dot(1, Vector3.zero)", "bad argument #1 to 'Vector3.Dot' (Vector3 expected, got number)")]
    [InlineData("local _ = Vector3.Dot(Vector3.zero, Color.red)", "bad argument #2 to 'Vector3.Dot' (Vector3 expected, got Color)")]
    [InlineData("local _ = Vector3.Dot(Vector3.zero, {x = 'a'})", "bad argument #2 to 'Vector3.Dot' (Vector3 expected, got table)")]
    [InlineData("local _ = Quaternion.Euler('a')", "bad argument #1 to 'Quaternion.Euler' (Vector3 expected, got string)")]
    [InlineData("local _ = Vector3.one * 'x'", "bad argument #2 to 'Vector3.__mul' (number or Vector3 expected, got string)")]
    [InlineData("go.Position = Color.red", "bad argument #1 to 'SceneObject.Position' (Vector3 expected, got Color)")]
    [InlineData("go:SetParent(Vector3.one)", "bad argument #1 to 'SceneObject.SetParent' (SceneObject expected, got Vector3)")]
    [InlineData("local _ = TestLib.Absence.Which(TestLib.Counter.New())", "bad argument #1 to 'Absence.Which' (SceneObject expected, got Counter)")]
    [InlineData("local _ = Vector3.one.w", "'w' is not a member of Vector3")]
    public void Wrong_values_are_bad_arguments_in_the_scripts_terms(string code, string message)
    {
        using var t = NewVM();
        t.VM.SetGlobal("go", new SceneObject("hero"));
        var e = Assert.Throws<LuaScriptException>(() => t.VM.DoString(code));
        // Only part of the message is compared, as it can also carry the script position.
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Nil_and_destroyed_objects_are_absent()
    {
        using var t = NewVM();
        var gone = new SceneObject("gone");
        // The C# reference stays non-null after this, so the "absent" result for it depends on the
        // destroyed state and not on a null check alone.
        World.DestroyNow(gone);
        t.VM.SetGlobal("gone", gone);
        t.VM.SetGlobal("here", new SceneObject("here"));
        Assert.Equal("absent", t.Eval("TestLib.Absence.Which(nil)"));
        Assert.Equal("absent", t.Eval("TestLib.Absence.Which(gone)"));
        Assert.Equal("here", t.Eval("TestLib.Absence.Which(here)"));
    }
}

public class ConversionTests
{
    [Fact]
    public void Implicit_conversions_and_dictionaries_take_what_scripts_write()
    {
        using var t = new TestVM();
        // Units.Of expects Meters, so the plain number gets there through an implicit conversion.
        Assert.Equal(2.0, t.Eval("TestLib.Units.Of(2)"));
        // Two types that convert into each other: one step only, then a clear error.
        Assert.Contains("bad argument #1 to 'Units.Of' (Meters expected, got string)",
            Assert.Throws<LuaScriptException>(() => t.VM.DoString("TestLib.Units.Of('x')")).Message);
        t.VM.DoString("TestLib.Units.Scores = { a = 1, b = 2 }");
        // String keys look up dictionary entries and Count still reaches the C# member. The
        // missing key c reads as nil instead of raising an error, and keeps its place in the
        // results.
        Assert.Equal(new object?[] { 1.0, 2.0, null, 2.0 }, t.VM.DoString("local s = TestLib.Units.Scores; return s.a, s.b, s.c, s.Count"));
    }
}
