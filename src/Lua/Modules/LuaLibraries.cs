using Quennbrook.Lua.Native;

namespace Quennbrook.Lua.Modules;

/// <summary>Opens the modules scripts may require: the system's C modules and our own C# ones.</summary>
public static class LuaLibraries
{
    // Module name, library file under the module folder, entry point.
    private static readonly (string Module, string File, string Symbol)[] s_cModules =
    {
        ("cjson", "cjson.so", "luaopen_cjson"),
        ("cjson.safe", "cjson.so", "luaopen_cjson_safe"),
        ("lpeg", "lpeg.so", "luaopen_lpeg"),
        ("socket.core", "socket/core.so", "luaopen_socket_core"),
        ("mime.core", "mime/core.so", "luaopen_mime_core"),
    };

    /// <summary>
    /// Preloads "cjson", "cjson.safe", "lpeg", "socket.core", "mime.core" (from
    /// <see cref="LuaSettings.ModuleDirectory"/>), "struct" and "pb". A C module whose file is missing
    /// is reported and left out; <c>require</c> of it then fails with the loader's message.
    /// </summary>
    public static void OpenStandardModules(LuaVM vm)
    {
        vm.CheckOpen();
        foreach (var (module, file, symbol) in s_cModules)
        {
            string path = Path.Combine(LuaSettings.ModuleDirectory, file);
            if (!File.Exists(path))
            {
                LuaLog.ScriptError($"Lua module '{module}' not available: {path} is missing", string.Empty);
                continue;
            }
            if (!vm.PreloadLibrary(path, module, symbol, out var error))
                LuaLog.ScriptError($"Lua module '{module}' not available: {error}", string.Empty);
        }
        StructModule.Open(vm);
        PbModule.Open(vm);
    }

    /// <summary>Loads the JSON module and registers it in the loaded-modules table as "cjson" and "cjson.safe".</summary>
    public static void OpenJson(LuaVM vm)
    {
        vm.DoString("""
            local ok, cjson = pcall(require, "cjson")
            if ok then package.loaded["cjson"] = cjson end
            local ok2, safe = pcall(require, "cjson.safe")
            if ok2 then package.loaded["cjson.safe"] = safe end
            """, "=[json]");
    }
}
