using Quennbrook.Lua;
using Quennbrook.Tests.Shared;

namespace Quennbrook.Client.Tests.LuaHost;

/// <summary>
/// Local scripts on the desktop: the client runs the script folder itself, and a file changed on
/// disk is run again in the live VM, its module's hook and the screen's hook called.
/// </summary>
public sealed class LiveReloadTests : IDisposable
{
    // The file watcher reports on a thread of its own, which a loaded machine can keep waiting.
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private readonly string _oldScriptDirectory = LuaSettings.LocalScriptDirectory;
    private readonly LuaHostEnv _env = new();
    public void Dispose()
    {
        _env.Dispose();
        LuaLoadFileVRX.LocalScriptFolder = null;
        LuaSettings.LocalScriptDirectory = _oldScriptDirectory;
    }

    private const string Probe = """
        local Probe = { version = VERSION }
        function Probe.Value() return "v" .. Probe.version end
        Events.On("HeroMoved", function() TestState.moved = (TestState.moved or 0) + 1 end)
        function Probe.OnReload() TestState.probeHook = Probe.version end
        EXTRA
        return Probe
        """;

    private void WriteProbe(int version, string extra = "") =>
        _env.Write("Common/Probe.lua", Probe.Replace("VERSION", version.ToString()).Replace("EXTRA", extra));

    private object? Lua(string code) => _env.VM.DoString("return " + code, "=probe")[0];

    private void StepUntil(Func<bool> done, string what) =>
        Assert.True(Deadline.Until(done, Limit, () => { _env.Host.Step(); Thread.Sleep(10); }), what + "; errors: " + string.Join(" | ", _env.Errors));

    [Fact]
    public void A_changed_file_runs_again_in_the_live_game_and_a_broken_one_keeps_the_old_code_with_one_error_line()
    {
        WriteProbe(1);
        var folder = Path.Combine(_env.Content, "lua");
        LuaLoadFileVRX.LocalScriptFolder = folder;
        // No packs are built: the scripts come from the folder.
        _env.Start();
        _env.Host.Step();
        Assert.Equal("start", Lua("TestState.screen"));
        var reload = LuaLiveReload.Watch(folder);
        _env.VM.DoString("""
            Held = require("Common.Probe")
            Held.count = 5
            Global.screen = { OnReload = function(m) TestState.screenHook = m end }
            """, "=hold");

        WriteProbe(2);
        StepUntil(() => reload.Reloaded.Count == 1, "the change was not reloaded");
        // Whoever held the module sees the new code, with the state the new code does not set.
        Assert.Equal(("v2", 5.0), (Lua("Held.Value()"), Lua("Held.count")));
        Assert.Equal((2.0, "Common.Probe"), (Lua("TestState.probeHook"), Lua("TestState.screenHook")));
        // The old code's event handler went: one handler hears the event.
        _env.VM.DoString("Events.Fire('HeroMoved', 1, 2)", "=fire");
        Assert.Equal(1.0, Lua("TestState.moved"));

        // A syntax error and a failure while running: the old module stays, one line each.
        foreach (var (broken, why) in new[] { ("local Probe = {", "Common/Probe.lua:1: unexpected symbol"), (Probe.Replace("EXTRA", "error('not ready')"), "not ready") })
        {
            _env.Errors.Clear();
            _env.Write("Common/Probe.lua", broken.Replace("VERSION", "3").Replace("EXTRA", ""));
            StepUntil(() => _env.Errors.Count > 0, "no error line for the broken file");
            for (int i = 0; i < 5; i++) _env.Host.Step();
            var error = Assert.Single(_env.Errors);
            Assert.StartsWith("Live reload of Common/Probe.lua failed, the old code stays: ", error);
            Assert.True(error.Contains(why), error);
            Assert.Equal("v2", Lua("Held.Value()"));
            Assert.Equal(1.0, Lua("TestState.scriptReloads"));
            _env.VM.DoString("TestState.moved = 0; Events.Fire('HeroMoved', 1, 2)", "=fire");
            Assert.Equal(1.0, Lua("TestState.moved"));
        }

        // Fixed again: reloaded.
        WriteProbe(4);
        StepUntil(() => reload.Reloaded.Count == 2, "the fixed file was not reloaded");
        Assert.Equal("v4", Lua("Held.Value()"));
        Assert.Empty(_env.ScriptErrors);
    }
}
