/*
 * Runs the shared Lua script on NLua and returns rows named from Program.Cases, as the LuaJIT side
 * does. The counts are a tenth of that side's, which still compares because Measure divides by
 * them.
 */
using NLua;

namespace Quennbrook.Lua.Bench;

/// <summary>The same four measurements on NLua, each written the way NLua is normally used.</summary>
public static class NLuaSide
{
    private const int N = 200_000;
    private const int TableN = 20_000;

    /// <summary>
    /// Registered as Sum in place of Ops.Sum: it takes the table itself and reads keys 1 to 100 one
    /// at a time. For the script's table of i * 0.5 the result is 2525.
    /// </summary>
    public static double SumTable(LuaTable t)
    {
        double s = 0;
        for (int i = 1; i <= 100; i++) s += Convert.ToDouble(t[i]);
        return s;
    }

    private static (string, double, double) M(string name, int ops, Action round)
    {
        double ns = Program.Measure(ops, round);
        return (name, ns, Program.LastAllocatedPerOp);
    }

    public static List<(string Name, double Ns, double Alloc)> Run()
    {
        using var lua = new NLua.Lua();
        lua.RegisterFunction("Add", null, typeof(Ops).GetMethod(nameof(Ops.Add)));
        lua.RegisterFunction("Sum", null, typeof(NLuaSide).GetMethod(nameof(SumTable)));
        lua["shared"] = Ops.Shared;
        lua.DoString(Program.Script);
        var statics = lua.GetFunction("StaticCalls");
        var props = lua.GetFunction("PropertyReads");
        var add3 = lua.GetFunction("Add3");
        var tables = lua.GetFunction("TableCalls");
        return new List<(string, double, double)>
        {
            M(Program.Cases[0], N, () => statics.Call(N)),
            M(Program.Cases[1], N, () => props.Call(N)),
            M(Program.Cases[2], N, () =>
            {
                double r = 0;
                // Call returns an array of boxed results, so the first is taken out and converted.
                for (int i = 0; i < N; i++) r += Convert.ToDouble(add3.Call((double)i, 2.0, 3.0)[0]);
                GC.KeepAlive(r);
            }),
            M(Program.Cases[3], TableN, () => tables.Call(TableN)),
        };
    }
}
