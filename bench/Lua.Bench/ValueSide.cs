using System.Numerics;

namespace Quennbrook.Lua.Bench;

/// <summary>
/// Vectors crossing the boundary: a Vector3 property read and written back from Lua, a Vector3
/// argument and result of a static call. Figures: ns per call, managed bytes per call, and Lua
/// heap growth per call (before the collector runs).
/// </summary>
public static class ValueSide
{
    private const int N = 1_000_000;

    public const string Script = """
        function Reads(n)
          local o, r = holder, nil
          for i = 1, n do r = o.Position end
          return 0
        end
        function WriteBacks(n)
          local o, new = holder, Vector3.New
          for i = 1, n do o.Position = new(i, 0, 1) end
          return 0
        end
        function Calls(n)
          local f, v = Bench.Vec.Twice, Vector3.one
          for i = 1, n do v = f(v) end
          return 0
        end
        function Empty(n)
          local f = Bench.Vec.Nothing
          for i = 1, n do f() end
          return 0
        end
        """;

    public static void Run()
    {
        using var vm = new LuaVM(new LuaScriptLoader());
        vm.Expose(typeof(Vec), "Bench.Vec");
        vm.SetGlobal("holder", new Holder());
        vm.DoString(Script);
        Console.WriteLine($"{"operation",-44} {"ns/call",10} {"C# B/call",10} {"Lua B/call",11}");
        foreach (var name in new[] { "Empty", "Reads", "WriteBacks", "Calls" })
        {
            using var f = vm.GetFunction(name)!;
            vm.Collect();
            long lua = 0;
            double ns = Program.Measure(N, () =>
            {
                vm.Collect();
                long before = vm.MemoryBytes;
                f.Invoke<int, double>(N);
                lua = vm.MemoryBytes - before;
            });
            Console.WriteLine(FormattableString.Invariant($"{name,-44} {ns,10:F1} {Program.LastAllocatedPerOp,10:F2} {(double)lua / N,11:F1}"));
        }
    }

    public sealed class Holder
    {
        public Vector3 Position { get; set; }
    }

    public static class Vec
    {
        public static Vector3 Twice(Vector3 v) => v * 2;
        public static void Nothing() { }
    }
}
