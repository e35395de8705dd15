/*
 * Moves values across the border between C# and one Lua VM. On the way out PushValue picks a case
 * by runtime type and leaves one value on the stack; what has no plain Lua form goes to
 * PushObject, which files the object in Objects and gives Lua a small block with its handle. On
 * the way back ToValue lets the Lua type decide, while ToType works towards a requested C# type
 * and calls itself for table elements. LuaValue<T> shortcuts both directions for common types and
 * falls back to PushValue and ToType. Metatables are built on first use and kept as registry
 * references, so they belong to this VM.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Quennbrook.Lua.Binding;
using Quennbrook.Lua.Native;

namespace Quennbrook.Lua;

/// <summary>How C# values cross into Lua and back.</summary>
public sealed unsafe partial class LuaVM
{
    /// <summary>
    /// PushObject stamps this into each block it creates, and TryGetObject compares it before using
    /// the handle, because C modules can create userdata of the same size.
    /// </summary>
    internal const int UserdataMagic = 0x5142_4C55;

    /// <summary>
    /// Lives in memory that Lua allocates and is reached through a raw pointer, so it may hold only
    /// plain unmanaged fields. Its size is part of the test in TryGetObject.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    internal struct UserdataBlock
    {
        /// <summary>
        /// Key into Objects, and also the index of this userdata in the cache table at
        /// ObjectCacheRef. Lua gets a number because the garbage collector may move the object
        /// itself.
        /// </summary>
        public int Handle;
        public int Magic;
    }

    /// <summary>
    /// Registry reference of the metatable for each exact runtime type; a derived class gets its
    /// own entry.
    /// </summary>
    private readonly Dictionary<Type, int> _metatableRefs = new();

    // ---------------------------------------------------------------- C# -> Lua

    /// <summary>Pushes any C# value: null as nil, numbers, booleans, strings, handles, other objects as userdata.</summary>
    internal void PushValue(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: LuaApi.lua_pushnil(L); return;
            case string s: LuaApi.PushString(L, s); return;
            case double d: LuaApi.lua_pushnumber(L, d); return;
            case bool b: LuaApi.lua_pushboolean(L, b ? 1 : 0); return;
            case int i: LuaApi.lua_pushnumber(L, i); return;
            case float f: LuaApi.lua_pushnumber(L, f); return;
            case long l: LuaApi.lua_pushnumber(L, l); return;
            case LuaReference r:
                // A handle is only an index into its own VM's registry; in another VM the same
                // number would name an unrelated value.
                if (r.VM != this) throw new InvalidOperationException("a Lua handle of another VM");
                r.Push(L);
                return;
            // A boxed enum does not match the int case above, so it needs its own. It crosses as
            // its underlying number: DayOfWeek.Tuesday arrives as 2.
            case Enum e: LuaApi.lua_pushnumber(L, Convert.ToDouble(e)); return;
            case short or byte or sbyte or ushort or uint or ulong or decimal:
                LuaApi.lua_pushnumber(L, Convert.ToDouble(value)); return;
            // Crosses as its UTF-16 code, not as a one-letter string: 'A' arrives as 65.
            case char c: LuaApi.lua_pushnumber(L, c); return;
            case IntPtr p: LuaApi.lua_pushlightuserdata(L, p); return;
            case LuaBytesValue bv: LuaApi.PushBytes(L, bv.Bytes); return;
            default: PushObject(L, value); return;
        }
    }

    /// <summary>Pushes an object as userdata; the same reference object gives the same userdata while it lives.</summary>
    internal void PushObject(IntPtr L, object obj)
    {
        var type = obj.GetType();
        // Structs of a registered kind carry their own data into Lua and take no handle. Other
        // structs go on below as boxed objects.
        if (type.IsValueType && Values.LuaValueTypes.Find(type) is { } value)
        {
            value.PushBoxed(this, L, obj);
            return;
        }
        // Each boxing makes a new object, so identity means nothing for a struct: pushing the same
        // one twice gives two handles and two userdata.
        bool identity = !type.IsValueType;
        if (identity && Objects.TryGetHandle(obj, out int existing))
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, ObjectCacheRef);
            LuaApi.lua_rawgeti(L, -1, existing);
            // An object can still have a handle while its cache slot no longer holds a userdata.
            // Then both pushed values are dropped and a new userdata is made below.
            if (LuaApi.lua_type(L, -1) == (int)LuaType.Userdata)
            {
                // Takes out the cache table under the userdata, so that just one value stays
                // pushed.
                LuaApi.lua_remove(L, -2);
                return;
            }
            LuaApi.lua_pop(L, 2);
        }
        int h = Objects.Add(obj, identity);
        var block = (UserdataBlock*)LuaApi.lua_newuserdata(L, (UIntPtr)sizeof(UserdataBlock));
        // Lua does not clear new userdata memory, so both fields are filled before a metatable is
        // attached and a metamethod could read them.
        block->Handle = h;
        block->Magic = UserdataMagic;
        PushMetatable(L, type);
        LuaApi.lua_setmetatable(L, -2);
        if (identity)
        {
            // Files the new userdata under its handle for the next push. The stack goes from [ud]
            // to [ud, cache, ud]; rawseti takes the copy, the pop takes the cache, and [ud] is
            // left as the result.
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, ObjectCacheRef);
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_rawseti(L, -2, h);
            LuaApi.lua_pop(L, 1);
        }
    }

    private void PushMetatable(IntPtr L, Type type)
    {
        if (!_metatableRefs.TryGetValue(type, out int r))
        {
            TypeBinder.BuildMetatable(this, L, TypeBinding.For(type));
            // luaL_ref pops the table it registers, which is why the shared line below pushes it
            // again on the first use too.
            r = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
            _metatableRefs[type] = r;
        }
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, r);
    }

    /// <summary>
    /// Registry references indexed by value kind. 0 marks a metatable not built yet, which works
    /// because luaL_ref gives positive numbers for real values.
    /// </summary>
    private int[]? _valueMetatableRefs;

    /// <summary>Pushes the metatable of value kind <paramref name="kind"/>, built on first use in this VM.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushValueMetatable(IntPtr L, int kind)
    {
        // The array gets its length once, from the number of kinds at that moment, so a kind must
        // lie below that count.
        var refs = _valueMetatableRefs ??= new int[Values.LuaValueTypes.All.Count];
        if (refs[kind] == 0)
        {
            TypeBinder.BuildValueMetatable(this, L, Values.LuaValueTypes.Of(kind));
            refs[kind] = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        }
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, refs[kind]);
    }

    // ---------------------------------------------------------------- Lua -> C#

    /// <summary>The C# object of one of our userdata at <paramref name="idx"/>, or false when it is not ours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryGetObject(IntPtr L, int idx, out object? obj)
    {
        var p = (UserdataBlock*)LuaApi.lua_touserdata(L, idx);
        // The order of the tests matters. lua_touserdata also returns the address in a light
        // userdata, which must not be read as a block, and the size is checked before Magic so
        // that the read stays inside the userdata.
        if (p != null && LuaApi.lua_type(L, idx) == (int)LuaType.Userdata
            && (int)LuaApi.lua_objlen(L, idx) == sizeof(UserdataBlock) && p->Magic == UserdataMagic)
        {
            obj = Objects.Get(p->Handle);
            return true;
        }
        obj = null;
        return false;
    }

    /// <summary>The natural C# value of a Lua value: nil null, numbers double, tables and functions as handles.</summary>
    internal object? ToValue(IntPtr L, int idx)
    {
        switch ((LuaType)LuaApi.lua_type(L, idx))
        {
            case LuaType.Nil:
            case LuaType.None:
                return null;
            case LuaType.Boolean:
                return LuaApi.lua_toboolean(L, idx) != 0;
            case LuaType.Number:
                // Numbers come back as double whatever was pushed: an int 3 returns as 3.0.
                return LuaApi.lua_tonumber(L, idx);
            case LuaType.String:
                return LuaApi.ToStringValue(L, idx);
            case LuaType.Table:
                // Copies the value to the top for TakeRef, so the caller's slot keeps it. Each
                // read makes a new handle, even for the same table, and that handle holds the
                // table until it is disposed or finalized.
                LuaApi.lua_pushvalue(L, idx);
                return new LuaTableRef(this, TakeRef());
            case LuaType.Function:
                LuaApi.lua_pushvalue(L, idx);
                return new LuaFunctionRef(this, TakeRef());
            case LuaType.Userdata:
                if (TryGetObject(L, idx, out var o)) return o;
                int kind = Values.LuaValueTypes.KindAt(L, idx);
                // A negative kind means the userdata belongs to neither scheme, such as one from a
                // C module; the caller then gets its bare address.
                return kind >= 0 ? Values.LuaValueTypes.Of(kind).ReadBoxed(L, idx) : LuaApi.lua_touserdata(L, idx);
            case LuaType.LightUserdata:
                return LuaApi.lua_touserdata(L, idx);
            default:
                return null;
        }
    }

    /// <summary>The value at <paramref name="idx"/> as <paramref name="type"/>; throws <see cref="LuaArgumentException"/>-free InvalidCast on a mismatch.</summary>
    internal object? ToType(IntPtr L, int idx, Type type) => ToType(L, idx, type, implicitConversions: true);

    // One implicit conversion at most: two types that convert into each other must not loop.
    private object? ToType(IntPtr L, int idx, Type type, bool implicitConversions)
    {
        var lt = (LuaType)LuaApi.lua_type(L, idx);
        // Comes before the nil test, so an object target takes anything in its natural form, nil
        // included.
        if (type == typeof(object)) return ToValue(L, idx);
        if (lt is LuaType.Nil or LuaType.None)
        {
            // nil fits reference types and nullables. For bool it counts as false, as in a Lua
            // condition; other value types refuse it, so a missing int argument is an error and
            // not 0.
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) != null) return null;
            if (type == typeof(bool)) return false;
            throw new InvalidCastException($"nil for {type.Name}");
        }
        var under = Nullable.GetUnderlyingType(type);
        // From here int? is handled as int, since a boxed int? is the same as a boxed int.
        if (under != null) type = under;
        // ReadBoxed gets the slot whatever its Lua type, and its outcome is final: registered
        // kinds never reach the implicit conversions below.
        if (Values.LuaValueTypes.Find(type) is { } value) return value.ReadBoxed(L, idx);
        // Takes the string's bytes as they are, without decoding them as text. A table for byte[]
        // goes on to the array branch.
        if (type == typeof(byte[]) && lt == LuaType.String) return LuaApi.ToSpan(L, idx).ToArray();
        if (type == typeof(string))
            return lt is LuaType.String or LuaType.Number ? LuaApi.ToStringValue(L, idx) : throw Mismatch(lt, type);
        // Strict, unlike LuaValue<bool>.Read: 0 or "yes" is a mismatch here, not true.
        if (type == typeof(bool))
            return lt == LuaType.Boolean ? LuaApi.lua_toboolean(L, idx) != 0 : throw Mismatch(lt, type);
        if (type.IsEnum)
        {
            // The fraction is cut off, so 2.9 selects value 2, and a number without a named member
            // is accepted. Names in the next line must match in case.
            if (lt == LuaType.Number) return Enum.ToObject(type, (long)LuaApi.lua_tonumber(L, idx));
            if (lt == LuaType.String && Enum.TryParse(type, LuaApi.ToStringValue(L, idx), false, out var ev)) return ev;
            throw Mismatch(lt, type);
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (lt != LuaType.Number) throw Mismatch(lt, type);
            double d = LuaApi.lua_tonumber(L, idx);
            // Convert.ChangeType would round to the nearest integer, so the fraction is cut off
            // first: 2.9 gives 2 and -2.9 gives -2. A number outside the target's range, such as
            // 300 for byte, raises OverflowException.
            return type == typeof(double) ? d : Convert.ChangeType(type == typeof(float) || type == typeof(decimal) ? d : Math.Truncate(d), type);
        }
        // The Lua type is tested before ToValue, so a mismatch does not create a registry handle.
        if (type == typeof(LuaFunctionRef))
            return lt == LuaType.Function ? ToValue(L, idx) : throw Mismatch(lt, type);
        if (type == typeof(LuaTableRef))
            return lt == LuaType.Table ? ToValue(L, idx) : throw Mismatch(lt, type);
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            if (lt == LuaType.Function) return DelegateFactory.Create(type, (LuaFunctionRef)ToValue(L, idx)!);
            // A C# delegate that went out as userdata comes back as the same object, without a Lua
            // wrapper around it.
            if (lt == LuaType.Userdata && TryGetObject(L, idx, out var d) && type.IsInstanceOfType(d)) return d;
            throw Mismatch(lt, type);
        }
        // Final for wrapped objects: one of the wrong type throws with its own type name and does
        // not go on to the implicit conversions. An object that Conv.IsAbsent reports as absent is
        // passed as null.
        if (lt == LuaType.Userdata && TryGetObject(L, idx, out var obj))
            return type.IsInstanceOfType(obj) ? (Conv.IsAbsent(obj!) ? null : obj) : throw Mismatch(lt, type, obj);
        if (lt == LuaType.Table)
        {
            if (type == typeof(double[])) return ReadNumbers(L, idx);
            if (type.IsArray)
            {
                var elem = type.GetElementType()!;
                // Elements go through ToType again, so nesting works: {{1, 2}, {3}} fills an
                // int[][].
                return ReadArray(L, idx, elem);
            }
            // Matches List<T> itself, not the interfaces it implements. The elements already have
            // type T, so the untyped Add accepts them.
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var elem = type.GetGenericArguments()[0];
                var arr = ReadArray(L, idx, elem);
                var list = (IList)Activator.CreateInstance(type, arr.Length)!;
                foreach (var x in arr) list.Add(x);
                return list;
            }
            if (IsBuildableDictionary(type))
            {
                var ga = DictionaryTypes(type);
                var dict = (IDictionary)Activator.CreateInstance(type)!;
                // The pushes below would shift a relative index: after the nil, -1 would name that
                // nil and no longer the table.
                int t = LuaApi.AbsIndex(L, idx);
                LuaApi.lua_pushnil(L);
                while (LuaApi.lua_next(L, t) != 0)
                {
                    // lua_next left the key at -2 and the value at -1. Keys that become equal by
                    // conversion overwrite each other: for an int key, 1.2 and 1.7 both become 1,
                    // and the one visited later wins.
                    dict[ToType(L, -2, ga.Key)!] = ToType(L, -1, ga.Value);
                    // Drops only the value; lua_next needs the key to find the following entry.
                    LuaApi.lua_pop(L, 1);
                }
                return dict;
            }
        }
        if (lt == LuaType.LightUserdata && type == typeof(IntPtr)) return LuaApi.lua_touserdata(L, idx);
        foreach (var conversion in implicitConversions ? ImplicitConversions(type) : Array.Empty<System.Reflection.MethodInfo>())
        {
            object? from;
            // The first conversion whose parameter type accepts the Lua value wins, in the order
            // reflection lists them. Only an InvalidCastException moves on to the next one; an
            // overflow, for example, ends the search.
            try { from = ToType(L, idx, conversion.GetParameters()[0].ParameterType, implicitConversions: false); }
            catch (InvalidCastException) { continue; }
            return conversion.Invoke(null, new[] { from });
        }
        throw Mismatch(lt, type);
    }

    /// <summary>
    /// Shared by all VMs, since the result depends on the type alone. Empty results are stored too,
    /// so a type without conversions is searched once.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, System.Reflection.MethodInfo[]> s_implicit = new();

    /// <summary>
    /// A type's implicit conversions from another type ("a particle size of 2" from a number), so
    /// scripts pass what C# code would write.
    /// </summary>
    internal static System.Reflection.MethodInfo[] ImplicitConversions(Type type) =>
        s_implicit.GetOrAdd(type, t => t.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(m => m.Name == "op_Implicit" && m.ReturnType == t && m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType != t)
            .ToArray());

    /// <summary>A dictionary type a Lua table can fill: a concrete IDictionary with a parameterless constructor.</summary>
    internal static bool IsBuildableDictionary(Type type) =>
        typeof(IDictionary).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null;

    /// <summary>Key and value types of a dictionary type (object when it names none).</summary>
    internal static (Type Key, Type Value) DictionaryTypes(Type type)
    {
        // GetInterfaces leaves out the type itself, so it is appended for the case that it is
        // IDictionary<,>. Dictionary<string, int> gives (string, int), and Hashtable gives
        // (object, object).
        var generic = type.GetInterfaces().Append(type)
            .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
        return generic == null ? (typeof(object), typeof(object)) : (generic.GetGenericArguments()[0], generic.GetGenericArguments()[1]);
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it stand in a conditional
    /// expression. With obj given, the message names the object's type and not just "userdata".
    /// </summary>
    private static InvalidCastException Mismatch(LuaType lt, Type type, object? obj = null) =>
        new($"{TypeBinding.LuaNameOf(type)} expected, got {(obj != null ? TypeBinding.LuaNameOf(obj.GetType()) : LuaApi.TypeName(lt))}");

    /// <summary>The common case of a numeric table, read without boxing.</summary>
    private double[] ReadNumbers(IntPtr L, int idx)
    {
        idx = LuaApi.AbsIndex(L, idx);
        // This is a border of the table, so with holes in it the length may stop at a hole or run
        // past it.
        int n = (int)LuaApi.lua_objlen(L, idx);
        var arr = n == 0 ? Array.Empty<double>() : new double[n];
        for (int i = 0; i < n; i++)
        {
            LuaApi.lua_rawgeti(L, idx, i + 1);
            // Tests the type because lua_tonumber would read nil as 0 and accept the string "3".
            if (LuaApi.lua_type(L, -1) != (int)LuaType.Number)
            {
                // The type is read before the pop, and the pop comes before the throw to leave the
                // stack as it was. The message counts from 1 as Lua does: {1, "x"} fails at
                // element 2.
                var lt = (LuaType)LuaApi.lua_type(L, -1);
                LuaApi.lua_pop(L, 1);
                throw new InvalidCastException($"table of numbers expected, element {i + 1} is {LuaApi.TypeName(lt)}");
            }
            arr[i] = LuaApi.lua_tonumber(L, -1);
            LuaApi.lua_pop(L, 1);
        }
        return arr;
    }

    internal Array ReadArray(IntPtr L, int idx, Type elem)
    {
        idx = LuaApi.AbsIndex(L, idx);
        int n = (int)LuaApi.lua_objlen(L, idx);
        var arr = Array.CreateInstance(elem, n);
        for (int i = 0; i < n; i++)
        {
            LuaApi.lua_rawgeti(L, idx, i + 1);
            // A hole inside the length becomes null for a reference type and throws for int,
            // following ToType's rule for nil.
            arr.SetValue(ToType(L, -1, elem), i);
            LuaApi.lua_pop(L, 1);
        }
        return arr;
    }

    internal T[] ReadArray<T>(IntPtr L, int idx)
    {
        idx = LuaApi.AbsIndex(L, idx);
        int n = (int)LuaApi.lua_objlen(L, idx);
        var arr = new T[n];
        for (int i = 0; i < n; i++)
        {
            LuaApi.lua_rawgeti(L, idx, i + 1);
            // More lenient than the overload above for double, int, float and bool: {1, "x"} read
            // as int gives 1 and 0, with no exception.
            arr[i] = LuaValue<T>.Read(this, L, -1);
            LuaApi.lua_pop(L, 1);
        }
        return arr;
    }

    /// <summary>Converts a value already in C# (a result of a Lua call) to <paramref name="type"/>.</summary>
    internal object? ConvertValue(object? value, Type type)
    {
        if (type == typeof(void)) return null;
        // A missing result becomes the target's default, so a Lua function that returns nothing
        // gives 0 for int, where ToType would throw.
        if (value == null)
            return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value)) return value;
        var under = Nullable.GetUnderlyingType(type) ?? type;
        if (value is double d)
        {
            if (under.IsEnum) return Enum.ToObject(under, (long)d);
            // Rounds to the nearest integer, halves to even: 2.5 gives 2 and 3.5 gives 4. The enum
            // line above cuts the fraction off instead.
            if (under.IsPrimitive || under == typeof(decimal)) return Convert.ChangeType(d, under);
        }
        // Takes whatever is left by its C# text, so a boolean true gives "True" and not Lua's
        // "true".
        if (under == typeof(string)) return value.ToString();
        if (value is LuaFunctionRef f && typeof(Delegate).IsAssignableFrom(type)) return DelegateFactory.Create(type, f);
        throw new InvalidCastException($"cannot convert {value.GetType().Name} to {type.Name}");
    }
}

/// <summary>Allocation-free pushes and reads for the common value types; others go through boxing.</summary>
internal static class LuaValue<T>
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(LuaVM vm, IntPtr L, T value)
    {
        // For a value type T the JIT knows each typeof test in advance and keeps only the matching
        // branch. Unsafe.As avoids the box and is valid only because the test has shown both types
        // to be the same.
        if (typeof(T) == typeof(double)) LuaApi.lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(int)) LuaApi.lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(float)) LuaApi.lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(long)) LuaApi.lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) LuaApi.lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(string)) LuaApi.PushString(L, Unsafe.As<T, string>(ref value));
        else vm.PushValue(L, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read(LuaVM vm, IntPtr L, int idx)
    {
        if (typeof(T) == typeof(double))
        {
            // lua_tonumber does not fail: the string "12" reads as 12, and nil or a table reads as
            // 0. The int and float branches share this.
            double d = LuaApi.lua_tonumber(L, idx);
            return Unsafe.As<double, T>(ref d);
        }
        if (typeof(T) == typeof(int))
        {
            // The cast cuts the fraction off, so 2.9 reads as 2.
            int i = (int)LuaApi.lua_tonumber(L, idx);
            return Unsafe.As<int, T>(ref i);
        }
        if (typeof(T) == typeof(float))
        {
            float f = (float)LuaApi.lua_tonumber(L, idx);
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(bool))
        {
            // Follows Lua's truth rule: only nil and false are false, while 0 and the empty string
            // are true.
            bool b = LuaApi.lua_toboolean(L, idx) != 0;
            return Unsafe.As<bool, T>(ref b);
        }
        // Types without a branch above, long and string among them, get ToType's strict checks and
        // may throw InvalidCastException.
        return (T)vm.ToType(L, idx, typeof(T))!;
    }
}
