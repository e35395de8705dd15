/*
 * Runs the shared Lua script on LuaVM and returns one row per entry of Program.Cases, in that
 * order. Program matches these rows with the NLua ones by name, so the names must come from Cases.
 */
namespace Quennbrook.Lua.Bench;

/// <summary>The four measurements on our LuaJIT binding.</summary>
public static class JitSide
{
    private const int N = 2_000_000;
    private const int TableN = 200_000;

    private static (string, double, double) M(string name, int ops, Action round)
    {
        double ns = Program.Measure(ops, round);
        return (name, ns, Program.LastAllocatedPerOp);
    }

    public static List<(string Name, double Ns, double Alloc)> Run()
    {
        using var vm = new LuaVM(new LuaScriptLoader());
        vm.Expose(typeof(Ops), "Bench.Ops");
        vm.Expose(typeof(Target), "Bench.Target");
        // The script refers to plain globals, so the exposed members are given those names here.
        vm.DoString("Add, Sum, shared = Bench.Ops.Add, Bench.Ops.Sum, Bench.Ops.Shared");
        vm.DoString(Program.Script);
        // Being declared after vm, the function handles are disposed before it.
        using var statics = vm.GetFunction("StaticCalls")!;
        using var props = vm.GetFunction("PropertyReads")!;
        using var add3 = vm.GetFunction("Add3")!;
        using var tables = vm.GetFunction("TableCalls")!;
        var results = new List<(string, double, double)>
        {
            M(Program.Cases[0], N, () => statics.Invoke<int, double>(N)),
            M(Program.Cases[1], N, () => props.Invoke<int, double>(N)),
            M(Program.Cases[2], N, () =>
            {
                double r = 0;
                // Here the loop is on the C# side: one operation is one call into Lua.
                for (int i = 0; i < N; i++) r += add3.Invoke<double, double, double, double>(i, 2, 3);
                GC.KeepAlive(r);
            }),
            M(Program.Cases[3], TableN, () => tables.Invoke<int, double>(TableN)),
        };
        return results;
    }
}
