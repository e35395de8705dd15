/*
 * Reflects over a C# type and sorts its public members into lists of names and thunk numbers,
 * which TypeBinder later turns into Lua tables. For returns the one cached binding of a type; its
 * constructor runs the Bind methods, which register a thunk for each member or overload group.
 * Compilation waits for the first call or for CompileAll. The lists are filled during construction
 * and then only read here, so one binding can serve several VMs.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quennbrook.Lua.Binding;

/// <summary>
/// What Lua sees of one C# type, built once per process by reflection: every member compiled to
/// a typed thunk, so a call from Lua runs no reflection.
/// </summary>
internal sealed class TypeBinding
{
    private static readonly ConcurrentDictionary<Type, TypeBinding> s_cache = new();
    /// <summary>
    /// Lets one thread build at a time. Registered thunks are never removed, so building a type
    /// twice would leave a second set of numbers behind.
    /// </summary>
    private static readonly object s_buildLock = new();

    public Type Type { get; }
    public string DisplayName { get; }
    public readonly List<(string Name, int Thunk)> StaticMethods = new();
    public readonly List<(string Name, int Thunk)> InstanceMethods = new();
    public readonly List<(string Name, int Thunk)> StaticGetters = new();
    public readonly List<(string Name, int Thunk)> StaticSetters = new();
    public readonly List<(string Name, int Thunk)> Getters = new();
    public readonly List<(string Name, int Thunk)> Setters = new();
    public readonly List<(string Name, double Value)> EnumValues = new();

    /// <summary>Operators of a value type's surface ("__add"), from its [LuaMeta] methods.</summary>
    public readonly List<(string Name, int Thunk)> Metamethods = new();
    /// <summary>
    /// -1 means that scripts cannot construct the type.
    /// </summary>
    public int Constructor { get; private set; } = -1;
    public bool IsDelegate { get; }

    public static TypeBinding For(Type type)
    {
        if (s_cache.TryGetValue(type, out var b)) return b;
        lock (s_buildLock)
        {
            // Another thread may have finished this type while the lock was awaited. The binding
            // enters the cache after its constructor returns, so the unlocked read above finds
            // only complete ones, and a constructor that throws leaves nothing cached.
            if (s_cache.TryGetValue(type, out b)) return b;
            b = new TypeBinding(type);
            s_cache[type] = b;
            return b;
        }
    }

    /// <summary>A type's name as error messages show it.</summary>
    public static string LuaNameOf(Type t)
    {
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return "number";
        // Covers the integer types and char; decimal is named above because it is not a primitive.
        if (t.IsPrimitive && t != typeof(bool) && t != typeof(IntPtr)) return "number";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string)) return "string";
        if (t == typeof(LuaFunctionRef) || typeof(Delegate).IsAssignableFrom(t)) return "function";
        if (t == typeof(LuaTableRef) || t.IsArray) return "table";
        if (t == typeof(object)) return "any";
        if (Values.LuaValueTypes.Find(t) is { } value) return value.Name;
        var n = Nullable.GetUnderlyingType(t);
        // Nullable types take the name of what they wrap, so int? reads as "number".
        if (n != null) return LuaNameOf(n);
        // Cuts the arity from a generic name: List`1 becomes List.
        return t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] : t.Name;
    }

    private TypeBinding(Type type)
    {
        Type = type;
        // A type that supplies the functions of a value kind takes that kind's name, so its
        // members' errors show the name scripts know.
        DisplayName = Values.LuaValueTypes.All.FirstOrDefault(v => v.Api == type)?.Name ?? LuaNameOf(type);
        IsDelegate = typeof(Delegate).IsAssignableFrom(type);
        if (type.IsEnum)
        {
            var under = Enum.GetUnderlyingType(type);
            // Lua gets enum members as doubles, so values beyond 2^53 may be rounded. Names that
            // share a value each get an entry.
            foreach (var name in Enum.GetNames(type))
                EnumValues.Add((name, Convert.ToDouble(Convert.ChangeType(Enum.Parse(type, name), under))));
            // Leaves the other lists empty and Constructor at -1, so an enum's class table holds
            // just its values.
            return;
        }
        BindMethods();
        BindProperties();
        BindFields();
        BindConstructors();
    }

    /// <summary>
    /// Field initializers run before the constructor body, so the list is ready when the Bind
    /// methods add to it.
    /// </summary>
    private readonly List<Action> _compileNow = new();

    /// <summary>Compiles every member's thunk now instead of at its first call (tests, warm-up).</summary>
    public int CompileAll()
    {
        // Overloads count one by one. A second run gives the same count, but thunks made through
        // Lazy are not built again.
        foreach (var compile in _compileNow) compile();
        return _compileNow.Count;
    }

    private int Lazy(string display, Func<LuaThunk> build)
    {
        // The first call and CompileAll share this Lazy, so the thunk is compiled once whichever
        // comes first, even from two threads.
        var thunk = new Lazy<LuaThunk>(build);
        _compileNow.Add(() => _ = thunk.Value);
        return Thunks.RegisterLazy(display, () => thunk.Value);
    }

    private int Overloaded(string display, Candidate[] candidates, int offset)
    {
        // The overload dispatcher is registered at once; its candidates can still be compiled one
        // by one through CompileAll.
        foreach (var c in candidates) _compileNow.Add(() => _ = c.Thunk);
        return Thunks.Register(display, Overloads.Create(candidates, display, offset));
    }

    private static bool Hidden(MemberInfo m) => m.IsDefined(typeof(LuaHiddenAttribute), true) || m.IsDefined(typeof(ObsoleteAttribute), true);

    private static bool Usable(MethodBase m)
    {
        // Lua has no way to supply type arguments, so open generic methods are left out.
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters || Hidden(m)) return false;
        // One ref, out, pointer or ref struct parameter (such as Span<T>) rules out this overload;
        // others of the same name remain.
        foreach (var p in m.GetParameters())
            if (p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike) return false;
        if (m is MethodInfo mi && (mi.ReturnType.IsByRef || mi.ReturnType.IsPointer || mi.ReturnType.IsByRefLike)) return false;
        return true;
    }

    private void BindMethods()
    {
        var flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;
        // A value type's surface: [LuaGetter] methods read as fields, [LuaMeta] ones are operators.
        var groups = new Dictionary<(string, bool), List<MethodInfo>>();
        var getters = new HashSet<string>();
        var metas = new HashSet<string>();
        foreach (var m in Type.GetMethods(flags))
        {
            // Special names include property accessors and C# operators; properties are bound
            // separately, and operators reach Lua through [LuaMeta] methods.
            if (m.IsSpecialName || !Usable(m)) continue;
            // Drops GetType, GetHashCode and Equals as declared on object. An override in another
            // class has a different declaring type and stays.
            if (m.DeclaringType == typeof(object) && m.Name != nameof(ToString)) continue;
            if (m.IsStatic && m.DeclaringType != Type) continue;
            string name = m.Name;
            // Assigns name too, so methods marked with the same metamethod name form one overload
            // group whatever their C# names.
            if (m.GetCustomAttribute<Values.LuaMetaAttribute>() is { } meta) metas.Add(name = meta.Name);
            else if (m.IsDefined(typeof(Values.LuaGetterAttribute))) getters.Add(name);
            // Static and instance methods of one name stay apart because their arguments start at
            // different positions.
            var key = (name, m.IsStatic);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
            // An override and its base method are one member.
            if (list.Exists(x => SameSignature(x, m))) continue;
            list.Add(m);
        }
        foreach (var ((name, isStatic), list) in groups)
        {
            string display = $"{DisplayName}.{name}";
            // An instance call has the object at argument 1: in obj:Add(5) the 5 is argument 2,
            // hence an offset of 1.
            int offset = isStatic ? 0 : 1;
            var member = new BoundMember(display, offset);
            var candidates = list.Select(m => new Candidate(m.GetParameters(), () => ThunkCompiler.Method(m, member, BytesOn(m)), offset)).ToArray();
            // A single candidate skips overload selection and becomes the thunk itself.
            int id = candidates.Length == 1
                ? Lazy(display, () => candidates[0].Thunk)
                : Overloaded(display, candidates, offset);
            // The marks are looked up by name and come before the static test, so a static
            // [LuaGetter] method lands in Getters, where the value is its first argument.
            var target = metas.Contains(name) ? Metamethods : getters.Contains(name) ? Getters : isStatic ? StaticMethods : InstanceMethods;
            target.Add((name, id));
        }
    }

    /// <summary>
    /// Compares parameter types only; the caller has already grouped by name, and the return type
    /// plays no part.
    /// </summary>
    private static bool SameSignature(MethodInfo a, MethodInfo b)
    {
        var pa = a.GetParameters();
        var pb = b.GetParameters();
        if (pa.Length != pb.Length) return false;
        for (int i = 0; i < pa.Length; i++)
            if (pa[i].ParameterType != pb[i].ParameterType) return false;
        return true;
    }

    /// <summary>
    /// The attribute may also sit on a method's return value.
    /// </summary>
    private static bool BytesOn(MemberInfo m) =>
        m.IsDefined(typeof(LuaBytesAttribute), true) ||
        (m is MethodInfo mi && mi.ReturnParameter.IsDefined(typeof(LuaBytesAttribute), true));

    private void BindProperties()
    {
        foreach (var p in Type.GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length > 0 || Hidden(p) || p.PropertyType.IsByRefLike || p.PropertyType.IsPointer) continue;
            // Both calls return public accessors only, so a property with a private setter is
            // read-only in Lua. At least one is non-null, since the search asks for public
            // properties.
            var get = p.GetGetMethod();
            var set = p.GetSetMethod();
            bool isStatic = (get ?? set)!.IsStatic;
            if (isStatic && p.DeclaringType != Type) continue;
            bool bytes = BytesOn(p);
            string display = $"{DisplayName}.{p.Name}";
            if (get != null)
                (isStatic ? StaticGetters : Getters).Add((p.Name, Lazy(display, () => ThunkCompiler.Getter(p, null, new BoundMember(display, 1), bytes))));
            // A struct in Lua is a copy: writing its members would be lost, so they are read-only.
            if (set != null && !(Type.IsValueType && !isStatic))
                (isStatic ? StaticSetters : Setters).Add((p.Name, Lazy(display, () => ThunkCompiler.Setter(p, null, new BoundMember(display, 1), bytes))));
        }
    }

    private void BindFields()
    {
        foreach (var f in Type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance))
        {
            if (Hidden(f) || f.FieldType.IsByRefLike || f.FieldType.IsPointer) continue;
            if (f.IsStatic && f.DeclaringType != Type) continue;
            bool bytes = BytesOn(f);
            string display = $"{DisplayName}.{f.Name}";
            (f.IsStatic ? StaticGetters : Getters).Add((f.Name, Lazy(display, () => ThunkCompiler.Getter(null, f, new BoundMember(display, 1), bytes))));
            // Constants and readonly fields get a getter but no setter, as do instance fields of a
            // struct, which Lua holds as a copy.
            if (!f.IsInitOnly && !f.IsLiteral && !(Type.IsValueType && !f.IsStatic))
                (f.IsStatic ? StaticSetters : Setters).Add((f.Name, Lazy(display, () => ThunkCompiler.Setter(null, f, new BoundMember(display, 1), bytes))));
        }
    }

    private void BindConstructors()
    {
        // Interfaces and static classes count as abstract too.
        if (Type.IsAbstract || IsDelegate) return;
        string display = $"{DisplayName}.New";
        var member = new BoundMember(display, 0);
        var ctors = Type.GetConstructors().Where(c => Usable(c)).ToList();
        var candidates = ctors.Select(c => new Candidate(c.GetParameters(), () => ThunkCompiler.Constructor(Type, c, member, BytesOn(c)), 0)).ToList();
        // Reflection does not list a struct's implicit parameterless constructor, so a candidate
        // with no ConstructorInfo stands for it.
        if (Type.IsValueType && !ctors.Any(c => c.GetParameters().Length == 0))
            candidates.Insert(0, new Candidate(Array.Empty<ParameterInfo>(), () => ThunkCompiler.Constructor(Type, null, member, false), 0));
        // Constructor stays -1, and BindClass then adds no New.
        if (candidates.Count == 0) return;
        var only = candidates[0];
        Constructor = candidates.Count == 1
            ? Lazy(display, () => only.Thunk)
            : Overloaded(display, candidates.ToArray(), 0);
    }
}
