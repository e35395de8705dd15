using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quennbrook.Lua.Native;

namespace Quennbrook.Lua.Binding;

/// <summary>
/// The C# side of one Lua-callable function: reads its arguments from <paramref name="L"/>, does
/// its work, pushes its results and returns their count. It may throw; the dispatcher turns that
/// into an error marker.
/// </summary>
internal delegate int LuaThunk(LuaVM vm, IntPtr L);

/// <summary>
/// Every Lua-callable C# function of the process, by number. Lua holds a C closure of the one
/// dispatcher with the number (and the VM's slot) as its upvalue.
/// </summary>
internal static unsafe class Thunks
{
    private static LuaThunk[] s_items = new LuaThunk[256];
    private static string[] s_names = new string[256];
    private static int s_count;
    private static readonly object s_lock = new();

    public static readonly IntPtr Dispatcher = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch;

    public static int Register(string name, LuaThunk thunk)
    {
        lock (s_lock)
        {
            if (s_count == s_items.Length)
            {
                var items = s_items;
                var names = s_names;
                Array.Resize(ref items, items.Length * 2);
                Array.Resize(ref names, names.Length * 2);
                s_names = names;
                s_items = items; // published after the copy is complete
            }
            s_names[s_count] = name;
            s_items[s_count] = thunk;
            return s_count++;
        }
    }

    /// <summary>
    /// Registers a thunk that is built on its first call: binding a type then costs no compilation
    /// for members scripts never use.
    /// </summary>
    public static int RegisterLazy(string name, Func<LuaThunk> build)
    {
        int id = -1;
        id = Register(name, (vm, L) =>
        {
            var real = build();
            s_items[id] = real;
            return real(vm, L);
        });
        return id;
    }

    public static string NameOf(int id) => s_names[id];

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dispatch(IntPtr L)
    {
        long code = 0;
        try
        {
            code = (long)LuaApi.lua_tonumber(L, LuaApi.UpvalueIndex(1));
            var vm = LuaVM.FromSlot((int)(code & 0xFF));
            // Calls back into Lua from here must use the calling thread's stack.
            var outer = vm.L;
            vm.L = L;
            vm.CallDepth++;
            try { return s_items[code >> 8](vm, L); }
            finally
            {
                vm.CallDepth--;
                vm.L = outer;
            }
        }
        catch (Exception e)
        {
            return PushError(L, ErrorText((int)(code >> 8), e));
        }
    }

    /// <summary>What the script sees of an exception thrown under <paramref name="id"/>.</summary>
    private static string ErrorText(int id, Exception e)
    {
        try
        {
            switch (e)
            {
                case LuaArgumentException or LuaError:
                    return e.Message;
                case LuaScriptException lse:
                    // A Lua error from a callback: keep its own traceback in the text going up.
                    return lse.LuaTraceback.Length == 0 ? lse.Message : lse.Message + "\n" + lse.LuaTraceback;
                default:
                    LuaLog.Debug($"{NameOf(id)} threw {e}");
                    return $"{NameOf(id)}: {e.GetType().Name}: {e.Message}";
            }
        }
        catch
        {
            return "C# function failed";
        }
    }

    /// <summary>Pushes the error marker and the message; the Lua wrapper raises them.</summary>
    internal static int PushError(IntPtr L, string message)
    {
        try
        {
            LuaApi.lua_pushlightuserdata(L, LuaVM.ErrorMarker);
            LuaApi.PushString(L, message);
            return 2;
        }
        catch
        {
            return 0;
        }
    }

    /// <summary>Pushes a C closure of the dispatcher for thunk <paramref name="id"/> in <paramref name="vm"/>.</summary>
    public static void PushClosure(LuaVM vm, IntPtr L, int id)
    {
        LuaApi.lua_pushnumber(L, ((long)id << 8) | (long)vm.Slot);
        LuaApi.lua_pushcclosure(L, Dispatcher, 1);
    }
}

/// <summary>A wrong argument from a script; its message is what the script sees.</summary>
internal sealed class LuaArgumentException(string message) : Exception(message);
