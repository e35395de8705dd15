using Quennbrook.Engine;
using Quennbrook.Lua.Modules;

namespace Quennbrook.Lua.Hosting;

/// <summary>
/// The component that owns the Lua VM and its per-frame looper. Start-up runs as the component is
/// created, through overridable hooks in this order: <see cref="InitLoader"/>, (VM created),
/// <see cref="OpenLibs"/>, (exposed types bound), <see cref="StartMain"/> (which runs "Main.lua" and
/// then <see cref="CallMain"/>). Teardown (<see cref="Destroy"/>) runs when the component is
/// destroyed or the application quits; it calls the scripts' "OnApplicationQuit" and closes the VM.
/// </summary>
public class LuaClientBase : Component
{
    /// <summary>The running client, or null when none is.</summary>
    public static LuaClientBase? Current { get; private set; }

    private LuaFunctionRef? _levelLoaded;
    private Action<Scene, SceneLoadMode>? _sceneHandler;

    /// <summary>The VM; null before start-up and after teardown.</summary>
    public LuaVM? VM { get; private set; }

    /// <summary>The per-frame looper beside this client; null when there is none.</summary>
    public LuaFrameLooper? Looper { get; protected set; }

    protected override void OnCreated()
    {
        if (Current != null && Current != this && Current.VM != null)
            EngineLog.Warning("A second Lua client starts while another one runs");
        Current = this;
        StartUp();
    }

    /// <summary>The whole start-up; each step guarded so a failing script never stops the host.</summary>
    protected virtual void StartUp()
    {
        var loader = InitLoader();
        VM = new LuaVM(loader);
        LuaLog.Debug("Lua client starting");
        Guarded("opening libraries", OpenLibs);
        Guarded("binding exposed types", BindExposed);
        Looper = CreateLooper();
        _sceneHandler = OnSceneLoaded;
        Scenes.SceneLoaded += _sceneHandler;
        Guarded("starting the scripts", StartMain);
    }

    // ---------------------------------------------------------------- hooks, in start-up order

    /// <summary>The script loader the VM reads every script through.</summary>
    protected virtual LuaScriptLoader InitLoader() => LuaScriptLoader.Instance;

    /// <summary>The standard modules (cjson, lpeg, socket.core, mime.core, struct, pb), then the JSON module in the loaded table.</summary>
    protected virtual void OpenLibs()
    {
        LuaLibraries.OpenStandardModules(VM!);
        LuaLibraries.OpenJson(VM!);
    }

    /// <summary>Calls the global "Main" without arguments when there is one.</summary>
    protected virtual void CallMain()
    {
        using var main = VM!.GetFunction("Main");
        main?.Invoke();
    }

    /// <summary>Runs "Main.lua", remembers "OnLevelWasLoaded", then calls <see cref="CallMain"/>.</summary>
    protected virtual void StartMain()
    {
        VM!.DoFile("Main.lua");
        _levelLoaded?.Dispose();
        _levelLoaded = VM.GetFunction("OnLevelWasLoaded");
        CallMain();
    }

    /// <summary>Teardown: destroys the looper, calls "OnApplicationQuit", closes the VM. A second call does nothing.</summary>
    protected virtual void Destroy()
    {
        if (VM == null) return;
        DestroyLooper();
        if (_sceneHandler != null) Scenes.SceneLoaded -= _sceneHandler;
        _sceneHandler = null;
        SafeCall("OnApplicationQuit");
        _levelLoaded?.Dispose();
        _levelLoaded = null;
        var vm = VM;
        VM = null;
        // Torn down by a script's own call: the VM closes once that call has returned.
        if (vm.IsInsideCall) World.Post(vm.Dispose);
        else vm.Dispose();
        if (Current == this) Current = null;
        LuaLog.Debug("Lua client closed");
    }

    // ---------------------------------------------------------------- services for the system

    /// <summary>Binds every type of <see cref="LuaExposure"/>.</summary>
    protected virtual void BindExposed() => LuaExposure.BindAll(VM!);

    /// <summary>Adds the looper on the same object; override to use another looper or none.</summary>
    protected virtual LuaFrameLooper? CreateLooper()
    {
        var looper = Owner.Add<LuaFrameLooper>();
        looper.Client = this;
        return looper;
    }

    /// <summary>Destroys the looper component now and forgets it.</summary>
    protected void DestroyLooper()
    {
        if (Looper == null) return;
        Looper.Client = null;
        if (!Looper.IsDestroyed) World.DestroyNow(Looper);
        Looper = null;
    }

    /// <summary>
    /// Calls a global function by dotted name in protected mode; its results, or null without a VM
    /// or without such a function. Script errors are logged to the error log, not thrown.
    /// </summary>
    public object?[]? SafeCall(string funcName, params object?[] args)
    {
        if (VM == null) return null;
        try { return VM.CallGlobal(funcName, args); }
        catch (LuaScriptException e)
        {
            LuaLog.ScriptError(e);
            return null;
        }
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (VM == null || _levelLoaded is not { IsAlive: true } f) return;
        try { f.Invoke(scene.Name); }
        catch (LuaScriptException e) { LuaLog.ScriptError(e); }
    }

    private void Guarded(string what, Action step)
    {
        try { step(); }
        catch (LuaScriptException e) { LuaLog.ScriptError(e); }
        catch (Exception e) { LuaLog.ScriptError($"Lua client: {what} failed: {e.Message}", e.StackTrace ?? string.Empty); }
    }

    protected override void OnDestroyed() => Destroy();

    protected override void OnQuit() => Destroy();
}
