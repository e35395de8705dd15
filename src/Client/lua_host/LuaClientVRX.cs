using Quennbrook.Lua;
using Quennbrook.Lua.Hosting;
using ResourceLib;

/// <summary>
/// The game's Lua client: scripts come from the resource system, "Common/Global.lua" runs before
/// "Main.lua", "Main" gets the debug switch, and the scripts hear pause, focus and teardown.
/// </summary>
public class LuaClientVRX : LuaClientBase
{
    // Hooks, in the order the base runs them.

    protected override LuaScriptLoader InitLoader()
    {
        // Received frames and connection events reach the scripts through this client.
        NetworkManager2Lua.CallScript ??= CallFromBridge;
        return LuaLoadFileVRX.Instance;
    }

    protected override void OpenLibs() => base.OpenLibs();

    protected override void CallMain()
    {
        using var main = VM!.GetFunction("Main");
        main?.Invoke(AssetLoadMgr.debugFlg);
    }

    protected override void StartMain()
    {
        VM!.DoFile("Common/Global.lua");
        base.StartMain();
    }

    protected override void Destroy()
    {
        if (VM == null) return;
        CallLuaFunction("DisposeGame");
        // Nothing is left to deliver frames to.
        NetworkManager2Lua.Retire();
        DestroyLooper();
        base.Destroy();
    }

    protected override void BindExposed()
    {
        LuaExposedTypes.Register();
        base.BindExposed();
    }

    // ---------------------------------------------------------------- calls into the scripts

    /// <summary>
    /// Calls the script function at <paramref name="funcName"/> (dotted names reach into tables) with
    /// nine arguments, absent ones nil; its results, or none without a client or without such a function.
    /// A script error is logged with its traceback and gives none.
    /// </summary>
    public static object?[]? CallLuaFunction(string funcName, object? p1 = null, object? p2 = null, object? p3 = null,
        object? p4 = null, object? p5 = null, object? p6 = null, object? p7 = null, object? p8 = null, object? p9 = null) =>
        Call(funcName, new[] { p1, p2, p3, p4, p5, p6, p7, p8, p9 });

    /// <summary>The same with the arguments as given (no padding to nine).</summary>
    internal static object?[]? Call(string funcName, object?[] args)
    {
        var client = Current;
        if (client == null || client.VM == null || string.IsNullOrEmpty(funcName)) return null;
        return client.SafeCall(funcName, args);
    }

    /// <summary>
    /// The network bridge's calls. Unlike <see cref="CallLuaFunction"/> a script error is not
    /// swallowed: it ends the delivery pass, and what is still queued follows on the next frame.
    /// </summary>
    private static void CallFromBridge(string dottedName, params object?[] args)
    {
        var vm = Current?.VM;
        if (vm != null && !string.IsNullOrEmpty(dottedName)) vm.CallGlobal(dottedName, args);
    }

    protected override void OnPause(bool paused) => CallLuaFunction("OnApplicationPause", paused);

    protected override void OnFocus(bool focused) => CallLuaFunction("OnApplicationFocus", focused);
}
