using Quennbrook.Lua.Native;

namespace Quennbrook.Lua;

/// <summary>
/// A handle to a Lua value held in the VM's registry. Dispose releases it; a handle that is
/// dropped is released on the VM's thread later, and every handle dies with its VM.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int _ref;

    internal LuaReference(LuaVM vm, int reference)
    {
        VM = vm;
        _ref = reference;
    }

    ~LuaReference()
    {
        if (_ref > 0 && !VM.IsClosed) VM.EnqueueRelease(_ref);
    }

    public LuaVM VM { get; }

    public bool IsAlive => _ref > 0 && !VM.IsClosed;

    internal int Reference => _ref;

    /// <summary>Pushes the value; throws when the handle or its VM is gone.</summary>
    internal void Push(IntPtr L)
    {
        if (!IsAlive) throw new ObjectDisposedException(GetType().Name, "the Lua value was released or its VM closed");
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _ref);
    }

    public void Dispose()
    {
        int r = _ref;
        _ref = 0;
        if (r > 0 && !VM.IsClosed) VM.ReleaseRef(r);
        GC.SuppressFinalize(this);
    }
}

/// <summary>A Lua function that C# calls in protected mode.</summary>
public sealed class LuaFunctionRef : LuaReference
{
    internal LuaFunctionRef(LuaVM vm, int reference) : base(vm, reference) { }

    /// <summary>Calls with any arguments; all results as C# values.</summary>
    public object?[] Call(params object?[] args)
    {
        var vm = VM;
        vm.CheckOpen();
        var L = vm.L;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_checkstack(L, args.Length + 4);
        vm.PushTraceback();
        Push(L);
        foreach (var a in args) vm.PushValue(L, a);
        return vm.PCallCollect(top, args.Length);
    }

    public void Invoke()
    {
        Begin(out int top);
        End(top, 0);
    }

    public void Invoke<T1>(T1 a) { var L = Begin(out int top); LuaValue<T1>.Push(VM, L, a); End(top, 1); }

    public void Invoke<T1, T2>(T1 a, T2 b)
    {
        var L = Begin(out int top);
        LuaValue<T1>.Push(VM, L, a); LuaValue<T2>.Push(VM, L, b);
        End(top, 2);
    }

    public void Invoke<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var L = Begin(out int top);
        LuaValue<T1>.Push(VM, L, a); LuaValue<T2>.Push(VM, L, b); LuaValue<T3>.Push(VM, L, c);
        End(top, 3);
    }

    public TResult Invoke<TResult>()
    {
        var L = Begin(out int top);
        return EndWithResult<TResult>(L, top, 0);
    }

    public TResult Invoke<T1, TResult>(T1 a)
    {
        var L = Begin(out int top);
        LuaValue<T1>.Push(VM, L, a);
        return EndWithResult<TResult>(L, top, 1);
    }

    public TResult Invoke<T1, T2, TResult>(T1 a, T2 b)
    {
        var L = Begin(out int top);
        LuaValue<T1>.Push(VM, L, a); LuaValue<T2>.Push(VM, L, b);
        return EndWithResult<TResult>(L, top, 2);
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        var L = Begin(out int top);
        LuaValue<T1>.Push(VM, L, a); LuaValue<T2>.Push(VM, L, b); LuaValue<T3>.Push(VM, L, c);
        return EndWithResult<TResult>(L, top, 3);
    }

    private IntPtr Begin(out int top)
    {
        var vm = VM;
        vm.CheckOpen();
        var L = vm.L;
        top = LuaApi.lua_gettop(L);
        vm.PushTraceback();
        Push(L);
        return L;
    }

    private void End(int top, int nargs)
    {
        var L = VM.L;
        if (LuaApi.lua_pcall(L, nargs, 0, top + 1) != 0) VM.ThrowError(top);
        LuaApi.lua_settop(L, top);
    }

    private TResult EndWithResult<TResult>(IntPtr L, int top, int nargs)
    {
        if (LuaApi.lua_pcall(L, nargs, 1, top + 1) != 0) VM.ThrowError(top);
        var r = LuaValue<TResult>.Read(VM, L, -1);
        LuaApi.lua_settop(L, top);
        return r;
    }

    /// <summary>Used by delegates built over Lua functions: first result converted to <paramref name="resultType"/>.</summary>
    internal object? CallForDelegate(object?[] args, Type? resultType)
    {
        var results = Call(args);
        if (resultType == null) return null;
        object? first = results.Length > 0 ? results[0] : null;
        return VM.ConvertValue(first, resultType);
    }
}

/// <summary>A Lua table that C# reads and writes (raw access, no metamethods).</summary>
public sealed class LuaTableRef : LuaReference
{
    internal LuaTableRef(LuaVM vm, int reference) : base(vm, reference) { }

    public object? this[object key]
    {
        get
        {
            var vm = VM; vm.CheckOpen(); var L = vm.L;
            int top = LuaApi.lua_gettop(L);
            Push(L);
            vm.PushValue(L, key);
            LuaApi.lua_rawget(L, -2);
            var v = vm.ToValue(L, -1);
            LuaApi.lua_settop(L, top);
            return v;
        }
        set
        {
            var vm = VM; vm.CheckOpen(); var L = vm.L;
            int top = LuaApi.lua_gettop(L);
            Push(L);
            vm.PushValue(L, key);
            vm.PushValue(L, value);
            LuaApi.lua_rawset(L, -3);
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>The border of the array part (Lua's # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            var vm = VM; vm.CheckOpen(); var L = vm.L;
            Push(L);
            int n = (int)LuaApi.lua_objlen(L, -1);
            LuaApi.lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>Every key and value, in Lua's iteration order.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var vm = VM; vm.CheckOpen(); var L = vm.L;
        var list = new List<KeyValuePair<object, object?>>();
        int top = LuaApi.lua_gettop(L);
        Push(L);
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, top + 1) != 0)
        {
            var k = vm.ToValue(L, -2);
            var v = vm.ToValue(L, -1);
            if (k != null) list.Add(new(k, v));
            LuaApi.lua_pop(L, 1);
        }
        LuaApi.lua_settop(L, top);
        return list;
    }

    /// <summary>Elements 1..Length converted to <typeparamref name="T"/>.</summary>
    public T[] ToArray<T>()
    {
        var vm = VM; vm.CheckOpen(); var L = vm.L;
        int top = LuaApi.lua_gettop(L);
        Push(L);
        var arr = vm.ReadArray<T>(L, top + 1);
        LuaApi.lua_settop(L, top);
        return arr;
    }
}

/// <summary>Bytes that C# hands to Lua as a Lua string (a plain byte array would cross as userdata).</summary>
public sealed class LuaBytesValue(byte[] bytes)
{
    public byte[] Bytes { get; } = bytes;
}
