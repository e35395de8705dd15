using Quennbrook.Lua.Binding;
using Quennbrook.Lua.Native;

namespace Quennbrook.Lua.Modules;

/// <summary>A Lua module written in C#: named functions that become a preloaded table.</summary>
internal static class LuaModule
{
    /// <summary>Builds the module table and makes <c>require(name)</c> return it.</summary>
    public static void Preload(LuaVM vm, string name, IReadOnlyList<(string Name, int Thunk)> functions)
    {
        var L = vm.L;
        int top = LuaApi.lua_gettop(L);
        LuaApi.RawGetField(L, LuaApi.GlobalsIndex, "package");
        LuaApi.RawGetField(L, -1, "loaded");
        LuaApi.lua_createtable(L, 0, functions.Count);
        foreach (var (fname, thunk) in functions)
        {
            vm.PushFunction(thunk, multipleResults: true);
            LuaApi.RawSetField(L, -2, fname);
        }
        LuaApi.RawSetField(L, -2, name);
        LuaApi.lua_settop(L, top);
    }

    public static (string, int) Fn(string module, string name, LuaThunk thunk) => (name, Thunks.Register($"{module}.{name}", thunk));
}
