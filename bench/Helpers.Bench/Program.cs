/*
 * Compares script helpers called from Lua with the same helpers called from C#, then measures
 * frames with and without running tweens. Main creates the host and the scene objects, registers
 * and binds the exposed types, and loads the Lua functions that the table of cases names. Timing
 * is left to the Measure method of the Lua benchmark, which returns the best time and leaves the
 * allocation of its last round in LastAllocatedPerOp. That property is overwritten by the next
 * Measure, so it is read straight after each one.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.Engine.Tweening;
using Quennbrook.Lua;
using Quennbrook.UI;
using LuaBench = Quennbrook.Lua.Bench.Program;

namespace Quennbrook.Helpers.Bench;

/// <summary>
/// The script helpers' cost per call: a Lua loop of a million calls of each helper beside an empty
/// registered call from Lua and beside the same calls from C# using each result. Figures: ns per
/// call, managed bytes per call, Lua heap growth per call; then running tweens, bytes per frame.
/// </summary>
public static class Program
{
    private const int N = 1_000_000;

    /// <summary>
    /// The functions copy globals into locals before looping, so table lookups by name stay out of
    /// the per-call cost. They read go and label when called, so both must be set by then. Lua
    /// arrays start at 1, hence i % 8 + 1: i = 8 picks 'Lv 1', as index 0 does in s_texts.
    /// </summary>
    private const string Script = """
        local texts = { 'Lv 1', 'Lv 2', 'HP 100/100', 'MP 20/50', '战斗', 'Gold 1,250', 'Quest done', 'Online' }
        function Empty(n)
          local f = Bench.Nothing
          for i = 1, n do f() end
          return 0
        end
        function SetPos(n)
          local f, o = Util.SetPos, go
          for i = 1, n do f(o, i, 1, 2) end
          return 0
        end
        function Distance(n)
          local f, o, s = Util.GetDistanceSquareByPosition, go, 0
          for i = 1, n do s = s + f(o, i, 1, 2) end
          return s
        end
        function SetText(n)
          local f, l = UILabel2Lua.SetText, label
          for i = 1, n do f(l, texts[i % 8 + 1]) end
          return 0
        end
        """;

    private static readonly string[] s_texts = { "Lv 1", "Lv 2", "HP 100/100", "MP 20/50", "战斗", "Gold 1,250", "Quest done", "Online" };

    public static int Main()
    {
        _ = new HeadlessHost();
        var go = new SceneObject("Go");
        var label = new SceneObject("Label").Add<Label>();
        LuaExposedTypes.Register();
        LuaExposure.Register(typeof(Bench), "Bench");
        using var vm = new LuaVM(new LuaScriptLoader());
        LuaExposure.BindAll(vm);
        vm.SetGlobal("go", go);
        vm.SetGlobal("label", label);
        vm.DoString(Script);

        Console.WriteLine($"{"helper",-40} {"Lua ns",8} {"over empty",11} {"C# B",6} {"Lua B",6} {"C#-only ns",11} {"C# B",6}");
        double empty = 0;
        // Empty must come first, because the later rows subtract its time. The C# loops add up
        // something read after each call, so the work has a used result.
        foreach (var (name, csharp) in new (string, Func<int, double>?)[]
        {
            ("Empty", null),
            ("SetPos", n => { double s = 0; for (int i = 1; i <= n; i++) { Util.SetPos(go, i, 1, 2); s += go.LocalPosition.X; } return s; }),
            ("Distance", n => { double s = 0; for (int i = 1; i <= n; i++) s += Util.GetDistanceSquareByPosition(go, i, 1, 2); return s; }),
            ("SetText", n => { double s = 0; for (int i = 1; i <= n; i++) { UILabel2Lua.SetText(label, s_texts[i % 8]); s += label.Text.Length; } return s; }),
        })
        {
            using var f = vm.GetFunction(name)!;
            long lua = 0;
            double ns = LuaBench.Measure(N, () =>
            {
                // Collecting first keeps garbage of the previous round out of the starting figure.
                // The collection falls inside the timed round, for Empty as well, and lua ends up
                // holding the growth of the last round.
                vm.Collect();
                long before = vm.MemoryBytes;
                f.Invoke<int, double>(N);
                lua = vm.MemoryBytes - before;
            });
            double alloc = LuaBench.LastAllocatedPerOp;
            if (name == "Empty") empty = ns;
            string cs = "", csAlloc = "";
            if (csharp != null)
            {
                double sink = 0;
                double cns = LuaBench.Measure(N, () => sink += csharp(N));
                cs = cns.ToString("F1");
                csAlloc = LuaBench.LastAllocatedPerOp.ToString("F2");
                GC.KeepAlive(sink);
            }
            Console.WriteLine(FormattableString.Invariant($"{name,-40} {ns,8:F1} {ns - empty,11:F1} {alloc,6:F2} {(double)lua / N,6:F2} {cs,11} {csAlloc,6}"));
        }

        // Running tweens: frames allocate nothing once they are under way (beside a frame without them).
        var host = (HeadlessHost)World.Host!;
        const int frames = 2000;
        host.Step(1f / 60);
        // The frame count is passed as the number of operations, so both figures are per frame.
        double bareNs = LuaBench.Measure(frames, () => { for (int i = 0; i < frames; i++) host.Step(1f / 60); });
        double barePerFrame = LuaBench.LastAllocatedPerOp;
        Console.WriteLine(FormattableString.Invariant($"{"frame without tweens",-40} {bareNs,8:F0} {"",11} {barePerFrame,6:F2}"));
        // Added only after the bare frames were measured. Endless mirrored cycles keep the tweens
        // from finishing during the measurement, and the step after this loop takes their first
        // frame out of it.
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("T" + i);
            TweenSystem.Move(o, new Vector3(i, 0, 0), 1e6f).SetCycles(Tween.Forever, CycleMode.Mirror);
        }
        host.Step(1f / 60);
        double frameNs = LuaBench.Measure(frames, () => { for (int i = 0; i < frames; i++) host.Step(1f / 60); });
        double perFrame = LuaBench.LastAllocatedPerOp;
        Console.WriteLine(FormattableString.Invariant($"{"1000 running tweens, per frame",-40} {frameNs,8:F0} {"",11} {perFrame,6:F2}"));
        return 0;
    }
}

/// <summary>
/// Registered for Lua under the name Bench; its empty method leaves only the cost of crossing from
/// Lua to C#.
/// </summary>
public static class Bench
{
    public static void Nothing() { }
}
