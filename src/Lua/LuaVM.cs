using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using Quennbrook.Lua.Binding;
using Quennbrook.Engine;
using Quennbrook.Lua.Native;

namespace Quennbrook.Lua;

/// <summary>
/// One LuaJIT VM: start and teardown, scripts run through the installed loader, global functions
/// by dotted name, protected calls, and the C# objects and handles it shares with Lua.
/// Main thread only.
/// </summary>
public sealed unsafe partial class LuaVM : IDisposable
{
    private static readonly LuaVM?[] s_slots = new LuaVM?[256];
    private static readonly object s_slotLock = new();

    /// <summary>Distinct address the Lua wrappers compare results with.</summary>
    internal static readonly IntPtr ErrorMarker = Marshal.AllocHGlobal(8);

    private static readonly int s_readScriptThunk = Thunks.Register("loadfile", ReadScriptThunk);
    private static readonly int s_printThunk = Thunks.Register("print", PrintThunk);

    /// <summary>
    /// The Lua thread C# works on: the main state, or while a C# function runs, the thread
    /// (coroutine) that called it. A suspended thread's stack must not be touched.
    /// </summary>
    internal IntPtr L;
    private IntPtr _mainL;
    internal readonly int Slot;
    private readonly int _ownerThread;
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    internal readonly ObjectTable Objects = new();

    // References into the bootstrap's helper table and our own registry tables.
    private int _tracebackRef, _wrapRef, _wrapMultiRef, _indexRef, _newIndexRef, _findRef, _preloadLibRef, _copyGuardRef;
    internal int ObjectCacheRef;

    internal static LuaVM FromSlot(int slot) => s_slots[slot] ?? throw new ObjectDisposedException(nameof(LuaVM));

    /// <summary>Creates a VM with the standard libraries open and <paramref name="loader"/> as its only script source.</summary>
    public LuaVM(LuaScriptLoader? loader = null)
    {
        LuaApi.EnsureLoaded();
        Loader = loader ?? LuaScriptLoader.Instance;
        _ownerThread = Environment.CurrentManagedThreadId;
        lock (s_slotLock)
        {
            int slot = Array.IndexOf(s_slots, null);
            if (slot < 0) throw new InvalidOperationException("too many Lua VMs open at once");
            Slot = slot;
            s_slots[slot] = this;
        }
        L = _mainL = LuaApi.luaL_newstate();
        if (L == IntPtr.Zero)
        {
            s_slots[Slot] = null;
            throw new OutOfMemoryException("luaL_newstate failed");
        }
        try
        {
            LuaApi.luaL_openlibs(L);
            RunBootstrap();
            foreach (var value in Values.LuaValueTypes.All) Expose(value.Api, value.Name);
            PlaceMachineCode();
        }
        catch
        {
            Dispose();
            throw;
        }
        LuaLog.Debug($"VM {Slot} started");
    }

    /// <summary>Where scripts are read from.</summary>
    public LuaScriptLoader Loader { get; set; }

    public bool IsClosed => _mainL == IntPtr.Zero;

    /// <summary>C# functions called from Lua that are running now (0 when no Lua code is running below C#).</summary>
    internal int CallDepth;

    /// <summary>True while Lua code has called into C# that is still running.</summary>
    public bool IsInsideCall => CallDepth > 0;

    /// <summary>Registry references held by live handles (function and table handles, bound tables).</summary>
    public int LiveReferenceCount { get; private set; }

    /// <summary>C# objects currently held by Lua userdata.</summary>
    public int ObjectCount => Objects.Count;

    /// <summary>Raised once as the VM closes, before the Lua state goes.</summary>
    public event Action<LuaVM>? Closing;

    private static bool s_interpretedWarned;

    /// <summary>
    /// Gives the reserved space near LuaJIT back and compiles a first trace at once, so this VM's
    /// machine code lands there. Without room, the compiler is switched off: each trace would map and
    /// unmap in vain while the scripts still run interpreted.
    /// </summary>
    private void PlaceMachineCode()
    {
        MachineCodeRoom.Release();
        var placed = DoString(PlaceMachineCodeScript, "=machinecode");
        if (placed is [false] && !s_interpretedWarned)
        {
            s_interpretedWarned = true;
            EngineLog.Write("[lua] no address space near LuaJIT for machine code: scripts run interpreted", LogKind.Warning, string.Empty);
        }
    }

    private const string PlaceMachineCodeScript = """
        if not (jit and jit.status()) then return true end
        local function probe(n) local s = 0 for i = 1, n do s = s + i end return s end
        probe(1000)
        local ok, util = pcall(require, "jit.util")
        if not ok or util.traceinfo(1) then return true end
        jit.off()
        return false
        """;

    private void RunBootstrap()
    {
        var bytes = Encoding.UTF8.GetBytes(Bootstrap.Source);
        var name = Encoding.UTF8.GetBytes(Bootstrap.ChunkName + "\0");
        fixed (byte* b = bytes)
        fixed (byte* n = name)
        {
            if (LuaApi.luaL_loadbuffer(L, b, (UIntPtr)bytes.Length, n) != 0)
                throw new InvalidOperationException("binding bootstrap: " + LuaApi.ToStringValue(L, -1));
        }
        LuaApi.lua_pushlightuserdata(L, ErrorMarker);
        Thunks.PushClosure(this, L, s_readScriptThunk);
        Thunks.PushClosure(this, L, s_printThunk);
        if (LuaApi.lua_pcall(L, 3, 1, 0) != 0)
            throw new InvalidOperationException("binding bootstrap: " + LuaApi.ToStringValue(L, -1));
        _tracebackRef = RefField("traceback");
        _wrapRef = RefField("wrap");
        _wrapMultiRef = RefField("wrapmulti");
        _indexRef = RefField("index");
        _newIndexRef = RefField("newindex");
        _findRef = RefField("find");
        _preloadLibRef = RefField("preloadlib");
        _copyGuardRef = RefField("copyguard");
        LuaApi.lua_pop(L, 1);

        // handle -> userdata, weak in its values so userdata can still be collected.
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 1);
        LuaApi.PushString(L, "v");
        LuaApi.RawSetField(L, -2, "__mode");
        LuaApi.lua_setmetatable(L, -2);
        ObjectCacheRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    private int RefField(string key)
    {
        LuaApi.RawGetField(L, -1, key);
        return LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    internal void CheckOpen()
    {
        if (_mainL == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaVM));
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("the Lua VM is used on the thread that created it only");
    }

    // ---------------------------------------------------------------- running scripts

    /// <summary>Runs the script file <paramref name="fileName"/> read through the loader; returns its results.</summary>
    public object?[] DoFile(string fileName)
    {
        CheckOpen();
        DrainReleases();
        string name = LuaScriptLoader.NormalizeName(fileName);
        var bytes = Loader.ReadFile(name)
            ?? throw new LuaScriptException($"cannot find script '{name}' in the script loader", string.Empty);
        return RunChunk(bytes, "@" + name);
    }

    /// <summary>Runs Lua source text; returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "=(string)")
    {
        CheckOpen();
        DrainReleases();
        return RunChunk(Encoding.UTF8.GetBytes(code), chunkName);
    }

    /// <summary><c>require</c> from C#: the module's value.</summary>
    public object? Require(string moduleName)
    {
        var results = CallGlobal("require", moduleName);
        return results is { Length: > 0 } ? results[0] : null;
    }

    private object?[] RunChunk(byte[] bytes, string chunkName)
    {
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _tracebackRef);
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* b = bytes)
        fixed (byte* n = name)
            status = LuaApi.luaL_loadbuffer(L, b, (UIntPtr)bytes.Length, n);
        if (status != 0)
        {
            string msg = LuaApi.ToStringValue(L, -1) ?? "load failed";
            LuaApi.lua_settop(L, top);
            throw new LuaScriptException(msg, string.Empty);
        }
        return PCallCollect(top, 0);
    }

    /// <summary>
    /// Protected call of the function at <paramref name="top"/>+2 with <paramref name="nargs"/>
    /// arguments above it (the traceback handler is at <paramref name="top"/>+1); results as C# values.
    /// </summary>
    internal object?[] PCallCollect(int top, int nargs)
    {
        if (LuaApi.lua_pcall(L, nargs, LuaApi.MultipleResults, top + 1) != 0) ThrowError(top);
        int n = LuaApi.lua_gettop(L) - top - 1;
        var results = n == 0 ? Array.Empty<object?>() : new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToValue(L, top + 2 + i);
        LuaApi.lua_settop(L, top);
        return results;
    }

    internal void ThrowError(int top)
    {
        string? text = LuaApi.ToStringValue(L, -1);
        LuaApi.lua_settop(L, top);
        throw LuaScriptException.FromHandlerText(text);
    }

    internal void PushTraceback() => LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _tracebackRef);

    // ---------------------------------------------------------------- globals and calls

    /// <summary>The value at a global name that may be a dotted path ("SocketClientLua.OnReceiveMessage"); null when missing.</summary>
    public object? GetGlobal(string dottedName)
    {
        CheckOpen();
        int top = LuaApi.lua_gettop(L);
        if (!PushFind(dottedName, top)) return null;
        var v = ToValue(L, -1);
        LuaApi.lua_settop(L, top);
        return v;
    }

    /// <summary>Pushes the value at a dotted name (nil when missing); false and a clean stack when the lookup failed.</summary>
    private bool PushFind(string dottedName, int top)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _findRef);
        LuaApi.PushString(L, dottedName);
        if (LuaApi.lua_pcall(L, 1, 1, 0) != 0)
        {
            LuaApi.lua_settop(L, top);
            return false;
        }
        return true;
    }

    /// <summary>Sets a global (plain name) to a C# value.</summary>
    public void SetGlobal(string name, object? value)
    {
        CheckOpen();
        PushValue(L, value);
        LuaApi.RawSetField(L, LuaApi.GlobalsIndex, name);
    }

    /// <summary>A handle to the function at a dotted global name, or null when there is no function there.</summary>
    public LuaFunctionRef? GetFunction(string dottedName)
    {
        CheckOpen();
        DrainReleases();
        int top = LuaApi.lua_gettop(L);
        if (!PushFind(dottedName, top)) return null;
        if (LuaApi.TypeOf(L, -1) != LuaType.Function)
        {
            LuaApi.lua_settop(L, top);
            return null;
        }
        var f = new LuaFunctionRef(this, TakeRef());
        return f;
    }

    /// <summary>
    /// Calls the function at a dotted global name in protected mode; its results, or null when
    /// there is no such function. A Lua error becomes a <see cref="LuaScriptException"/>.
    /// </summary>
    public object?[]? CallGlobal(string dottedName, params object?[] args)
    {
        CheckOpen();
        int top = LuaApi.lua_gettop(L);
        PushTraceback();
        if (!PushFind(dottedName, top + 1)) { LuaApi.lua_settop(L, top); return null; }
        if (LuaApi.TypeOf(L, -1) != LuaType.Function) { LuaApi.lua_settop(L, top); return null; }
        LuaApi.lua_checkstack(L, args.Length + 4);
        foreach (var a in args) PushValue(L, a);
        return PCallCollect(top, args.Length);
    }

    // ---------------------------------------------------------------- references

    /// <summary>Pops the top value into a registry reference.</summary>
    internal int TakeRef()
    {
        LiveReferenceCount++;
        return LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    internal void ReleaseRef(int reference)
    {
        if (_mainL == IntPtr.Zero || reference <= 0) return;
        if (Environment.CurrentManagedThreadId != _ownerThread)
        {
            _pendingUnrefs.Enqueue(reference);
            return;
        }
        LuaApi.luaL_unref(L, LuaApi.RegistryIndex, reference);
        LiveReferenceCount--;
    }

    /// <summary>Handles dropped without Dispose are released here, on the VM's thread.</summary>
    internal void EnqueueRelease(int reference) => _pendingUnrefs.Enqueue(reference);

    internal void DrainReleases()
    {
        if (_pendingUnrefs.IsEmpty || _mainL == IntPtr.Zero) return;
        while (_pendingUnrefs.TryDequeue(out int r))
        {
            LuaApi.luaL_unref(L, LuaApi.RegistryIndex, r);
            LiveReferenceCount--;
        }
    }

    /// <summary>Releases dropped handles and runs a full Lua collection.</summary>
    public void Collect()
    {
        CheckOpen();
        DrainReleases();
        LuaApi.lua_gc(L, LuaApi.LUA_GCCOLLECT, 0);
        LuaApi.lua_gc(L, LuaApi.LUA_GCCOLLECT, 0);
    }

    /// <summary>Lua heap in use, bytes.</summary>
    public long MemoryBytes =>
        _mainL == IntPtr.Zero ? 0 : (long)LuaApi.lua_gc(L, LuaApi.LUA_GCCOUNT, 0) * 1024 + LuaApi.lua_gc(L, LuaApi.LUA_GCCOUNTB, 0);

    // ---------------------------------------------------------------- helpers for binding

    /// <summary>Replaces the C function on top with its raising Lua wrapper.</summary>
    internal void WrapTop(bool multipleResults)
    {
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, multipleResults ? _wrapMultiRef : _wrapRef);
        LuaApi.lua_insert(L, top);
        if (LuaApi.lua_pcall(L, 1, 1, 0) != 0)
            throw new InvalidOperationException("wrap: " + LuaApi.ToStringValue(L, -1));
    }

    /// <summary>Pushes the wrapped Lua function for thunk <paramref name="thunkId"/>.</summary>
    internal void PushFunction(int thunkId, bool multipleResults = false)
    {
        Thunks.PushClosure(this, L, thunkId);
        WrapTop(multipleResults);
    }

    /// <summary>Calls a bootstrap factory (index or newindex) with the values on top.</summary>
    internal void CallFactory(bool index, int nargs)
    {
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, index ? _indexRef : _newIndexRef);
        LuaApi.lua_insert(L, top - nargs + 1);
        if (LuaApi.lua_pcall(L, nargs, 1, 0) != 0)
            throw new InvalidOperationException("binding factory: " + LuaApi.ToStringValue(L, -1));
    }

    /// <summary>Pushes a __newindex that raises <paramref name="message"/>, its "%s" replaced by the key.</summary>
    internal void PushCopyGuard(string message)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _copyGuardRef);
        LuaApi.PushString(L, message);
        if (LuaApi.lua_pcall(L, 1, 1, 0) != 0)
            throw new InvalidOperationException("copy guard: " + LuaApi.ToStringValue(L, -1));
    }

    /// <summary>Preloads the C module <paramref name="modName"/> from <paramref name="libraryPath"/>.</summary>
    internal bool PreloadLibrary(string libraryPath, string modName, string symbol, out string? error)
    {
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _preloadLibRef);
        LuaApi.PushString(L, libraryPath);
        LuaApi.PushString(L, modName);
        LuaApi.PushString(L, symbol);
        if (LuaApi.lua_pcall(L, 3, 2, 0) != 0)
        {
            error = LuaApi.ToStringValue(L, -1);
            LuaApi.lua_settop(L, top);
            return false;
        }
        bool ok = LuaApi.lua_toboolean(L, -2) != 0;
        error = ok ? null : LuaApi.ToStringValue(L, -1);
        LuaApi.lua_settop(L, top);
        return ok;
    }

    // ---------------------------------------------------------------- built-in thunks

    private static int ReadScriptThunk(LuaVM vm, IntPtr L)
    {
        string? requested = LuaApi.ToStringValue(L, 1);
        if (requested == null)
        {
            LuaApi.lua_pushnil(L);
            LuaApi.PushString(L, "script name expected");
            return 2;
        }
        string name = LuaScriptLoader.NormalizeName(requested);
        byte[]? bytes = vm.Loader.ReadFile(name);
        if (bytes == null)
        {
            LuaLog.Debug($"script '{name}' not found");
            LuaApi.lua_pushnil(L);
            LuaApi.PushString(L, $"cannot find script '{name}' in the script loader");
            return 2;
        }
        LuaLog.Debug($"loading script '{name}'");
        var chunk = Encoding.UTF8.GetBytes("@" + name + "\0");
        int status;
        fixed (byte* b = bytes)
        fixed (byte* n = chunk)
            status = LuaApi.luaL_loadbuffer(L, b, (UIntPtr)bytes.Length, n);
        if (status != 0)
        {
            LuaApi.lua_pushnil(L);
            LuaApi.lua_insert(L, -2);
            return 2;
        }
        return 1;
    }

    private static int PrintThunk(LuaVM vm, IntPtr L)
    {
        LuaLog.Print(LuaApi.ToStringValue(L, 1) ?? string.Empty);
        return 0;
    }

    // ---------------------------------------------------------------- teardown

    /// <summary>Closes the VM; every handle into it becomes dead.</summary>
    public void Dispose()
    {
        if (_mainL == IntPtr.Zero) return;
        // Lua frames are still running above us: closing now would pull the state from under them.
        if (CallDepth > 0)
            throw new InvalidOperationException("the Lua VM cannot be closed from inside a call from Lua; close it after the call returns");
        L = _mainL;
        try { Closing?.Invoke(this); }
        catch (Exception e) { LuaLog.ScriptError(e.Message, e.StackTrace ?? string.Empty); }
        Closing = null;
        var l = _mainL;
        // Finalisers of userdata run inside lua_close and still need the object table.
        LuaApi.lua_close(l);
        L = _mainL = IntPtr.Zero;
        Objects.Clear();
        _pendingUnrefs.Clear();
        LiveReferenceCount = 0;
        OnClosed();
        lock (s_slotLock)
        {
            s_slots[Slot] = null;
            // Its machine code is gone; the space near LuaJIT is kept for the next VM.
            if (Array.TrueForAll(s_slots, s => s == null)) LuaApi.ReserveMachineCodeRoom();
        }
        LuaLog.Debug($"VM {Slot} closed");
    }

    partial void OnClosed();
}

public sealed partial class LuaVM
{
    /// <summary>Makes <paramref name="type"/> reachable at <paramref name="luaPath"/> (default: its full name) in this VM.</summary>
    public void Expose(Type type, string? luaPath = null)
    {
        CheckOpen();
        TypeBinder.BindClass(this, L, TypeBinding.For(type), luaPath ?? LuaExposure.DefaultPath(type));
    }
}

public sealed partial class LuaVM
{
    /// <summary>Calls a plain global function with up to two numbers; nothing when it is missing. No allocation.</summary>
    internal void CallNumbers(string globalName, double a, double b, int nargs)
    {
        CheckOpen();
        int top = LuaApi.lua_gettop(L);
        PushTraceback();
        LuaApi.RawGetField(L, LuaApi.GlobalsIndex, globalName);
        if (LuaApi.lua_type(L, -1) != (int)LuaType.Function)
        {
            LuaApi.lua_settop(L, top);
            return;
        }
        if (nargs > 0) LuaApi.lua_pushnumber(L, a);
        if (nargs > 1) LuaApi.lua_pushnumber(L, b);
        if (LuaApi.lua_pcall(L, nargs, 0, top + 1) != 0) ThrowError(top);
        LuaApi.lua_settop(L, top);
    }
}

public sealed partial class LuaVM
{
    private readonly Dictionary<Type, object> _moduleState = new();

    /// <summary>Per-VM state of a C# module.</summary>
    internal T ModuleState<T>() where T : class, new()
    {
        if (!_moduleState.TryGetValue(typeof(T), out var s)) _moduleState[typeof(T)] = s = new T();
        return (T)s;
    }
}
