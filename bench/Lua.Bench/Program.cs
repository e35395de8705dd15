using System.Diagnostics;
using System.Globalization;

namespace Quennbrook.Lua.Bench;

/// <summary>
/// LuaJIT binding beside NLua (Lua 5.4) on the same four operations, in one run. NLua runs in a
/// child process of this program so that its Lua 5.4 library and LuaJIT never share a process
/// (LuaJIT is opened with global symbols, which would let one library's lua_* stand in for the other's).
/// </summary>
public static class Program
{
    public static readonly string[] Cases =
    {
        "Lua calls static C# method (2 numbers)",
        "Lua reads instance property",
        "C# calls Lua function (3 args)",
        "Lua passes 100-element table to C#",
    };

    /// <summary>The Lua half of every measurement, the same text on both bindings.</summary>
    public const string Script = """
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
        """;

    public static int Main(string[] args)
    {
        if (args.Contains("--values"))
        {
            ValueSide.Run();
            return 0;
        }
        if (args.Contains("--nlua-child"))
        {
            foreach (var (name, ns, alloc) in NLuaSide.Run()) Console.WriteLine(FormattableString.Invariant($"RESULT\t{name}\t{ns}\t{alloc}"));
            return 0;
        }

        Console.WriteLine("Running NLua in a child process...");
        var nlua = RunChild();
        Console.WriteLine("Running the LuaJIT binding...");
        var ours = JitSide.Run().ToDictionary(r => r.Name, r => (r.Ns, r.Alloc));

        Console.WriteLine();
        Console.WriteLine($"{"operation",-42} {"LuaJIT binding",16} {"NLua 1.6.0",12} {"ratio",8} {"alloc B/op (ours / NLua)",26}");
        foreach (var name in Cases)
        {
            var (a, aAlloc) = ours[name];
            var (b, bAlloc) = nlua.TryGetValue(name, out var v) ? v : (double.NaN, double.NaN);
            Console.WriteLine(FormattableString.Invariant($"{name,-42} {a,13:F1} ns {b,9:F1} ns {b / a,7:F1}x {aAlloc,12:F1} / {bAlloc,-10:F1}"));
        }
        return 0;
    }

    private static Dictionary<string, (double Ns, double Alloc)> RunChild()
    {
        string self = typeof(Program).Assembly.Location;
        string host = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("--nlua-child");
        using var p = Process.Start(psi)!;
        var results = new Dictionary<string, (double, double)>();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            var parts = line.Split('\t');
            if (parts.Length == 4 && parts[0] == "RESULT")
                results[parts[1]] = (double.Parse(parts[2], CultureInfo.InvariantCulture), double.Parse(parts[3], CultureInfo.InvariantCulture));
        }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"NLua child exited with {p.ExitCode}");
        return results;
    }

    /// <summary>Managed bytes allocated per operation in the last round of <see cref="Measure"/>.</summary>
    public static double LastAllocatedPerOp { get; private set; }

    /// <summary>Best of several rounds, in nanoseconds per operation.</summary>
    public static double Measure(int ops, Action round)
    {
        round(); // warm-up: JIT of both sides, first-use binding
        double best = double.MaxValue;
        long allocated = 0;
        for (int r = 0; r < 7; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            round();
            sw.Stop();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / ops);
        }
        LastAllocatedPerOp = (double)allocated / ops;
        return best;
    }
}

/// <summary>The C# side both bindings call.</summary>
public sealed class Target
{
    public double Value { get; set; } = 1.5;
}

public static class Ops
{
    public static double Add(double a, double b) => a + b;
    public static double Sum(double[] xs)
    {
        double s = 0;
        foreach (var x in xs) s += x;
        return s;
    }

    public static Target Shared { get; } = new();
}
