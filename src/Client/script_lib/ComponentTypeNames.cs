using System.Collections.Concurrent;
using System.Reflection;
using Quennbrook.Engine;

/// <summary>
/// Component types by the names scripts pass: the program's own types first, then every type the
/// engine's registry knows (engine and UI toolkit). A name is a type's short name ("LuaPanel") or
/// its full name ("Core.Common.LuaPanel"); "Transform" names the scene object itself, which carries
/// the transform in this engine.
/// </summary>
public static class ComponentTypeNames
{
    /// <summary>The name scripts use for an object's transform.</summary>
    public const string TRANSFORM = "Transform";

    private static readonly object s_lock = new();
    private static readonly List<Assembly> s_program = new();
    private static readonly Dictionary<string, Type> s_programTypes = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type?> s_resolved = new(StringComparer.Ordinal);
    private static bool s_engineRegistered;

    static ComponentTypeNames() => AddProgramAssembly(typeof(ComponentTypeNames).Assembly);

    /// <summary>Adds an assembly whose component types come before the engine's (the desktop program adds its own).</summary>
    public static void AddProgramAssembly(Assembly assembly)
    {
        lock (s_lock)
        {
            if (s_program.Contains(assembly)) return;
            s_program.Add(assembly);
            ComponentTypes.RegisterAssembly(assembly);
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition) continue;
                s_programTypes.TryAdd(t.Name, t);
                if (t.FullName != null) s_programTypes[t.FullName] = t;
            }
            s_resolved.Clear();
        }
    }

    /// <summary>The component type called <paramref name="name"/>, <see cref="SceneObject"/> for "Transform", or none.</summary>
    public static Type? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (s_resolved.TryGetValue(name, out var known)) return known;
        Type? found;
        lock (s_lock)
        {
            if (name == TRANSFORM) found = typeof(SceneObject);
            else if (!s_programTypes.TryGetValue(name, out found))
            {
                if (!s_engineRegistered)
                {
                    // The UI toolkit's components live in their own assembly beside the engine's.
                    ComponentTypes.RegisterAssembly(typeof(Quennbrook.UI.Widget).Assembly);
                    s_engineRegistered = true;
                }
                found = ComponentTypes.Resolve(name);
            }
        }
        s_resolved[name] = found;
        return found;
    }

    /// <summary>
    /// The type for <paramref name="assembly"/> + "." + <paramref name="classname"/>. Scripts pass a
    /// namespace as the assembly ("Core.Common", "Quennbrook.UI"); an assembly's own name
    /// ("Quennbrook.Client", "Quennbrook.UI", "Quennbrook.Engine") also finds a class of it by its short name.
    /// </summary>
    public static Type? Resolve(string? assembly, string? classname)
    {
        if (string.IsNullOrEmpty(classname)) return null;
        var type = Resolve(string.IsNullOrEmpty(assembly) ? classname : assembly + "." + classname);
        if (type != null || string.IsNullOrEmpty(assembly)) return type;
        type = Resolve(classname);
        return type != null && type.Assembly.GetName().Name == assembly ? type : null;
    }
}
