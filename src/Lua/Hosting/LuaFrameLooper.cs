using Quennbrook.Engine;
using Quennbrook.Lua.Native;

namespace Quennbrook.Lua.Hosting;

/// <summary>
/// Calls the scripts' per-frame functions each frame: <see cref="FrameFunction"/> with the frame's
/// scaled and unscaled deltas, <see cref="AfterFrameFunction"/> after the frame, and
/// <see cref="FixedStepFunction"/> with the fixed step. Missing functions are skipped; errors go to
/// the error log and the next frame calls again.
/// </summary>
public class LuaFrameLooper : Component
{
    public LuaClientBase? Client { get; set; }

    public string FrameFunction { get; set; } = "Update";
    public string AfterFrameFunction { get; set; } = "LateUpdate";
    public string FixedStepFunction { get; set; } = "FixedUpdate";

    private LuaVM? VM => Client?.VM;

    protected override void OnFrame()
    {
        var vm = VM;
        if (vm == null) return;
        vm.DrainReleases();
        Call(vm, FrameFunction, Clock.Delta, Clock.UnscaledDelta, 2);
    }

    protected override void OnAfterFrame()
    {
        var vm = VM;
        if (vm != null) Call(vm, AfterFrameFunction, 0, 0, 0);
    }

    protected override void OnFixedStep()
    {
        var vm = VM;
        if (vm != null) Call(vm, FixedStepFunction, Clock.FixedStep, 0, 1);
    }

    /// <summary>Looks the function up each time (scripts may define it late) without allocating.</summary>
    private static void Call(LuaVM vm, string name, double a, double b, int nargs)
    {
        try { vm.CallNumbers(name, a, b, nargs); }
        catch (LuaScriptException e) { LuaLog.ScriptError(e); }
    }
}
