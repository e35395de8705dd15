using System.Runtime.CompilerServices;
using Quennbrook.Lua.Native;

namespace Quennbrook.Lua.Binding;

/// <summary>A member as scripts see it, for error messages.</summary>
internal sealed class BoundMember(string name, int argOffset)
{
    public string Name { get; } = name;

    /// <summary>Lua stack positions before the first parameter the script counts (1 for self).</summary>
    public int ArgOffset { get; } = argOffset;

    public LuaArgumentException ArgError(IntPtr L, int idx, string expected, LuaVM? vm = null)
    {
        string got = GotName(L, idx, vm);
        int n = idx - ArgOffset;
        return n <= 0
            ? new LuaArgumentException($"bad self to '{Name}' ({expected} expected, got {got}; call it with ':')")
            : new LuaArgumentException($"bad argument #{n} to '{Name}' ({expected} expected, got {got})");
    }

    /// <summary>What a script passed, as error messages name it: a C# object's or value's type, else its Lua type.</summary>
    internal static string GotName(IntPtr L, int idx, LuaVM? vm)
    {
        if (vm != null && vm.TryGetObject(L, idx, out var o) && o != null) return TypeBinding.LuaNameOf(o.GetType());
        return Values.LuaValueTypes.TypeNameAt(L, idx);
    }
}

/// <summary>Argument reads and result pushes used by the compiled thunks.</summary>
internal static unsafe class Conv
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Number(IntPtr L, int idx, BoundMember m)
    {
        if (LuaApi.lua_type(L, idx) != (int)LuaType.Number) throw m.ArgError(L, idx, "number");
        return LuaApi.lua_tonumber(L, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Integer(IntPtr L, int idx, BoundMember m)
    {
        if (LuaApi.lua_type(L, idx) != (int)LuaType.Number) throw m.ArgError(L, idx, "number");
        return (long)LuaApi.lua_tonumber(L, idx);
    }

    public static bool Boolean(IntPtr L, int idx, BoundMember m)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t == (int)LuaType.Boolean) return LuaApi.lua_toboolean(L, idx) != 0;
        if (t is (int)LuaType.Nil or (int)LuaType.None) return false;
        throw m.ArgError(L, idx, "boolean");
    }

    public static string? String(IntPtr L, int idx, BoundMember m)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t is (int)LuaType.String or (int)LuaType.Number) return StringCache.Get(L, idx);
        if (t is (int)LuaType.Nil or (int)LuaType.None) return null;
        throw m.ArgError(L, idx, "string");
    }

    public static byte[]? Bytes(IntPtr L, int idx, BoundMember m)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t == (int)LuaType.String) return LuaApi.ToSpan(L, idx).ToArray();
        if (t is (int)LuaType.Nil or (int)LuaType.None) return null;
        throw m.ArgError(L, idx, "string");
    }

    public static object? Any(LuaVM vm, IntPtr L, int idx) => vm.ToValue(L, idx);

    /// <summary>A reference-type argument held as userdata; nil and a destroyed engine object are absent (null).</summary>
    public static T? Object<T>(LuaVM vm, IntPtr L, int idx, BoundMember m) where T : class
    {
        if (vm.TryGetObject(L, idx, out var o) && o is T t) return IsAbsent(t) ? null : t;
        int lt = LuaApi.lua_type(L, idx);
        if (lt is (int)LuaType.Nil or (int)LuaType.None) return null;
        throw m.ArgError(L, idx, TypeBinding.LuaNameOf(typeof(T)), vm);
    }

    /// <summary>A destroyed scene object or component stands for no object at all.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsAbsent(object o) =>
        o is Engine.SceneObject { IsDestroyed: true } or Engine.Component { IsDestroyed: true };

    /// <summary>A vector, rotation, colour, rectangle or bounds: a value userdata or a table of its fields.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Value<T>(IntPtr L, int idx, BoundMember m) where T : unmanaged
    {
        if (Values.LuaValueTypes.TryRead(L, idx, out T v)) return v;
        try { return Values.LuaValueTypes.Read<T>(L, idx); }
        catch (InvalidCastException) { throw m.ArgError(L, idx, TypeBinding.LuaNameOf(typeof(T))); }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushValue<T>(LuaVM vm, IntPtr L, T v) where T : unmanaged => Values.LuaValueTypes.Push(vm, L, v);

    /// <summary>Any other argument type, through the general conversion.</summary>
    public static object? Typed(LuaVM vm, IntPtr L, int idx, Type type, BoundMember m)
    {
        try { return vm.ToType(L, idx, type); }
        catch (InvalidCastException) { throw m.ArgError(L, idx, TypeBinding.LuaNameOf(type), vm); }
    }

    /// <summary>The remaining arguments from <paramref name="idx"/> on, as a params array.</summary>
    public static Array Rest(LuaVM vm, IntPtr L, int idx, Type elem, BoundMember m)
    {
        int top = LuaApi.lua_gettop(L);
        int n = Math.Max(0, top - idx + 1);
        var arr = Array.CreateInstance(elem, n);
        for (int i = 0; i < n; i++) arr.SetValue(Typed(vm, L, idx + i, elem, m), i);
        return arr;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object Self(LuaVM vm, IntPtr L, Type type, BoundMember m)
    {
        if (vm.TryGetObject(L, 1, out var o) && o != null && type.IsInstanceOfType(o)) return o;
        throw m.ArgError(L, 1, TypeBinding.LuaNameOf(type), vm);
    }

    public static int Top(IntPtr L) => LuaApi.lua_gettop(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr L, double v) => LuaApi.lua_pushnumber(L, v);

    public static void PushBool(IntPtr L, bool v) => LuaApi.lua_pushboolean(L, v ? 1 : 0);

    public static void PushString(IntPtr L, string? v) => LuaApi.PushString(L, v);

    public static void PushBytes(IntPtr L, byte[]? v)
    {
        if (v == null) LuaApi.lua_pushnil(L);
        else LuaApi.PushBytes(L, v);
    }

    public static void PushAny(LuaVM vm, IntPtr L, object? v) => vm.PushValue(L, v);
}
