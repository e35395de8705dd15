/*
 * Turns a TypeBinding into the Lua tables that scripts see inside one VM. BuildMetatable and
 * BuildValueMetatable leave a finished metatable on top of the Lua stack, while BindClass fills a
 * table reached from the globals and restores the stack height. Instance and static members share
 * SetAccessors, which passes tables of getters and setters to the VM's factory to get the __index
 * and __newindex functions. The thunks at the end serve the metamethods and find their object at
 * argument 1.
 */
using Quennbrook.Lua.Native;

namespace Quennbrook.Lua.Binding;

/// <summary>Builds, inside one VM, the Lua tables of a bound type: its class table and its instance metatable.</summary>
internal static unsafe class TypeBinder
{
    /// <summary>
    /// Registered once per process, when the class is initialized; the numbers hold in any VM
    /// because the closure pushed for a thunk also carries the VM's slot.
    /// </summary>
    private static readonly int s_gc = Thunks.Register("__gc", CollectThunk);
    private static readonly int s_eq = Thunks.Register("__eq", EqualsThunk);
    private static readonly int s_tostring = Thunks.Register("__tostring", ToStringThunk);
    private static readonly int s_call = Thunks.Register("__call", CallDelegateThunk);
    private static readonly int s_itemGet = Thunks.Register("[]", ItemGetThunk);
    private static readonly int s_itemSet = Thunks.Register("[]=", ItemSetThunk);
    private static readonly int s_len = Thunks.Register("__len", LengthThunk);
    private static readonly int s_keyGet = Thunks.Register("[key]", KeyGetThunk);

    /// <summary>Pushes a new metatable for instances of <paramref name="b"/>'s type.</summary>
    public static void BuildMetatable(LuaVM vm, IntPtr L, TypeBinding b)
    {
        // The 8 is only a size hint. The absolute index in mt stays right while later pushes move
        // the top.
        LuaApi.lua_createtable(L, 0, 8);
        int mt = LuaApi.lua_gettop(L);

        PushFunctionTable(vm, L, b.InstanceMethods, wrapped: true);
        // These are the non-generic interfaces, which let the item thunks work without knowing the
        // element type; arrays, List<T> and Dictionary<K,V> implement them.
        bool list = typeof(System.Collections.IList).IsAssignableFrom(b.Type);
        bool dict = typeof(System.Collections.IDictionary).IsAssignableFrom(b.Type);
        SetAccessors(vm, L, mt, b.Getters, b.Setters, b.DisplayName, list, dict);
        // Must follow SetAccessors, since it replaces the __newindex set there.
        if (b.Type.IsValueType) SetCopyGuard(vm, L, mt, b.DisplayName);
        if (list)
        {
            vm.PushFunction(s_len);
            LuaApi.RawSetField(L, mt, "__len");
        }

        // A raw closure is enough here: Lua discards what __gc returns, so there is no error
        // marker for a wrapper to raise.
        Thunks.PushClosure(vm, L, s_gc);
        LuaApi.RawSetField(L, mt, "__gc");
        vm.PushFunction(s_eq);
        LuaApi.RawSetField(L, mt, "__eq");
        vm.PushFunction(s_tostring);
        LuaApi.RawSetField(L, mt, "__tostring");
        if (b.IsDelegate)
        {
            vm.PushFunction(s_call, multipleResults: true);
            LuaApi.RawSetField(L, mt, "__call");
        }
        LuaApi.PushString(L, b.DisplayName);
        LuaApi.RawSetField(L, mt, "__name");
        // Scripts cannot swap the metatable of a C# object.
        LuaApi.lua_pushboolean(L, 0);
        LuaApi.RawSetField(L, mt, "__metatable");
    }

    /// <summary>
    /// Pushes the metatable of a value kind: its fields and the class's functions through __index
    /// (v.x, v:Dot(w)), a __newindex that refuses every write, and its operators.
    /// </summary>
    public static void BuildValueMetatable(LuaVM vm, IntPtr L, Values.ValueTypeInfo info)
    {
        // The functions come from the static methods of info.Api, so v:Dot(w) passes v as the
        // first parameter. Factory arguments go in the order methods, getters, name, as in
        // SetAccessors.
        var b = TypeBinding.For(info.Api);
        LuaApi.lua_createtable(L, 0, 8 + b.Metamethods.Count);
        int mt = LuaApi.lua_gettop(L);
        PushFunctionTable(vm, L, b.StaticMethods, wrapped: true);
        PushFunctionTable(vm, L, b.Getters, wrapped: false);
        LuaApi.PushString(L, info.Name);
        vm.CallFactory(index: true, nargs: 3);
        LuaApi.RawSetField(L, mt, "__index");
        SetCopyGuard(vm, L, mt, info.Name);
        foreach (var (name, thunk) in b.Metamethods)
        {
            vm.PushFunction(thunk);
            LuaApi.RawSetField(L, mt, name);
        }
        LuaApi.PushString(L, info.Name);
        LuaApi.RawSetField(L, mt, "__name");
        // A false __metatable makes getmetatable return false and setmetatable raise an error.
        LuaApi.lua_pushboolean(L, 0);
        LuaApi.RawSetField(L, mt, "__metatable");
    }

    /// <summary>A value's members cannot be written: the script holds a copy, so the write would be lost.</summary>
    private static void SetCopyGuard(LuaVM vm, IntPtr L, int mt, string typeName)
    {
        vm.PushCopyGuard(Values.LuaValueTypes.CopyWriteMessage(typeName, "%s"));
        LuaApi.RawSetField(L, mt, "__newindex");
    }

    /// <summary>
    /// Pops the methods table on top and sets __index (methods, then getters) and __newindex
    /// (setters) of the metatable at <paramref name="mt"/>.
    /// </summary>
    private static void SetAccessors(LuaVM vm, IntPtr L, int mt, List<(string Name, int Thunk)> getters,
        List<(string Name, int Thunk)> setters, string displayName, bool indexed = false, bool keyed = false)
    {
        // The factory takes its arguments by position: methods, getters, name, list getter, key
        // getter. A dictionary that is no list pushes nil in fourth place so that its key getter
        // stays fifth. The count is thus 3 for a plain type, 4 for a list and 5 for a dictionary.
        // Writes have no keyed form, so a dictionary passes just setters and name.
        PushFunctionTable(vm, L, getters, wrapped: false);
        LuaApi.PushString(L, displayName);
        if (indexed) Thunks.PushClosure(vm, L, s_itemGet);
        else if (keyed) LuaApi.lua_pushnil(L);
        if (keyed) Thunks.PushClosure(vm, L, s_keyGet);
        vm.CallFactory(index: true, nargs: keyed ? 5 : indexed ? 4 : 3);
        LuaApi.RawSetField(L, mt, "__index");
        PushFunctionTable(vm, L, setters, wrapped: false);
        LuaApi.PushString(L, displayName);
        if (indexed) Thunks.PushClosure(vm, L, s_itemSet);
        vm.CallFactory(index: false, nargs: indexed ? 3 : 2);
        LuaApi.RawSetField(L, mt, "__newindex");
    }

    /// <summary>
    /// Leaves the new table on top. Unwrapped closures report a failure by returning the error
    /// marker and a message instead of raising it, so whatever calls them has to check for that. If
    /// two items share a name, the later one stays.
    /// </summary>
    private static void PushFunctionTable(LuaVM vm, IntPtr L, List<(string Name, int Thunk)> items, bool wrapped)
    {
        LuaApi.lua_createtable(L, 0, items.Count);
        foreach (var (name, thunk) in items)
        {
            if (wrapped) vm.PushFunction(thunk);
            else Thunks.PushClosure(vm, L, thunk);
            LuaApi.RawSetField(L, -2, name);
        }
    }

    /// <summary>Creates (or fills) the class table at <paramref name="path"/> ("SceneLib.MapTerrain") in the globals.</summary>
    public static void BindClass(LuaVM vm, IntPtr L, TypeBinding b, string path)
    {
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_pushvalue(L, LuaApi.GlobalsIndex);
        var parts = path.Split('.', StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
        {
            // Raw access keeps a class table's own __index and __newindex out of the walk when one
            // bound path lies under another. An existing table is reused with its fields; any
            // other value is replaced by a new table.
            LuaApi.RawGetField(L, -1, part);
            if (LuaApi.TypeOf(L, -1) != LuaType.Table)
            {
                LuaApi.lua_pop(L, 1);
                LuaApi.lua_createtable(L, 0, 4);
                LuaApi.lua_pushvalue(L, -1);
                LuaApi.RawSetField(L, -3, part);
            }
            // Drops the parent, so one table is on the stack after each step: globals, then
            // SceneLib, then MapTerrain.
            LuaApi.lua_remove(L, -2);
        }
        int cls = LuaApi.lua_gettop(L);

        foreach (var (name, value) in b.EnumValues)
        {
            LuaApi.lua_pushnumber(L, value);
            LuaApi.RawSetField(L, cls, name);
        }
        foreach (var (name, thunk) in b.StaticMethods)
        {
            vm.PushFunction(thunk);
            LuaApi.RawSetField(L, cls, name);
        }
        // Stays -1 for enums, abstract types, delegates and types with no usable public
        // constructor; those get no New.
        if (b.Constructor >= 0)
        {
            vm.PushFunction(b.Constructor);
            LuaApi.RawSetField(L, cls, "New");
        }
        // An enum's table keeps plain number fields and no metatable. For other types the
        // accessors run only for keys absent from the class table, so static methods and New are
        // found without them.
        if (!b.Type.IsEnum)
        {
            LuaApi.lua_createtable(L, 0, 4);
            int mt = LuaApi.lua_gettop(L);
            LuaApi.lua_createtable(L, 0, 0); // static methods are plain fields of the class table
            SetAccessors(vm, L, mt, b.StaticGetters, b.StaticSetters, b.DisplayName);
            LuaApi.PushString(L, b.DisplayName);
            LuaApi.RawSetField(L, mt, "__name");
            LuaApi.lua_setmetatable(L, cls);
        }
        // Drops the class table, which the globals now reach through the path.
        LuaApi.lua_settop(L, top);
    }

    // ---------------------------------------------------------------- metamethods

    private static int CollectThunk(LuaVM vm, IntPtr L)
    {
        // The block holds a handle, not the object itself. The pointer is null when argument 1 is
        // no userdata, and Magic is checked before Handle is used.
        var p = (LuaVM.UserdataBlock*)LuaApi.lua_touserdata(L, 1);
        if (p != null && p->Magic == LuaVM.UserdataMagic) vm.Objects.Release(p->Handle);
        return 0;
    }

    private static int EqualsThunk(LuaVM vm, IntPtr L)
    {
        // Uses the object's own Equals, so two separate userdata can be equal, such as two boxed
        // structs with the same contents. An argument that yields no object makes the result
        // false.
        bool eq = vm.TryGetObject(L, 1, out var a) && vm.TryGetObject(L, 2, out var b) && Equals(a, b);
        LuaApi.lua_pushboolean(L, eq ? 1 : 0);
        return 1;
    }

    private static int ToStringThunk(LuaVM vm, IntPtr L)
    {
        vm.TryGetObject(L, 1, out var o);
        LuaApi.PushString(L, o?.ToString() ?? "null");
        return 1;
    }

    /// <summary>Arrays and lists index from 0 in Lua too: they are C# objects, not Lua sequences.</summary>
    private static System.Collections.IList ListArg(LuaVM vm, IntPtr L, out int index, string what)
    {
        if (!vm.TryGetObject(L, 1, out var o) || o is not System.Collections.IList list) throw new LuaArgumentException($"{what}: not a list");
        double d = LuaApi.lua_tonumber(L, 2);
        // The comparison rejects fractions, NaN and numbers beyond int: 1.5 becomes 1, which
        // differs from 1.5. With three entries, 3 fails with the range 0..2.
        index = (int)d;
        if (index != d || index < 0 || index >= list.Count)
            throw new LuaArgumentException($"index {LuaApi.ToStringValue(L, 2)} out of range 0..{list.Count - 1} of {TypeBinding.LuaNameOf(o.GetType())}");
        return list;
    }

    private static int ItemGetThunk(LuaVM vm, IntPtr L)
    {
        var list = ListArg(vm, L, out int i, "[]");
        vm.PushValue(L, list[i]);
        return 1;
    }

    private static int ItemSetThunk(LuaVM vm, IntPtr L)
    {
        var list = ListArg(vm, L, out int i, "[]=");
        // Chooses the type to convert to from the list's runtime type: int for int[], string for
        // List<string>, object for a non-generic class such as ArrayList.
        var elem = list.GetType().IsArray ? list.GetType().GetElementType()! :
            list.GetType().IsGenericType ? list.GetType().GetGenericArguments()[0] : typeof(object);
        try { list[i] = vm.ToType(L, 3, elem); }
        catch (InvalidCastException e) { throw new LuaArgumentException($"[]=: {e.Message}"); }
        return 0;
    }

    /// <summary>A dictionary's entry by key (after its members): nil when it has none.</summary>
    private static int KeyGetThunk(LuaVM vm, IntPtr L)
    {
        if (!vm.TryGetObject(L, 1, out var o) || o is not System.Collections.IDictionary dict) throw new LuaArgumentException("[key]: not a dictionary");
        var (keyType, _) = LuaVM.DictionaryTypes(dict.GetType());
        object? key;
        try { key = vm.ToType(L, 2, keyType); }
        catch (InvalidCastException) { key = null; }
        // The null test comes first because Contains may throw on a null key.
        vm.PushValue(L, key != null && dict.Contains(key) ? dict[key] : null);
        return 1;
    }

    private static int LengthThunk(LuaVM vm, IntPtr L)
    {
        vm.TryGetObject(L, 1, out var o);
        LuaApi.lua_pushnumber(L, (o as System.Collections.IList)?.Count ?? 0);
        return 1;
    }

    /// <summary>A C# delegate called from Lua: slow path, delegates held by scripts are rare.</summary>
    private static int CallDelegateThunk(LuaVM vm, IntPtr L)
    {
        if (!vm.TryGetObject(L, 1, out var o) || o is not Delegate d) throw new LuaArgumentException("not a delegate");
        var ps = d.Method.GetParameters();
        // Invoke has the signature callers use. The target method can have one parameter more,
        // when the delegate is bound to its first argument.
        var invoke = d.GetType().GetMethod("Invoke")!;
        ps = invoke.GetParameters();
        var args = new object?[ps.Length];
        // Argument 1 is the delegate itself, so parameter 0 is read from argument 2.
        for (int i = 0; i < ps.Length; i++) args[i] = vm.ToType(L, i + 2, ps[i].ParameterType);
        object? r;
        try { r = d.DynamicInvoke(args); }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            // DynamicInvoke wraps what the target throws. Throwing the inner exception with its
            // stack trace lets the dispatcher choose the error text by the real type.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            // Not reached; it shows the compiler that r is assigned after the try.
            throw;
        }
        if (invoke.ReturnType == typeof(void)) return 0;
        vm.PushValue(L, r);
        return 1;
    }
}
