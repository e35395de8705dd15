using System.Reflection;
using Quennbrook.Lua.Binding;

namespace Quennbrook.Lua;

/// <summary>
/// The list of C# types scripts can reach by their namespace path ("SceneLib.MapTerrain").
/// Hosts register types here; every VM a client starts binds the whole list.
/// </summary>
public static class LuaExposure
{
    private static readonly List<(Type Type, string Path)> s_types = new();
    private static readonly object s_lock = new();

    /// <summary>The exposed types and their Lua paths, in registration order.</summary>
    public static IReadOnlyList<(Type Type, string Path)> Registered
    {
        get { lock (s_lock) return s_types.ToArray(); }
    }

    /// <summary>The first exposed type at <paramref name="luaPath"/> that <paramref name="match"/> accepts, without copying the list (scripts look types up by name every frame).</summary>
    public static Type? Find(string luaPath, Func<Type, bool> match)
    {
        lock (s_lock)
        {
            foreach (var (type, path) in s_types)
                if (path == luaPath && match(type)) return type;
        }
        return null;
    }

    /// <summary>The Lua path of a type: its namespace and name, nested types under their outer type.</summary>
    public static string DefaultPath(Type type) =>
        (type.FullName ?? type.Name).Replace('+', '.');

    /// <summary>Exposes <paramref name="type"/> at <paramref name="luaPath"/> (default: its full name).</summary>
    public static void Register(Type type, string? luaPath = null)
    {
        if (type.IsGenericTypeDefinition) throw new ArgumentException($"open generic type {type} cannot be exposed");
        string path = luaPath ?? DefaultPath(type);
        lock (s_lock)
        {
            s_types.RemoveAll(t => t.Type == type);
            s_types.Add((type, path));
        }
    }

    public static void Register<T>(string? luaPath = null) => Register(typeof(T), luaPath);

    /// <summary>
    /// Exposes every public type of <paramref name="assembly"/> in namespace <paramref name="ns"/>
    /// (and its sub-namespaces when asked); "" is the global namespace. Returns how many were added.
    /// </summary>
    public static int RegisterNamespace(Assembly assembly, string ns, bool includeSubNamespaces = false)
    {
        int n = 0;
        foreach (var t in assembly.GetExportedTypes())
        {
            if (t.IsGenericTypeDefinition || t.IsDefined(typeof(LuaHiddenAttribute), false)) continue;
            if (typeof(Attribute).IsAssignableFrom(t)) continue;
            string tns = t.Namespace ?? string.Empty;
            bool match = tns == ns || (includeSubNamespaces && (ns.Length == 0 || tns.StartsWith(ns + ".", StringComparison.Ordinal)));
            if (!match) continue;
            Register(t);
            n++;
        }
        return n;
    }

    public static void Unregister(Type type)
    {
        lock (s_lock) s_types.RemoveAll(t => t.Type == type);
    }

    /// <summary>Empties the list (tests).</summary>
    public static void Clear()
    {
        lock (s_lock) s_types.Clear();
    }

    /// <summary>
    /// Compiles every member of <paramref name="type"/> as scripts would reach it, now rather than at
    /// each member's first call; returns how many. A member that cannot be bound fails here.
    /// </summary>
    public static int CompileAll(Type type) => TypeBinding.For(type).CompileAll();

    /// <summary>Binds every registered type into <paramref name="vm"/>.</summary>
    public static void BindAll(LuaVM vm)
    {
        foreach (var (type, path) in Registered) vm.Expose(type, path);
    }
}
