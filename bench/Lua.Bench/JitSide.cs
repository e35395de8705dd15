namespace Quennbrook.Lua.Bench;

/// <summary>The four measurements on our LuaJIT binding.</summary>
public static class JitSide
{
    private const int N = 2_000_000;
    private const int TableN = 200_000;

    public static List<(string Name, double Ns)> Run()
    {
        using var vm = new LuaVM(new LuaScriptLoader());
        vm.Expose(typeof(Ops), "Bench.Ops");
        vm.Expose(typeof(Target), "Bench.Target");
        vm.DoString("""
            local Ops = Bench.Ops
            function StaticCalls(n)
              local add, r = Ops.Add, 0
              for i = 1, n do r = add(i, 1) end
              return r
            end
            function PropertyReads(n)
              local o, r = Ops.Shared, 0
              for i = 1, n do r = o.Value end
              return r
            end
            function Add3(a, b, c) return a + b + c end
            local t = {}
            for i = 1, 100 do t[i] = i * 0.5 end
            function TableCalls(n)
              local sum, r = Ops.Sum, 0
              for i = 1, n do r = sum(t) end
              return r
            end
            """);
        using var statics = vm.GetFunction("StaticCalls")!;
        using var props = vm.GetFunction("PropertyReads")!;
        using var add3 = vm.GetFunction("Add3")!;
        using var tables = vm.GetFunction("TableCalls")!;
        var results = new List<(string, double)>
        {
            (Program.Cases[0], Program.Measure(N, () => statics.Invoke<int, double>(N))),
            (Program.Cases[1], Program.Measure(N, () => props.Invoke<int, double>(N))),
            (Program.Cases[2], Program.Measure(N, () =>
            {
                double r = 0;
                for (int i = 0; i < N; i++) r += add3.Invoke<double, double, double, double>(i, 2, 3);
                GC.KeepAlive(r);
            })),
            (Program.Cases[3], Program.Measure(TableN, () => tables.Invoke<int, double>(TableN))),
        };
        return results;
    }
}
