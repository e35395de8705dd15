using System.Collections.Concurrent;
using System.Reflection;

namespace Quennbrook.Engine;

/// <summary>Marks a non-public field that scene and template files store.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SavedAttribute : Attribute;

/// <summary>Marks a public field or property that scene and template files leave out.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSavedAttribute : Attribute;

/// <summary>Component types by name, so files and scripts can add components by name.</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<FieldBinding>> s_fields = new();
    private static readonly HashSet<Assembly> s_scanned = new();

    static ComponentTypes() => RegisterAssembly(typeof(ComponentTypes).Assembly);

    /// <summary>Registers one type under its short and its full name.</summary>
    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition) return;
        s_byName.TryAdd(type.Name, type);
        if (type.FullName != null) s_byName[type.FullName] = type;
    }

    /// <summary>Registers every concrete component type of an assembly (once).</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (s_scanned)
        {
            if (!s_scanned.Add(assembly)) return;
        }
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var t in types) Register(t);
    }

    public static Type? Resolve(string name) => s_byName.TryGetValue(name, out var t) ? t : null;

    /// <summary>The stored fields of a component type, in declaration order, base types first.</summary>
    public static IReadOnlyList<FieldBinding> FieldsOf(Type type) => s_fields.GetOrAdd(type, Discover);

    private static IReadOnlyList<FieldBinding> Discover(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var list = new List<FieldBinding>();
        var seen = new HashSet<string>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags).OrderBy(f => f.MetadataToken))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotSavedAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SavedAttribute))) continue;
                if (f.Name.Contains('<') || !ValueCodec.Supports(f.FieldType)) continue;
                if (seen.Add(f.Name)) list.Add(new FieldBinding(f.Name, f.FieldType, f.GetValue, f.SetValue));
            }
            foreach (var p in t.GetProperties(flags).OrderBy(p => p.MetadataToken))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotSavedAttribute))) continue;
                var get = p.GetGetMethod(nonPublic: true);
                var set = p.GetSetMethod(nonPublic: true);
                if (get == null || set == null) continue;
                bool visible = (get.IsPublic && set.IsPublic) || p.IsDefined(typeof(SavedAttribute));
                if (!visible || !ValueCodec.Supports(p.PropertyType)) continue;
                if (seen.Add(p.Name)) list.Add(new FieldBinding(p.Name, p.PropertyType, p.GetValue, p.SetValue));
            }
        }
        return list;
    }
}

/// <summary>One stored member of a component type.</summary>
public sealed record FieldBinding(string Name, Type ValueType, Func<object?, object?> Get, Action<object?, object?> Set);
