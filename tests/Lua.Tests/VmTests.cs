/*
 * Exercises LuaVM from the C# side: loading scripts, calling Lua functions, holding handles to
 * functions and tables, and reporting errors. Most scripts are short strings or entries in an
 * in-memory loader, so little touches the disk. Both classes contain tests that change
 * process-wide state, namely the current directory, the local script folder, the installed loader
 * or the debug switch. Those tests save or reset that state and restore it in finally blocks, and
 * a new test that touches it must do the same.
 */
namespace Quennbrook.Lua.Tests;

public class VmTests
{
    [Fact]
    public void Scripts_run_and_require_only_through_the_loader()
    {
        using var t = new TestVM();
        // The dotted name in require has to reach the loader as the path Common/Util.lua, which
        // the recorded requests confirm below.
        t.Loader.Add("Main.lua", "value = require('Common.Util').answer").Add("Common/Util.lua", "return { answer = 42 }");
        t.VM.DoFile("Main.lua");
        Assert.Equal(42.0, t.VM.GetGlobal("value"));
        Assert.Contains("Common/Util.lua", t.Loader.Requests);

        // A file that exists on disk but not in the loader is out of reach, whatever the path.
        string dir = Directory.CreateTempSubdirectory("lua-loader").FullName;
        string cwd = Environment.CurrentDirectory;
        try
        {
            File.WriteAllText(Path.Combine(dir, "outside.lua"), "return 1");
            // With this folder current, an ordinary file read would find outside.lua, so the
            // failures below show that the disk is not consulted.
            Environment.CurrentDirectory = dir;
            var missing = Assert.Throws<LuaScriptException>(() => t.VM.DoFile("outside.lua"));
            Assert.Contains("outside.lua", missing.Message);
            foreach (var code in new[] { "require('outside')", "dofile('outside.lua')", $"dofile('{dir}/outside.lua')" })
            {
                var e = Assert.Throws<LuaScriptException>(() => t.VM.DoString(code));
                Assert.Contains("outside", e.Message);
            }
        }
        finally
        {
            // The folder must stop being the current directory before it is deleted, as some
            // systems refuse to remove it otherwise.
            Environment.CurrentDirectory = cwd;
            Directory.Delete(dir, true);
        }
        Assert.Equal(true, t.Eval("loadfile('outside.lua') == nil and package.loadlib == nil"));
    }

    [Fact]
    public void Default_loader_reads_the_local_script_folder_and_refuses_names_that_climb_out()
    {
        string root = Directory.CreateTempSubdirectory("lua-local").FullName;
        Directory.CreateDirectory(Path.Combine(root, "scripts", "Common"));
        File.WriteAllText(Path.Combine(root, "scripts", "Common", "Global.lua"), "return 'global'");
        File.WriteAllText(Path.Combine(root, "secret.lua"), "return 'secret'");
        var old = LuaSettings.LocalScriptDirectory;
        // The setting is static, so the old value is kept and put back in the finally block.
        LuaSettings.LocalScriptDirectory = Path.Combine(root, "scripts");
        try
        {
            var loader = new LuaScriptLoader();
            Assert.NotNull(loader.ReadFile("Common/Global.lua"));
            Assert.Null(loader.ReadFile("../secret.lua"));
            using var vm = new LuaVM(loader);
            Assert.Equal("global", vm.DoString("return require('Common.Global')")[0]);
        }
        finally
        {
            LuaSettings.LocalScriptDirectory = old;
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Dots separate folders, except in a trailing .lua, which is kept as the extension: a.b.c
    /// becomes a/b/c.lua, while Main.lua does not become Main/lua.lua.
    /// </summary>
    [Theory]
    [InlineData("Common.Global", "Common/Global.lua")]
    [InlineData("Common/Global.lua", "Common/Global.lua")]
    [InlineData("Main.lua", "Main.lua")]
    [InlineData("Main", "Main.lua")]
    [InlineData("a.b.c", "a/b/c.lua")]
    public void Script_names_are_normalised_for_the_loader(string asked, string expected) =>
        Assert.Equal(expected, LuaScriptLoader.NormalizeName(asked));

    [Fact]
    public void Dotted_names_find_functions_in_nested_tables_and_return_every_result()
    {
        using var t = new TestVM();
        t.VM.DoString("""
            SocketClientLua = { Inner = {} }
            function SocketClientLua.OnReceiveMessage(cmd, code, body) return cmd * 2, code, body, nil, "end" end
            function SocketClientLua.Inner.Echo(...) return select('#', ...), ... end
            """);
        // The first result is 21 * 2 = 42. The nil in the middle keeps its slot, so "end" is still
        // the fifth entry.
        var r = t.VM.CallGlobal("SocketClientLua.OnReceiveMessage", 21, 0, "body");
        Assert.Equal(new object?[] { 42.0, 0.0, "body", null, "end" }, r);
        // Echo returns the argument count followed by the arguments. The trailing null must be
        // passed as a real nil: the count is then 10 and the array has 1 + 10 = 11 entries.
        var many = t.VM.CallGlobal("SocketClientLua.Inner.Echo", 1, 2, 3, 4, 5, 6, 7, 8, 9, null)!;
        Assert.Equal(10.0, many[0]);
        Assert.Equal(11, many.Length);
        // A missing function, a missing table on the path and a name that holds a table give null
        // and do not throw, so callers can treat a script function as optional.
        Assert.Null(t.VM.CallGlobal("SocketClientLua.Missing"));
        Assert.Null(t.VM.CallGlobal("Nowhere.At.All"));
        Assert.Null(t.VM.GetFunction("SocketClientLua.Inner"));
        using var f = t.VM.GetFunction("SocketClientLua.OnReceiveMessage");
        Assert.Equal(8.0, f!.Call(4)[0]);
    }

    [Fact]
    public void Lua_error_in_a_function_called_from_CSharp_carries_message_and_traceback_and_the_VM_goes_on()
    {
        using var t = new TestVM();
        t.Loader.Add("Boom.lua", """
            local function inner() error("exploded here") end
            function Outer() inner() end
            """);
        t.VM.DoFile("Boom.lua");
        var e = Assert.Throws<LuaScriptException>(() => t.VM.CallGlobal("Outer"));
        Assert.Contains("Boom.lua:1: exploded here", e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("Boom.lua:2", e.LuaTraceback);
        // An ordinary evaluation after the error shows that the VM is still usable.
        Assert.Equal(2.0, t.Eval("1 + 1"));

        // Code that fails to compile raises the same exception type as code that fails while
        // running.
        var syntax = Assert.Throws<LuaScriptException>(() => t.VM.DoString("this is not lua", "=bad"));
        Assert.Contains("bad:1:", syntax.Message);
    }

    [Fact]
    public void Handles_die_with_their_VM()
    {
        // There is no using here, because the test disposes the VM itself while the handle is
        // still held.
        var t = new TestVM();
        t.VM.DoString("function F() return 1 end");
        var f = t.VM.GetFunction("F")!;
        Assert.True(f.IsAlive);
        t.Dispose();
        Assert.False(f.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        // Disposing a handle after its VM has gone must be harmless, since owners may release the
        // two in either order.
        f.Dispose();
    }

    [Fact]
    public void Typed_invocations_pass_and_return_values_without_boxing_paths()
    {
        using var t = new TestVM();
        t.VM.DoString("function Sum3(a, b, c) return a + b + c end; function Cat(a, b) return a .. b end; function Flag(x) return not x end");
        using var sum = t.VM.GetFunction("Sum3")!;
        using var cat = t.VM.GetFunction("Cat")!;
        using var flag = t.VM.GetFunction("Flag")!;
        // The last type argument is the result and those before it are the parameters, so three
        // numbers need four type arguments.
        Assert.Equal(6.0, sum.Invoke<double, double, double, double>(1, 2, 3));
        Assert.Equal(6, sum.Invoke<int, int, int, int>(1, 2, 3));
        Assert.Equal("ab", cat.Invoke<string, string, string>("a", "b"));
        Assert.True(flag.Invoke<bool, bool>(false));
    }

    [Fact]
    public void Tables_cross_as_handles()
    {
        using var t = new TestVM();
        using var tbl = (LuaTableRef)t.Eval("{ 10, 20, 30, name = 'x' }")!;
        // Length counts only the entries 1 to 3; the string key name is not part of the sequence.
        Assert.Equal(3, tbl.Length);
        Assert.Equal("x", tbl["name"]);
        Assert.Equal(new[] { 10, 20, 30 }, tbl.ToArray<int>());
        tbl["added"] = 5;
        t.VM.SetGlobal("T", tbl);
        Assert.Equal(5.0, t.Eval("T.added"));
        // Pairs covers the whole table: three numbered entries plus name and added.
        Assert.Equal(5, tbl.Pairs().Count);
    }
}

public class VmExtraTests
{
    [Fact]
    public void CSharp_calls_and_callbacks_work_inside_coroutines()
    {
        using var t = new TestVM();
        // The first resume passes a = 1, so Add gives x = 2, which is yielded. The second resume
        // makes y = 10, and Apply calls the closure with 2, giving 12.
        var r = t.VM.DoString("""
            local co = coroutine.create(function(a)
              local x = TestLib.Calc.Add(a, 1)
              local y = coroutine.yield(x)
              return TestLib.Calc.Apply(function(v) return v + y end, x)
            end)
            local _, first = coroutine.resume(co, 1)
            local _, second = coroutine.resume(co, 10)
            return first, second
            """);
        Assert.Equal(new object?[] { 2.0, 12.0 }, r);
        // Yielding inside a callback called from C# is a Lua error, not a crash.
        var e = t.VM.DoString("return coroutine.resume(coroutine.create(function() TestLib.Calc.Apply(function(v) coroutine.yield() return v end, 1) end))");
        // coroutine.resume returns false and the message instead of raising, so DoString completes
        // normally and the results are inspected.
        Assert.Equal(false, e[0]);
        Assert.Contains("yield", (string)e[1]!);
    }

    [Fact]
    public void Loader_singleton_is_replaceable_and_the_debug_log_follows_its_switch()
    {
        // Installed only reports the current loader, while Instance creates one when there is
        // none. Reading Installed here avoids creating one by accident.
        var before = LuaScriptLoader.Installed;
        try
        {
            LuaScriptLoader.ResetInstance();
            Assert.Null(LuaScriptLoader.Installed);
            var first = LuaScriptLoader.Instance;
            Assert.Same(first, LuaScriptLoader.Instance);
            var mine = new MemoryLoader().Add("Main.lua", "return 'mine'");
            LuaScriptLoader.Instance = mine;
            // A VM made without a loader takes the installed one, so the replacement must come
            // first.
            using var vm = new LuaVM();
            Assert.Same(mine, vm.Loader);

            var lines = new List<string>();
            // The delegate is kept in a variable so that the same one can be removed afterwards.
            Engine.LogListener listener = (m, _, _) => lines.Add(m);
            Engine.EngineLog.MessageLogged += listener;
            try
            {
                LuaLog.DebugEnabled = false;
                vm.DoString("require('Main')");
                Assert.DoesNotContain(lines, l => l.Contains("Main.lua"));
                // require caches modules in package.loaded. Without clearing the entry, the second
                // require would never reach the loader and nothing would be logged.
                package_reset(vm);
                LuaLog.DebugEnabled = true;
                vm.DoString("require('Main')");
                Assert.Contains(lines, l => l.Contains("loading script 'Main.lua'"));
            }
            finally
            {
                LuaLog.DebugEnabled = false;
                Engine.EngineLog.MessageLogged -= listener;
            }
        }
        finally
        {
            LuaScriptLoader.Instance = before ?? new LuaScriptLoader();
        }

        static void package_reset(LuaVM vm) => vm.DoString("package.loaded['Main'] = nil");
    }
}
