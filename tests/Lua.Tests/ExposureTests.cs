/*
 * Checks what scripts see of exposed C# types and what C# gets back from scripts. Most tests make
 * a fresh TestVM, run a short Lua expression against the TestLib types and compare the result or
 * the error text. The later ones cover delegates made from Lua functions, errors that cross
 * between the two languages, and the static registry that binds types by path. EngineExposureTests
 * does the same with the engine's own types inside a running host.
 */
using TestLib;

namespace Quennbrook.Lua.Tests;

public class ExposureTests
{
    [Fact]
    public void Statics_fields_properties_and_constants()
    {
        using var t = new TestVM();
        Assert.Equal(5.5, t.Eval("TestLib.Calc.Add(2, 3.5)"));
        // Lua hands numbers back as doubles, so even an int result is compared with 8.0.
        Assert.Equal(8.0, t.Eval("TestLib.Calc.Twice(4)"));
        Assert.Equal(3.0, t.Eval("TestLib.Calc.Version"));
        Assert.Equal("calc", t.Eval("TestLib.Calc.Name"));
        t.VM.DoString("TestLib.Calc.Mode = 'slow'; TestLib.Calc.Version = 9");
        Assert.Equal("slow", Calc.Mode);
        Assert.Equal(9, Calc.Version);
        // These statics outlive the VM, and the checks above expect Version to start at 3.
        Calc.Mode = "fast";
        Calc.Version = 3;
        Assert.Equal("inner", t.Eval("TestLib.Outer.Inner.Where()"));
        Assert.Equal("hello bob", t.Eval("TestLib.Calc.Greet('bob')"));
        Assert.Equal("hi bob", t.Eval("TestLib.Calc.Greet('bob', 'hi')"));
        Assert.Equal(6.0, t.Eval("TestLib.Calc.Total(1, 2, 3)"));
        Assert.Equal(0.0, t.Eval("TestLib.Calc.Total()"));
        // The Lua table is converted to the double[] parameter, unlike Total, which collects
        // separate arguments.
        Assert.Equal(6.0, t.Eval("TestLib.Calc.Sum({1, 2, 3})"));
    }

    [Fact]
    public void Instances_keep_identity_and_compare_equal()
    {
        using var t = new TestVM();
        // The counter starts at 5, Add makes it 7 and the assignment 8, so ReadOnlyValue is 80.
        // The two Get calls with 'x' must yield the same userdata, while the counter from the
        // registry differs from c.
        var r = t.VM.DoString("""
            local c = TestLib.Counter.New(5)
            c:Add(2)
            c.Value = c.Value + 1
            local reg = TestLib.Registry.Shared
            local a, b = reg:Get('x'), reg:Get('x')
            return c, c.Value, c.ReadOnlyValue, c.Label, c:Self() == c, rawequal(c:Self(), c), a == b, rawequal(a, b), a == c, tostring(c)
            """);
        var counter = Assert.IsType<Counter>(r[0]);
        Assert.Equal(8, counter.Value);
        Assert.Equal(new object?[] { 8.0, 80.0, "counter", true, true, true, true, false, "Counter(8)" }, r[1..]);

        // The same C# object handed in later is the same userdata.
        t.VM.SetGlobal("held", counter);
        t.VM.SetGlobal("again", counter);
        Assert.Equal(true, t.Eval("rawequal(held, again)"));
        // A null result arrives as nil and not as a wrapper around null, so scripts can test it in
        // the usual way.
        Assert.Null(t.Eval("TestLib.Calc.Nothing()"));
        Assert.Equal(true, t.Eval("TestLib.Calc.Nothing() == nil"));
    }

    [Fact]
    public void Inheritance_structs_and_unknown_members()
    {
        using var t = new TestVM();
        // Kind is declared on Counter and overridden in SpecialCounter, so the answer shows that
        // the call goes to the override.
        Assert.Equal("special", t.Eval("TestLib.SpecialCounter.New():Kind()"));
        Assert.Equal("extra", t.Eval("TestLib.SpecialCounter.New().Extra"));
        Assert.Equal(5.0, t.Eval("TestLib.Point.New(3, 4).Length"));
        // The leading = makes Lua use the chunk name as it stands, so the position in the message
        // reads "user:1:".
        var e = Assert.Throws<LuaScriptException>(() => t.VM.DoString("local c = TestLib.Counter.New(); return c.Nope", "=user"));
        Assert.Contains("user:1:", e.Message);
        Assert.Contains("'Nope' is not a member of Counter", e.Message);
        Assert.Contains("cannot set 'ReadOnlyValue' on Counter", Assert.Throws<LuaScriptException>(() => t.VM.DoString("TestLib.Counter.New().ReadOnlyValue = 1")).Message);
    }

    /// <summary>
    /// The last case starts at 1, adds a counter holding 5 and then the number 1, which uses both
    /// Add overloads and gives 7.
    /// </summary>
    [Theory]
    [InlineData("TestLib.Calc.Describe(1.5)", "number 1.5")]
    [InlineData("TestLib.Calc.Describe('x')", "string x")]
    [InlineData("TestLib.Calc.Describe(true)", "boolean true")]
    [InlineData("TestLib.Calc.Describe(TestLib.Counter.New(4))", "counter 4")]
    [InlineData("TestLib.Calc.Describe(1, 2)", "two numbers")]
    [InlineData("(function() local c = TestLib.Counter.New(1); c:Add(TestLib.Counter.New(5)); c:Add(1); return tostring(c.Value) end)()", "7")]
    public void Overloads_are_chosen_by_the_Lua_types_of_the_arguments(string expr, string expected)
    {
        using var t = new TestVM();
        Assert.Equal(expected, t.Eval(expr));
    }

    [Fact]
    public void Enums_are_tables_of_numbers_and_convert_both_ways()
    {
        using var t = new TestVM();
        Assert.Equal(4.0, t.Eval("TestLib.Color.Blue"));
        Assert.Equal("Green", t.Eval("TestLib.Calc.ColorName(TestLib.Color.Green)"));
        // An enum parameter takes a member's name as well as its number.
        Assert.Equal("Red", t.Eval("TestLib.Calc.ColorName('Red')"));
        // 1 | 4 = 5 matches no member, yet it comes back as a plain number.
        Assert.Equal(5.0, t.Eval("TestLib.Calc.Mix(TestLib.Color.Red, TestLib.Color.Blue)"));
    }

    [Fact]
    public void Byte_arrays_are_strings_only_where_the_member_says_so()
    {
        using var t = new TestVM();
        Assert.Equal(true, t.Eval("type(TestLib.Calc.Bytes(3)) == 'string' and #TestLib.Calc.Bytes(3) == 3"));
        // Lua reads the escapes as four bytes, the first of them zero, so a length of 4 shows that
        // a zero byte does not end the string.
        Assert.Equal(4.0, t.Eval("TestLib.Calc.Length('\\0\\1\\2\\3')"));
        Assert.Equal("userdata", t.Eval("type(TestLib.Calc.RawBytes())"));
    }

    [Fact]
    public void Arrays_and_lists_index_from_zero_and_know_their_length()
    {
        using var t = new TestVM();
        // Indexing follows C# and starts at 0, and the length counts the null at the end, where a
        // Lua table would not promise that.
        Assert.Equal(new object?[] { 3.0, 1.0, "two", null }, t.VM.DoString("local a = TestLib.Calc.Args(); return #a, a[0], a[1], a[2]"));
        t.VM.DoString("local l = TestLib.Calc.Numbers; l[1] = 60; l:Add(7)");
        Assert.Equal(new[] { 5, 60, 7 }, Calc.Numbers);
        Assert.Contains("index 3 out of range 0..2", Assert.Throws<LuaScriptException>(() => t.VM.DoString("return TestLib.Calc.Args()[3]")).Message);
        // The list holds ints, so storing a string is refused, and the message names the index
        // setter.
        Assert.Contains("[]=", Assert.Throws<LuaScriptException>(() => t.VM.DoString("TestLib.Calc.Numbers[0] = 'x'")).Message);
        // Numbers is a shared static list: dropping the added 7 and restoring the 6 brings it back
        // to 5, 6.
        Calc.Numbers.RemoveAt(2);
        Calc.Numbers[1] = 6;
    }

    [Fact]
    public void Lua_functions_become_delegates_and_callbacks()
    {
        using var t = new TestVM();
        Assert.Equal(10.0, t.Eval("TestLib.Calc.Apply(function(x) return x * 2 end, 5)"));
        // Repeat passes 0 to 3, and the script's local s adds them up to 6.
        Assert.Equal(6.0, t.Eval("(function() local s = 0; TestLib.Calc.Repeat(function(i) s = s + i end, 4); return s end)()"));
        Assert.Equal("two", t.Eval("TestLib.Calc.CallBack(function(a, b) return b end)"));
        t.VM.DoString("""
            local r = TestLib.Registry.New()
            r.Formatter = function(s) return '<' .. s .. '>' end
            fired = 0
            r.Handler = function() fired = fired + 1 end
            reg = r
            """);
        var reg = Assert.IsType<Registry>(t.VM.GetGlobal("reg"));
        Assert.Equal("<x>", reg.Format("x"));
        reg.Handler!();
        reg.Handler!();
        Assert.Equal(2.0, t.VM.GetGlobal("fired"));
        // A C# delegate read back into Lua is callable there.
        Assert.Equal("<y>", t.Eval("reg.Formatter('y')"));

        // A callback run for every row of a list, every frame: no garbage per call; its errors still reach C#.
        t.VM.DoString("sum = 0; reg.Filler = function(r, a, b) if a < 0 then error('bad row ' .. a) end sum = sum + a * b + (r == reg and 1 or 0) end");
        var fill = reg.Filler!;
        // A first call outside the measurement, so that one-time costs such as compiling the
        // method are not counted. It adds 1 * 1 + 1 = 2 to sum.
        fill(reg, 1, 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) fill(reg, i, 2);
        // The counter covers this thread only, which is also the thread that runs the callback.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 2 from the first call, then 2 * (0 + 1 + ... + 99) = 9900, and 1 for each of the 100
        // calls because r is the same object as reg.
        Assert.Equal(2.0 + 9900 + 100, t.VM.GetGlobal("sum"));
        Assert.Contains("bad row -1", Assert.Throws<LuaScriptException>(() => fill(reg, -1, 0)).Message);
    }

    [Fact]
    public void Wrong_argument_types_name_the_member_and_the_expected_types()
    {
        using var t = new TestVM();
        var e = Assert.Throws<LuaScriptException>(() => t.VM.DoString("TestLib.Calc.Add(1, 'x')", "=script"));
        Assert.Contains("script:1: bad argument #2 to 'Calc.Add' (number expected, got string)", e.Message);
        // A table fits none of the one-argument overloads, so the message lists what each of them
        // would accept.
        e = Assert.Throws<LuaScriptException>(() => t.VM.DoString("TestLib.Calc.Describe({})", "=script"));
        Assert.Contains("bad argument #1 to 'Calc.Describe' (number or string or boolean or Counter expected, got table)", e.Message);
        // Here no overload takes three arguments, so the message gives the types that were passed
        // instead of one bad position.
        e = Assert.Throws<LuaScriptException>(() => t.VM.DoString("TestLib.Calc.Describe(1, 2, 3)", "=script"));
        Assert.Contains("no overload of 'Calc.Describe' takes (number, number, number)", e.Message);
        // The dot in place of a colon passes no object, so the error is about self and not about a
        // numbered argument.
        e = Assert.Throws<LuaScriptException>(() => t.VM.DoString("TestLib.Counter.New().Self()", "=script"));
        Assert.Contains("bad self to 'Counter.Self'", e.Message);
        e = Assert.Throws<LuaScriptException>(() => t.VM.DoString("TestLib.Calc.Apply(1, 2)", "=script"));
        Assert.Contains("bad argument #1 to 'Calc.Apply' (function expected, got number)", e.Message);
        e = Assert.Throws<LuaScriptException>(() => t.VM.DoString("TestLib.Counter.New():Add(TestLib.Registry.New())", "=script"));
        Assert.Contains("bad argument #1 to 'Counter.Add' (number or Counter expected, got Registry)", e.Message);
    }

    [Fact]
    public void CSharp_exception_inside_a_method_becomes_a_Lua_error_at_the_calling_line()
    {
        using var t = new TestVM();
        // The failing call stands on the second line, so both the message and the traceback must
        // point to Caller.lua:2.
        t.Loader.Add("Caller.lua", "function Go()\n  TestLib.Calc.Fail('broken')\nend");
        t.VM.DoFile("Caller.lua");
        var e = Assert.Throws<LuaScriptException>(() => t.VM.CallGlobal("Go"));
        Assert.Contains("Caller.lua:2: Calc.Fail: InvalidOperationException: broken", e.Message);
        Assert.Contains("Caller.lua:2", e.LuaTraceback);
        // Scripts can catch it like any Lua error, and the VM goes on.
        Assert.Equal(false, t.Eval("pcall(TestLib.Calc.Fail, 'x')"));
        Assert.Equal(3.0, t.Eval("TestLib.Calc.Add(1, 2)"));
    }

    [Fact]
    public void Lua_error_inside_a_CSharp_callback_reaches_the_outer_script_with_both_tracebacks()
    {
        using var t = new TestVM();
        t.Loader.Add("Cb.lua", "function Run()\n  return TestLib.Calc.Apply(function(x)\n    error('inside callback')\n  end, 1)\nend");
        t.VM.DoFile("Cb.lua");
        var e = Assert.Throws<LuaScriptException>(() => t.VM.CallGlobal("Run"));
        Assert.Contains("Cb.lua:3: inside callback", e.Message);
        Assert.Contains("Cb.lua:2", e.LuaTraceback);
        // The VM must still be able to run callbacks after an error has passed through C#.
        Assert.Equal(10.0, t.Eval("TestLib.Calc.Apply(function(x) return x * 10 end, 1)"));
    }

    [Fact]
    public void Registration_lists_the_exposed_types_and_binds_them_by_namespace()
    {
        // The registry is static, so it is emptied here and again in the finally block. Neither
        // earlier registrations nor those made here can then affect another result.
        LuaExposure.Clear();
        try
        {
            int n = LuaExposure.RegisterNamespace(typeof(Calc).Assembly, "TestLib");
            Assert.True(n >= 5);
            // Counter now has two entries, one under its namespace and one under this path, and
            // the second does not replace the first.
            LuaExposure.Register(typeof(Counter), "Short.Counter");
            Assert.Contains(LuaExposure.Registered, r => r.Type == typeof(Calc) && r.Path == "TestLib.Calc");
            Assert.Contains(LuaExposure.Registered, r => r.Type == typeof(Counter) && r.Path == "Short.Counter");
            // Looked up by path as scripts do every frame: the match decides, and nothing is copied.
            Func<Type, bool> any = _ => true, none = _ => false;
            Assert.Equal(typeof(Counter), LuaExposure.Find("Short.Counter", any));
            // The path exists, but the predicate turns the type down, so the answer is the same as
            // for an unknown path.
            Assert.Null(LuaExposure.Find("Short.Counter", none));
            Assert.Null(LuaExposure.Find("Short.Nothing", any));
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The delegate was created before the measurement, so allocations counted here would
            // come from Find itself.
            for (int i = 0; i < 100; i++) LuaExposure.Find("TestLib.Calc", any);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            using var vm = new LuaVM(new MemoryLoader());
            // This VM starts without the types, so the calls below work only through what the
            // registry binds.
            LuaExposure.BindAll(vm);
            Assert.Equal(3.0, vm.DoString("return Short.Counter.New(3).Value")[0]);
            Assert.Equal(2.0, vm.DoString("return TestLib.Calc.Add(1, 1)")[0]);
        }
        finally
        {
            LuaExposure.Clear();
        }
    }
}

public class EngineExposureTests
{
    [Fact]
    public void Engine_types_bind_whole_and_work_from_scripts()
    {
        var host = new Engine.HeadlessHost();
        try
        {
            using var t = new TestVM();
            // Each type is exposed whole, so a member that the binding cannot handle would make
            // the test fail here, before any script runs.
            foreach (var type in new[] { typeof(Engine.SceneObject), typeof(Engine.Component), typeof(Engine.World), typeof(Engine.Clock), typeof(System.Numerics.Vector3) })
                t.VM.Expose(type);
            var r = t.VM.DoString("""
                local E = Quennbrook.Engine
                local root = E.SceneObject.New('root')
                local child = E.SceneObject.New('child', root)
                child:SetActive(false)
                child.LocalPosition = System.Numerics.Vector3.New(1, 2, 3)
                return root, child.Parent == root, child.ActiveSelf, child.LocalPosition.y, root.ChildCount, E.Clock.FixedStep > 0
                """);
            var root = Assert.IsType<Engine.SceneObject>(r[0]);
            Assert.Equal("root", root.Name);
            // The values are the parent comparison, the inactive flag, the y of the position, one
            // child and a positive fixed step. The script reads y in lower case, although the C#
            // field is Y.
            Assert.Equal(new object?[] { true, false, 2.0, 1.0, true }, r[1..]);
            // Read from the C# side, this shows that the script's assignment reached the object
            // itself and not a copy of the struct.
            Assert.Equal(2f, root.GetChild(0).LocalPosition.Y);
        }
        finally
        {
            // The script's objects live in the static World, so they are cleared even when an
            // assertion fails.
            Engine.World.Reset();
        }
    }
}
