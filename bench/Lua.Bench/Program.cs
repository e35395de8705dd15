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

    public static int Main(string[] args)
    {
        if (args.Contains("--nlua-child"))
        {
            foreach (var (name, ns) in NLuaSide.Run()) Console.WriteLine(FormattableString.Invariant($"RESULT\t{name}\t{ns}"));
            return 0;
        }

        Console.WriteLine("Running NLua in a child process...");
        var nlua = RunChild();
        Console.WriteLine("Running the LuaJIT binding...");
        var ours = JitSide.Run().ToDictionary(r => r.Name, r => r.Ns);

        Console.WriteLine();
        Console.WriteLine($"{"operation",-42} {"LuaJIT binding",16} {"NLua 1.6.0",12} {"ratio",8}");
        foreach (var name in Cases)
        {
            double a = ours[name];
            double b = nlua.TryGetValue(name, out var v) ? v : double.NaN;
            Console.WriteLine(FormattableString.Invariant($"{name,-42} {a,13:F1} ns {b,9:F1} ns {b / a,7:F1}x"));
        }
        return 0;
    }

    private static Dictionary<string, double> RunChild()
    {
        string self = typeof(Program).Assembly.Location;
        string host = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("--nlua-child");
        using var p = Process.Start(psi)!;
        var results = new Dictionary<string, double>();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            var parts = line.Split('\t');
            if (parts.Length == 3 && parts[0] == "RESULT")
                results[parts[1]] = double.Parse(parts[2], CultureInfo.InvariantCulture);
        }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"NLua child exited with {p.ExitCode}");
        return results;
    }

    /// <summary>Best of several rounds, in nanoseconds per operation.</summary>
    public static double Measure(int ops, Action round)
    {
        round(); // warm-up: JIT of both sides, first-use binding
        double best = double.MaxValue;
        for (int r = 0; r < 7; r++)
        {
            var sw = Stopwatch.StartNew();
            round();
            sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / ops);
        }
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
