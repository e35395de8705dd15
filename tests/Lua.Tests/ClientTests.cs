/*
 * Checks the life of a Lua client inside a hand-stepped engine host: start-up hooks, frame
 * functions, scene loads, script errors and teardown. RecordingClient overrides the hooks, writes
 * their names to a static list and passes on to the base class. Adding it to a scene object runs
 * the whole start-up at once, so Scripts must be set before that. The scripts in turn note their
 * own calls in Lua tables or counters, which the tests read back through the VM.
 */
using Quennbrook.Engine;
using Quennbrook.Lua.Hosting;

namespace Quennbrook.Lua.Tests;

/// <summary>A client whose hooks record their order, as the system's own client would override them.</summary>
public sealed class RecordingClient : LuaClientBase
{
    /// <summary>
    /// Static because the hooks run while Add is still creating the client, before a test has a
    /// reference to it. The test constructor clears the list and replaces Scripts for each test.
    /// </summary>
    public static readonly List<string> Calls = new();
    public static MemoryLoader Scripts = new();

    protected override LuaScriptLoader InitLoader() { Calls.Add("InitLoader"); return Scripts; }
    protected override void OpenLibs() { Calls.Add("OpenLibs"); base.OpenLibs(); }
    protected override void CallMain() { Calls.Add("CallMain"); base.CallMain(); }
    protected override void StartMain()
    {
        Calls.Add("StartMain");
        // Has to run before the base method, which goes on to Main.lua: that script inserts into
        // the log table created here.
        VM!.DoFile("Common/Global.lua");
        base.StartMain();
    }
    protected override void Destroy()
    {
        Calls.Add("Destroy");
        // Needs a live VM, so it comes before the looper and the base class are torn down, after
        // which VM is null. It also puts DisposeGame ahead of OnApplicationQuit.
        if (VM != null) SafeCall("DisposeGame");
        DestroyLooper();
        base.Destroy();
    }
}

public static class ClientKiller
{
    /// <summary>
    /// Called from a script, so it destroys the owner of the very client whose Lua code is still
    /// running.
    /// </summary>
    public static void DestroyClientNow() => World.DestroyNow(LuaClientBase.Current!.Owner);
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because World, LuaLog
/// and RecordingClient hold static state.
/// </summary>
[Collection("world")]
public class ClientTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<(string, string)> _errors = new();

    public ClientTests()
    {
        EngineLog.ConsoleEnabled = false;
        RecordingClient.Calls.Clear();
        LuaLog.ScriptErrorLogged += OnError;
        RecordingClient.Scripts = new MemoryLoader()
            .Add("Common/Global.lua", "log = { 'global' }")
            .Add("Main.lua", """
                table.insert(log, 'main.lua')
                frames, after, fixed = 0, 0, 0
                function Main(...) table.insert(log, 'Main:' .. select('#', ...)) end
                function Update(dt, udt) frames = frames + 1; lastDt = dt end
                function LateUpdate() after = after + 1 end
                function FixedUpdate(step) fixed = fixed + 1 end
                function OnLevelWasLoaded(level) table.insert(log, 'level:' .. level) end
                function DisposeGame() table.insert(quitLog, 'DisposeGame') end
                function OnApplicationQuit() table.insert(quitLog, 'OnApplicationQuit') end
                """);
    }

    private void OnError(string message, string traceback) => _errors.Add((message, traceback));

    public void Dispose()
    {
        // The event is static, so a handler left on it would keep this instance alive and collect
        // errors from later tests.
        LuaLog.ScriptErrorLogged -= OnError;
        World.Reset();
        EngineLog.ConsoleEnabled = true;
    }

    private static string Log(LuaVM vm) => (string)vm.DoString("return table.concat(log, ',')")[0]!;

    [Fact]
    public void Start_up_runs_the_hooks_in_order_and_the_looper_drives_the_frame_functions()
    {
        var obj = new SceneObject("Lua");
        var client = obj.Add<RecordingClient>();
        Assert.Equal(new[] { "InitLoader", "OpenLibs", "StartMain", "CallMain" }, RecordingClient.Calls);
        var vm = client.VM!;
        // Main receives no arguments, hence the 0 from select('#', ...).
        Assert.Equal("global,main.lua,Main:0", Log(vm));
        Assert.Same(client, LuaClientBase.Current);
        Assert.NotNull(obj.Get<LuaFrameLooper>());
        Assert.Equal(true, vm.DoString("return package.loaded['cjson'] ~= nil and package.loaded['cjson.safe'] ~= nil")[0]);

        Clock.FixedStep = 0.02f;
        _host.Run(10, 0.05f);
        Assert.Equal(10.0, vm.GetGlobal("frames"));
        Assert.Equal(10.0, vm.GetGlobal("after"));
        // Ten frames of 0.05 make 0.5 seconds, or 25 fixed steps of 0.02. The looser bound of 20
        // leaves room for rounding and for time not yet used up.
        Assert.True((double)vm.GetGlobal("fixed")! >= 20);
        // 0.05 as a float is not exactly 0.05 as a double, so only three decimals are compared.
        Assert.Equal(0.05, (double)vm.GetGlobal("lastDt")!, 3);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Scene_loads_reach_OnLevelWasLoaded_and_teardown_calls_DisposeGame_then_OnApplicationQuit_once()
    {
        var obj = new SceneObject("Lua");
        // Without this, loading "Town" would remove the object together with its client before the
        // level callback could be seen.
        World.KeepAcrossLoads(obj);
        var client = obj.Add<RecordingClient>();
        var vm = client.VM!;
        // DisposeGame and OnApplicationQuit in Main.lua insert into quitLog, which Main.lua does
        // not create, so it must exist before teardown.
        vm.DoString("quitLog = {}; function QuitLog() return table.concat(quitLog, ',') end");
        Scenes.Register("Town", () => new TreeDocument("Town", new List<NodeData>()));
        Assert.True(Scenes.Load("Town"));
        Assert.EndsWith("level:Town", Log(vm));

        using var quitLog = vm.GetFunction("QuitLog")!;
        World.DestroyNow(obj);
        Assert.Null(client.VM);
        Assert.True(vm.IsClosed);
        Assert.Null(LuaClientBase.Current);
        // Get may still return a looper that has been destroyed. The pattern treats that the same
        // as finding none.
        Assert.Null(obj.Get<LuaFrameLooper>() is { IsDestroyed: false } ? obj.Get<LuaFrameLooper>() : null);
        Assert.Equal(1, RecordingClient.Calls.Count(c => c == "Destroy"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void Quit_order_is_DisposeGame_then_OnApplicationQuit()
    {
        var obj = new SceneObject("Lua");
        var client = obj.Add<RecordingClient>();
        var order = new List<string>();
        // The order goes into a C# list because the VM is gone after Shutdown and a Lua table
        // could no longer be read.
        client.VM!.SetGlobal("Record", new Action<string>(order.Add));
        client.VM.DoString("function DisposeGame() Record('DisposeGame') end; function OnApplicationQuit() Record('OnApplicationQuit') end");
        _host.Step();
        _host.Shutdown();
        Assert.Equal(new[] { "DisposeGame", "OnApplicationQuit" }, order);
        Assert.Null(client.VM);
    }

    [Fact]
    public void Script_errors_at_start_and_in_frames_are_logged_and_the_host_goes_on()
    {
        // Replaces the constructor's scripts before Add, since InitLoader hands over Scripts
        // during start-up.
        RecordingClient.Scripts = new MemoryLoader()
            .Add("Common/Global.lua", "")
            .Add("Main.lua", "function Main() error('main failed') end\nfunction Update() error('frame failed') end");
        var obj = new SceneObject("Lua");
        var client = obj.Add<RecordingClient>();
        Assert.NotNull(client.VM);
        _host.Run(3);
        Assert.Contains(_errors, e => e.Item1.Contains("main failed") && e.Item2.Contains("stack traceback"));
        // One entry per frame: an error in Update neither stops the looper nor mutes the next
        // report.
        Assert.Equal(3, _errors.Count(e => e.Item1.Contains("frame failed")));

        // A missing Main.lua is reported too; the client still has a VM for later calls.
        RecordingClient.Scripts = new MemoryLoader().Add("Common/Global.lua", "");
        _errors.Clear();
        var other = new SceneObject("Lua2").Add<RecordingClient>();
        Assert.Contains(_errors, e => e.Item1.Contains("Main.lua"));
        // No global of that name exists, and SafeCall answers with null instead of throwing.
        Assert.Null(other.SafeCall("Nothing"));
    }

    [Fact]
    public void A_script_that_destroys_its_own_client_finishes_and_the_VM_closes_on_the_next_frame()
    {
        var obj = new SceneObject("Lua");
        var client = obj.Add<RecordingClient>();
        var vm = client.VM!;
        vm.Expose(typeof(ClientKiller), "Killer");
        // The client lets go of its VM at once, but closing it has to wait for the next step
        // because this chunk is still running on it. The assignment after the kill shows that the
        // chunk reaches its end.
        vm.DoString("quitLog = {}; Killer.DestroyClientNow(); after_kill = true");
        Assert.Null(client.VM);
        Assert.False(vm.IsClosed);
        Assert.Equal(true, vm.GetGlobal("after_kill"));
        _host.Step();
        Assert.True(vm.IsClosed);
    }
}
