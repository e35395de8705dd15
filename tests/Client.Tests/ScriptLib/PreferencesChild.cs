using Quennbrook.Engine;
using Quennbrook.Lua;

/// <summary>
/// Runs before Main when this assembly is named in DOTNET_STARTUP_HOOKS: with QB_UTIL_PREFS_CHILD_DIR
/// set, the process writes preferences through the scripts' helpers, says "ready" and waits to be
/// killed. Without the variable it does nothing.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        var dir = Environment.GetEnvironmentVariable("QB_UTIL_PREFS_CHILD_DIR");
        if (string.IsNullOrEmpty(dir)) return;
        AppPaths.PersistentDataPath = dir;
        LuaExposedTypes.Register();
        using var vm = new LuaVM();
        LuaExposure.BindAll(vm);
        vm.DoString("Util.SetString('saved', 'before'); Util.SetInt('kept', 42); Util.RemoveData('saved')");
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    }
}
