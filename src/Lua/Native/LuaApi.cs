/*
 * Exposes LuaJIT's C functions to C# and adds helpers for text, byte spans and raw table fields.
 * EnsureLoaded comes first: it opens the library, points this assembly's imports at that handle
 * and reserves address space through MachineCodeRoom. After that, callers work on a Lua state by
 * stack index, and the helpers combine the raw imports, turning relative indices into absolute
 * ones before they push. Spans returned from here are views of memory that Lua owns.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quennbrook.Lua.Native;

/// <summary>Lua value kinds as the C API numbers them (LuaJIT adds 10 for FFI cdata).</summary>
internal enum LuaType
{
    /// <summary>
    /// What lua_type returns for an index above the top of the stack, such as an argument that was
    /// not passed; a passed nil gives Nil.
    /// </summary>
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserdata = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    Userdata = 7,
    Thread = 8,
    CData = 10,
}

/// <summary>
/// The LuaJIT 2.1 C API. Functions that neither allocate nor run Lua code skip the GC transition:
/// they sit on every call between Lua and C#, and none of them can re-enter managed code.
/// </summary>
internal static unsafe partial class LuaApi
{
    public const string Library = "libluajit-5.1.so.2";
    /// <summary>
    /// Pseudo-indices name places outside the stack. AbsIndex relies on them all being at or below
    /// this value.
    /// </summary>
    public const int RegistryIndex = -10000;
    public const int GlobalsIndex = -10002;
    /// <summary>
    /// As nresults of lua_pcall, keeps everything the function returns instead of adjusting to a
    /// fixed count.
    /// </summary>
    public const int MultipleResults = -1;
    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// Memory in use in whole kilobytes; LUA_GCCOUNTB gives the remaining bytes, so the total is
    /// count * 1024 + countb.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;

    /// <summary>
    /// Upvalues count from 1, so the first is at -10003, just below the globals index.
    /// </summary>
    public static int UpvalueIndex(int i) => GlobalsIndex - i;

    // ---------------------------------------------------------------- loading

    private const int RTLD_NOW_GLOBAL = 0x102;
    /// <summary>
    /// Set once, as the last step of EnsureLoaded, so a non-zero value means the resolver and the
    /// reservation are done too.
    /// </summary>
    private static IntPtr s_handle;
    private static readonly object s_loadLock = new();

    /// <summary>
    /// Called directly because NativeLibrary.Load offers no way to ask for global symbols.
    /// </summary>
    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    private static extern IntPtr dlopen(string file, int mode);

    /// <summary>
    /// Returned as a pointer because libc owns the text; marshalling it as a string would make the
    /// runtime try to free it.
    /// </summary>
    [DllImport("libc.so.6", EntryPoint = "dlerror")]
    private static extern IntPtr dlerror();

    /// <summary>
    /// Opens LuaJIT with its symbols global, so that Lua C modules loaded later (cjson, lpeg,
    /// socket) resolve the C API from it. Must run before the first call below.
    /// </summary>
    public static void EnsureLoaded()
    {
        if (s_handle != IntPtr.Zero) return;
        lock (s_loadLock)
        {
            // Another thread may have finished while this one waited, and registering a second
            // resolver for the same assembly throws.
            if (s_handle != IntPtr.Zero) return;
            var h = dlopen(Library, RTLD_NOW_GLOBAL);
            if (h == IntPtr.Zero)
                throw new DllNotFoundException($"cannot open {Library}: {Marshal.PtrToStringUTF8(dlerror())}");
            // Registered only after the library has opened, so a failed attempt leaves nothing
            // behind and can be repeated.
            NativeLibrary.SetDllImportResolver(typeof(LuaApi).Assembly, Resolve);
            // Before anything else takes the space near LuaJIT that its machine code needs.
            MachineCodeRoom.Reserve(NativeLibrary.GetExport(h, "luaL_newstate"));
            // Published last: the check outside the lock lets other threads call into LuaJIT as
            // soon as they see it.
            s_handle = h;
        }
    }

    /// <summary>The reserve near LuaJIT again, when no VM is open to grow into it.</summary>
    public static void ReserveMachineCodeRoom() => MachineCodeRoom.Reserve(CodeAddress);

    /// <summary>An address in LuaJIT's own code (zero before it is loaded).</summary>
    public static IntPtr CodeAddress => s_handle == IntPtr.Zero ? IntPtr.Zero : NativeLibrary.GetExport(s_handle, "luaL_newstate");

    /// <summary>
    /// Zero sends other names, such as libc, to the runtime's normal search.
    /// </summary>
    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == Library ? s_handle : IntPtr.Zero;

    // ---------------------------------------------------------------- state

    [LibraryImport(Library)] public static partial IntPtr luaL_newstate();
    /// <summary>
    /// Runs the remaining finalizers, which can call back into C#, so it needs the full GC
    /// transition.
    /// </summary>
    [LibraryImport(Library)] public static partial void lua_close(IntPtr L);
    [LibraryImport(Library)] public static partial void luaL_openlibs(IntPtr L);
    /// <summary>
    /// A collection can run finalizers as well, so this also keeps the transition.
    /// </summary>
    [LibraryImport(Library)] public static partial int lua_gc(IntPtr L, int what, int data);

    // ---------------------------------------------------------------- stack

    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_remove(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_insert(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 when the stack cannot grow to hold that many more slots.
    /// </summary>
    [LibraryImport(Library)] public static partial int lua_checkstack(IntPtr L, int extra);

    /// <summary>
    /// A negative top counts from the end: popping 1 sets the top to -2, the element below the
    /// current one, and popping 0 sets it to -1, which changes nothing.
    /// </summary>
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    // ---------------------------------------------------------------- reading

    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    /// <summary>
    /// Gives 0 for a value that is no number and converts numeric strings, so check lua_type first
    /// where that matters.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial double lua_tonumber(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial long lua_tointeger(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial UIntPtr lua_objlen(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int a, int b);
    /// <summary>
    /// Also true for strings that convert to a number.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_isnumber(IntPtr L, int idx);

    /// <summary>May convert a number in place (and so allocate): keeps the transition.</summary>
    [LibraryImport(Library)] public static partial byte* lua_tolstring(IntPtr L, int idx, out UIntPtr len);

    // ---------------------------------------------------------------- pushing

    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);
    /// <summary>
    /// Lua makes its own copy of the bytes, so the buffer only has to live until the call returns.
    /// </summary>
    [LibraryImport(Library)] public static partial void lua_pushlstring(IntPtr L, byte* s, UIntPtr len);
    [LibraryImport(Library)] public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [LibraryImport(Library)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Library)] public static partial IntPtr lua_newuserdata(IntPtr L, UIntPtr size);

    // ---------------------------------------------------------------- tables

    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawget(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawgeti(IntPtr L, int idx, int n);
    [LibraryImport(Library)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial void lua_rawseti(IntPtr L, int idx, int n);
    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 and pushes nothing. Do
    /// not read a numeric key with lua_tolstring during a traversal, as the conversion in place
    /// confuses the next step.
    /// </summary>
    [LibraryImport(Library)] public static partial int lua_next(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so pop only after a non-zero
    /// result.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial int lua_setmetatable(IntPtr L, int idx);

    // ---------------------------------------------------------------- calls, chunks, references

    [LibraryImport(Library)] public static partial int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    /// <summary>
    /// Only compiles: the chunk is left on the stack as a function, or an error message when the
    /// result is non-zero.
    /// </summary>
    [LibraryImport(Library)] public static partial int luaL_loadbuffer(IntPtr L, byte* buff, UIntPtr sz, byte* name);
    /// <summary>
    /// Pops the value and stores it in table t under the returned integer, which keeps it from
    /// being collected until luaL_unref.
    /// </summary>
    [LibraryImport(Library)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Library)] public static partial void luaL_unref(IntPtr L, int t, int reference);

    // ---------------------------------------------------------------- helpers

    public static LuaType TypeOf(IntPtr L, int idx) => (LuaType)lua_type(L, idx);

    /// <summary>
    /// Needed before pushing, since each push shifts what a negative index refers to. With 5
    /// elements, -1 becomes 5; positive indices and pseudo-indices stay as they are.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int AbsIndex(IntPtr L, int idx) =>
        idx > 0 || idx <= RegistryIndex ? idx : lua_gettop(L) + idx + 1;

    public static void PushString(IntPtr L, string? s)
    {
        if (s == null) { lua_pushnil(L); return; }
        // One UTF-16 unit takes at most 3 bytes in UTF-8, so 170 characters (510 bytes) still fit
        // on the stack and 171 go through an array.
        int max = s.Length * 3;
        if (max <= 512)
        {
            // An empty string still gets one byte, so there is a real address to pass along with
            // length 0.
            byte* buf = stackalloc byte[max == 0 ? 1 : max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max == 0 ? 1 : max));
            lua_pushlstring(L, buf, (UIntPtr)n);
        }
        else
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(s);
            PushBytes(L, bytes);
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span yields null, so the address of the local stands in; with length 0
        // nothing is read from it.
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? (byte*)&p : p, (UIntPtr)bytes.Length);
    }

    /// <summary>The string or number at <paramref name="idx"/> as UTF-8 bytes; empty when it is neither.</summary>
    public static ReadOnlySpan<byte> ToSpan(IntPtr L, int idx)
    {
        // The span is valid only while the string stays reachable from Lua, for example in its
        // stack slot. Its length comes from Lua, so embedded zeros are kept.
        byte* p = lua_tolstring(L, idx, out var len);
        return p == null ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>
    /// Decodes into a managed string that may outlive the stack slot; null when the value is
    /// neither string nor number.
    /// </summary>
    public static string? ToStringValue(IntPtr L, int idx)
    {
        byte* p = lua_tolstring(L, idx, out var len);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>Raw field get with a string key, safe on any table (no metamethods run).</summary>
    public static void RawGetField(IntPtr L, int idx, string key)
    {
        // Must come before the key is pushed, or -1 would mean the key instead of the table.
        idx = AbsIndex(L, idx);
        PushString(L, key);
        // Replaces the key with the field's value, nil when absent, so the caller has exactly one
        // value to pop.
        lua_rawget(L, idx);
    }

    /// <summary>Raw field set of the value on top, popped.</summary>
    public static void RawSetField(IntPtr L, int idx, string key)
    {
        idx = AbsIndex(L, idx);
        PushString(L, key);
        // lua_rawset expects the key below the value, but the value was there first, so the two
        // are swapped.
        lua_insert(L, -2);
        lua_rawset(L, idx);
    }

    /// <summary>
    /// Used in error messages: a missing argument reads "no value", and both userdata kinds share
    /// one name as in Lua itself.
    /// </summary>
    public static string TypeName(LuaType t) => t switch
    {
        LuaType.None => "no value",
        LuaType.Nil => "nil",
        LuaType.Boolean => "boolean",
        LuaType.LightUserdata => "userdata",
        LuaType.Number => "number",
        LuaType.String => "string",
        LuaType.Table => "table",
        LuaType.Function => "function",
        LuaType.Userdata => "userdata",
        LuaType.Thread => "thread",
        LuaType.CData => "cdata",
        _ => "unknown",
    };
}
