using NLua;

namespace Quennbrook.Lua.Bench;

/// <summary>The same four measurements on NLua, each written the way NLua is normally used.</summary>
public static class NLuaSide
{
    private const int N = 200_000;
    private const int TableN = 20_000;

    public static double SumTable(LuaTable t)
    {
        double s = 0;
        for (int i = 1; i <= 100; i++) s += Convert.ToDouble(t[i]);
        return s;
    }

    public static List<(string Name, double Ns)> Run()
    {
        using var lua = new NLua.Lua();
        lua.RegisterFunction("Add", null, typeof(Ops).GetMethod(nameof(Ops.Add)));
        lua.RegisterFunction("Sum", null, typeof(NLuaSide).GetMethod(nameof(SumTable)));
        lua["shared"] = Ops.Shared;
        lua.DoString("""
            function StaticCalls(n)
              local add, r = Add, 0
              for i = 1, n do r = add(i, 1) end
              return r
            end
            function PropertyReads(n)
              local o, r = shared, 0
              for i = 1, n do r = o.Value end
              return r
            end
            function Add3(a, b, c) return a + b + c end
            local t = {}
            for i = 1, 100 do t[i] = i * 0.5 end
            function TableCalls(n)
              local sum, r = Sum, 0
              for i = 1, n do r = sum(t) end
              return r
            end
            """);
        var statics = lua.GetFunction("StaticCalls");
        var props = lua.GetFunction("PropertyReads");
        var add3 = lua.GetFunction("Add3");
        var tables = lua.GetFunction("TableCalls");
        return new List<(string, double)>
        {
            (Program.Cases[0], Program.Measure(N, () => statics.Call(N))),
            (Program.Cases[1], Program.Measure(N, () => props.Call(N))),
            (Program.Cases[2], Program.Measure(N, () =>
            {
                double r = 0;
                for (int i = 0; i < N; i++) r += Convert.ToDouble(add3.Call((double)i, 2.0, 3.0)[0]);
                GC.KeepAlive(r);
            })),
            (Program.Cases[3], Program.Measure(TableN, () => tables.Call(TableN))),
        };
    }
}
