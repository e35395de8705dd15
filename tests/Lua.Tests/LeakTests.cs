using TestLib;

namespace Quennbrook.Lua.Tests;

public class LeakTests
{
    private static int RegistrySize(LuaVM vm) =>
        // Freed reference slots hold numbers (the free list); everything else is a live entry.
        (int)(double)vm.DoString("local n = 0 for k, v in pairs(debug.getregistry()) do if type(v) ~= 'number' then n = n + 1 end end return n")[0]!;

    private static void FullCollect(LuaVM vm)
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            vm.Collect();
        }
    }

    [Fact]
    public void A_million_calls_that_create_and_drop_handles_and_userdata_leave_nothing_behind()
    {
        using var t = new TestVM();
        t.VM.DoString("function Noop(x) return x end");
        RunLoops(t.VM, 10); // first use builds the per-type tables, which stay
        FullCollect(t.VM);
        int registry = RegistrySize(t.VM);
        int objects = t.VM.ObjectCount;
        int refs = t.VM.LiveReferenceCount;

        RunLoops(t.VM, 250_000);

        FullCollect(t.VM);
        Assert.Equal(objects, t.VM.ObjectCount);
        Assert.Equal(refs, t.VM.LiveReferenceCount);
        Assert.Equal(registry, RegistrySize(t.VM));
    }

    [Fact]
    public void A_collection_that_frees_many_userdata_at_once_makes_no_garbage()
    {
        using var t = new TestVM();
        // Thousands of C# objects held by Lua at once, then all let go in one collection.
        t.VM.DoString("""
            reg = TestLib.Registry.New()
            reg.Handler = function() held = nil; collectgarbage(); collectgarbage() end
            function Hold(n) held = {} for i = 1, n do held[i] = TestLib.Counter.New(i) end end
            """);
        var drop = Assert.IsType<Registry>(t.VM.GetGlobal("reg")).Handler!;
        t.VM.CallGlobal("Hold", 3000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        drop();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(t.VM.ObjectCount < 10, $"{t.VM.ObjectCount} objects still held");
    }

    private static void RunLoops(LuaVM vm, int n)
    {
        // Lua side: functions become delegates and handles, new C# objects become userdata.
        vm.DoString($$"""
            local Calc, Counter = TestLib.Calc, TestLib.Counter
            for i = 1, {{n}} do
              Calc.Apply(function(x) return x end, i)
              Calc.CallBack(function(a, b) return b end)
              local c = Counter.New(i)
              c:Add(c:Self())
            end
            """);
        // C# side: function handles fetched and dropped without Dispose, tables handed out.
        for (int i = 0; i < n; i++)
        {
            var f = vm.GetFunction("Noop");
            f!.Call(new Counter());
        }
    }

    [Fact]
    public void A_living_object_keeps_its_userdata_until_Lua_lets_go()
    {
        using var t = new TestVM();
        var counter = new Counter(1);
        t.VM.SetGlobal("keep", counter);
        FullCollect(t.VM);
        Assert.Equal(1, t.VM.ObjectCount);
        t.VM.SetGlobal("keep", null);
        FullCollect(t.VM);
        Assert.Equal(0, t.VM.ObjectCount);
        // Pushed again after collection: a new userdata, still the same object.
        t.VM.SetGlobal("keep", counter);
        Assert.Same(counter, t.VM.GetGlobal("keep"));
    }
}
