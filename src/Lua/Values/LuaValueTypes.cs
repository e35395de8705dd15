using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quennbrook.Engine;
using Quennbrook.Lua.Binding;
using Quennbrook.Lua.Native;

namespace Quennbrook.Lua.Values;

/// <summary>
/// The value types scripts hold by value: vectors, rotations, colours, rectangles and bounds.
/// In Lua each is a userdata carrying the struct's bytes inline (no C# object behind it, so a
/// crossing allocates nothing on the .NET side) and it cannot be changed in place: a property
/// read gives a copy, and a script writes a whole new value back.
/// </summary>
internal static unsafe class LuaValueTypes
{
    internal const int Magic = 0x5142_4C56;

    /// <summary>The header before the struct's bytes in a value userdata.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Header
    {
        public int Kind;
        public int Magic;
    }

    private static readonly ValueTypeInfo[] s_kinds =
    {
        ValueTypeInfo.Create<Vector2>("Vector2", typeof(Vector2Api), "x", "y"),
        ValueTypeInfo.Create<Vector3>("Vector3", typeof(Vector3Api), "x", "y", "z"),
        ValueTypeInfo.Create<Vector4>("Vector4", typeof(Vector4Api), "x", "y", "z", "w"),
        ValueTypeInfo.Create<Quaternion>("Quaternion", typeof(QuaternionApi), "x", "y", "z", "w"),
        ValueTypeInfo.Create<Color>("Color", typeof(ColorApi), "r", "g", "b", "a=1"),
        ValueTypeInfo.Create<RectF>("Rect", typeof(RectApi), "x", "y", "width", "height"),
        ValueTypeInfo.Create<Bounds>("Bounds", typeof(BoundsApi)),
    };

    private static readonly Dictionary<Type, ValueTypeInfo> s_byType = BuildIndex();

    private static Dictionary<Type, ValueTypeInfo> BuildIndex()
    {
        var d = new Dictionary<Type, ValueTypeInfo>();
        for (int i = 0; i < s_kinds.Length; i++)
        {
            s_kinds[i].Kind = i;
            d[s_kinds[i].Type] = s_kinds[i];
        }
        return d;
    }

    public static IReadOnlyList<ValueTypeInfo> All => s_kinds;

    public static ValueTypeInfo? Find(Type t) => s_byType.GetValueOrDefault(t);

    public static ValueTypeInfo Of(int kind) => s_kinds[kind];

    /// <summary>The kind of the value userdata at <paramref name="idx"/>, or -1 when it is none of ours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int KindAt(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != (int)LuaType.Userdata) return -1;
        var h = (Header*)LuaApi.lua_touserdata(L, idx);
        if ((int)LuaApi.lua_objlen(L, idx) <= sizeof(Header) || h->Magic != Magic) return -1;
        return (uint)h->Kind < (uint)s_kinds.Length ? h->Kind : -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaVM vm, IntPtr L, T value) where T : unmanaged
    {
        var h = (Header*)LuaApi.lua_newuserdata(L, (UIntPtr)(sizeof(Header) + sizeof(T)));
        h->Kind = KindOf<T>.Id;
        h->Magic = Magic;
        *(T*)(h + 1) = value;
        vm.PushValueMetatable(L, KindOf<T>.Id);
        LuaApi.lua_setmetatable(L, -2);
    }

    /// <summary>Reads a value userdata of exactly <typeparamref name="T"/>; false for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryRead<T>(IntPtr L, int idx, out T value) where T : unmanaged
    {
        if (LuaApi.lua_type(L, idx) == (int)LuaType.Userdata
            && (int)LuaApi.lua_objlen(L, idx) == sizeof(Header) + sizeof(T))
        {
            var h = (Header*)LuaApi.lua_touserdata(L, idx);
            if (h->Magic == Magic && h->Kind == KindOf<T>.Id)
            {
                value = *(T*)(h + 1);
                return true;
            }
        }
        value = default;
        return false;
    }

    /// <summary>
    /// A value from a value userdata or a table ({x=1, y=2} or {1, 2}); throws
    /// <see cref="InvalidCastException"/> with the script's view of the mismatch otherwise.
    /// </summary>
    public static T Read<T>(IntPtr L, int idx) where T : unmanaged
    {
        if (TryRead(L, idx, out T v)) return v;
        var info = s_kinds[KindOf<T>.Id];
        if (LuaApi.lua_type(L, idx) == (int)LuaType.Table && info.Fields != null) return FromTable<T>(L, idx, info);
        throw new InvalidCastException($"{info.Name} expected, got {TypeNameAt(L, idx)}");
    }

    private static T FromTable<T>(IntPtr L, int idx, ValueTypeInfo info) where T : unmanaged
    {
        idx = LuaApi.AbsIndex(L, idx);
        var fields = info.Fields!;
        Span<float> f = stackalloc float[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            LuaApi.RawGetField(L, idx, fields[i]);
            if (LuaApi.lua_type(L, -1) == (int)LuaType.Nil)
            {
                LuaApi.lua_pop(L, 1);
                LuaApi.lua_rawgeti(L, idx, i + 1);
            }
            int t = LuaApi.lua_type(L, -1);
            if (t == (int)LuaType.Number) f[i] = (float)LuaApi.lua_tonumber(L, -1);
            else if (t == (int)LuaType.Nil) f[i] = info.Defaults![i];
            else
            {
                LuaApi.lua_pop(L, 1);
                throw new InvalidCastException($"{info.Name} expected, got table whose '{fields[i]}' is {LuaApi.TypeName((LuaType)t)}");
            }
            LuaApi.lua_pop(L, 1);
        }
        return MemoryMarshal.Read<T>(MemoryMarshal.AsBytes(f));
    }

    /// <summary>What an argument is, as an error message names it: a bound type's name, else the Lua type.</summary>
    public static string TypeNameAt(IntPtr L, int idx)
    {
        int k = KindAt(L, idx);
        return k >= 0 ? s_kinds[k].Name : LuaApi.TypeName((LuaType)LuaApi.lua_type(L, idx));
    }

    /// <summary>The error a script gets for writing a member of a value.</summary>
    public static string CopyWriteMessage(string typeName, string member) =>
        $"cannot set '{member}' on a {typeName}: a {typeName} is a value and this one is a copy, so the change would be lost; " +
        $"assign a whole new {typeName} where it belongs instead (obj.Member = {typeName}.New(...))";

    internal static class KindOf<T> where T : unmanaged
    {
        public static readonly int Id = Find(typeof(T))?.Kind ?? throw new InvalidOperationException($"{typeof(T)} is no Lua value type");
    }
}

/// <summary>One value type: its struct, its Lua name and the class whose static members are its Lua surface.</summary>
internal sealed class ValueTypeInfo
{
    public required Type Type { get; init; }
    public required string Name { get; init; }
    public required Type Api { get; init; }
    public int Kind { get; set; }

    /// <summary>Field names of the table form in struct order (null: no table form), and their defaults.</summary>
    public string[]? Fields { get; init; }
    public float[]? Defaults { get; init; }

    public required Func<IntPtr, int, object> ReadBoxed { get; init; }
    public required Action<LuaVM, IntPtr, object> PushBoxed { get; init; }

    /// <summary>A float-only struct gets a table form from <paramref name="fields"/> ("a=1" gives a default).</summary>
    public static unsafe ValueTypeInfo Create<T>(string name, Type api, params string[] fields) where T : unmanaged
    {
        string[]? names = null;
        float[]? defaults = null;
        if (fields.Length > 0)
        {
            if (sizeof(T) != fields.Length * sizeof(float)) throw new ArgumentException($"{name}: {fields.Length} float fields do not fill {sizeof(T)} bytes");
            names = new string[fields.Length];
            defaults = new float[fields.Length];
            for (int i = 0; i < fields.Length; i++)
            {
                var parts = fields[i].Split('=');
                names[i] = parts[0];
                defaults[i] = parts.Length > 1 ? float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 0f;
            }
        }
        return new ValueTypeInfo
        {
            Type = typeof(T),
            Name = name,
            Api = api,
            Fields = names,
            Defaults = defaults,
            ReadBoxed = (L, idx) => LuaValueTypes.Read<T>(L, idx),
            PushBoxed = (vm, L, o) => LuaValueTypes.Push(vm, L, (T)o),
        };
    }
}

/// <summary>On a static method of a value type's surface: an instance member read as a field (v.x, v.magnitude).</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class LuaGetterAttribute : Attribute;

/// <summary>On a static method of a value type's surface: the metamethod it implements ("__add").</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class LuaMetaAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
