/*
 * Builds expression trees that read arguments from the Lua stack, call or access a C# member and
 * push its result, then compiles them to delegates. Method, Constructor, Getter and Setter each
 * assemble one kind of thunk from the same parts: ReadSelf and ReadArgs or ReadArg for input, and
 * PushResult for output. The types are examined while compiling, so the thunk holds only the
 * chosen Conv calls. Each thunk returns the number of values it pushed.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Quennbrook.Lua.Binding;

/// <summary>
/// Compiles one member into a <see cref="LuaThunk"/>: typed argument reads, a direct call and a
/// typed push of the result. Runs once per member; calls through it use no reflection.
/// </summary>
internal static class ThunkCompiler
{
    /// <summary>
    /// Expression trees match parameters by instance, not by name, so the bodies and the lambdas
    /// must use these same two objects.
    /// </summary>
    private static readonly ParameterExpression Vm = Expression.Parameter(typeof(LuaVM), "vm");
    private static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");

    /// <summary>
    /// Looks up by name alone, so a helper used here must be public and have no overloads in Conv;
    /// a missing one fails while the thunk is compiled.
    /// </summary>
    private static MethodInfo ConvMethod(string name) =>
        typeof(Conv).GetMethod(name, BindingFlags.Public | BindingFlags.Static) ?? throw new MissingMethodException(nameof(Conv), name);

    /// <summary>
    /// Self takes stack position 1 for instance methods, so their parameters start at 2. The bytes
    /// flag applies to the result and to all byte-array parameters.
    /// </summary>
    public static LuaThunk Method(MethodInfo m, BoundMember member, bool bytes)
    {
        int first = m.IsStatic ? 1 : 2;
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        Expression? self = m.IsStatic ? null : ReadSelf(m.DeclaringType!, member);
        var args = ReadArgs(m.GetParameters(), first, member, bytes, locals, body);
        Expression call = Expression.Call(self, m, args);
        body.AddRange(PushResult(call, m.ReturnType, bytes));
        return Expression.Lambda<LuaThunk>(Expression.Block(locals, body), Vm, L).Compile();
    }

    /// <summary>
    /// Without a ConstructorInfo the type is created by its default construction and no arguments
    /// are read, which covers structs that declare no constructor. The new object is boxed if
    /// needed and pushed as the single result.
    /// </summary>
    public static LuaThunk Constructor(Type type, ConstructorInfo? c, BoundMember member, bool bytes)
    {
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        Expression make = c == null
            ? Expression.New(type)
            : Expression.New(c, ReadArgs(c.GetParameters(), 1, member, bytes, locals, body));
        body.Add(Expression.Call(ConvMethod(nameof(Conv.PushAny)), Vm, L, Expression.Convert(make, typeof(object))));
        body.Add(Expression.Constant(1));
        return Expression.Lambda<LuaThunk>(Expression.Block(locals, body), Vm, L).Compile();
    }

    /// <summary>
    /// Expects either a property or a field. The accessor decides whether a property is static, and
    /// a static member reads no self.
    /// </summary>
    public static LuaThunk Getter(PropertyInfo? p, FieldInfo? f, BoundMember member, bool bytes)
    {
        Type declaring = (p?.DeclaringType ?? f!.DeclaringType)!;
        bool isStatic = p != null ? p.GetGetMethod()!.IsStatic : f!.IsStatic;
        Expression? self = isStatic ? null : ReadSelf(declaring, member);
        Expression value;
        // A const field has no storage to read at run time, so its value is built into the thunk.
        if (f is { IsLiteral: true }) value = Expression.Constant(f.GetValue(null), f.FieldType);
        else value = p != null ? Expression.Property(self, p) : Expression.Field(self, f!);
        var body = PushResult(value, p?.PropertyType ?? f!.FieldType, bytes);
        return Expression.Lambda<LuaThunk>(Expression.Block(body), Vm, L).Compile();
    }

    /// <summary>
    /// Expects either a property or a field, like Getter, and returns 0 because an assignment
    /// leaves nothing on the stack.
    /// </summary>
    public static LuaThunk Setter(PropertyInfo? p, FieldInfo? f, BoundMember member, bool bytes)
    {
        Type declaring = (p?.DeclaringType ?? f!.DeclaringType)!;
        bool isStatic = p != null ? p.GetSetMethod()!.IsStatic : f!.IsStatic;
        Type valueType = p?.PropertyType ?? f!.FieldType;
        Expression? self = isStatic ? null : ReadSelf(declaring, member);
        // The value is the second Lua argument for instances and statics alike (self or the class table first).
        var value = ReadArg(valueType, 2, member, bytes);
        Expression target = p != null ? Expression.Property(self, p) : Expression.Field(self, f!);
        var body = Expression.Block(Expression.Assign(target, value), Expression.Constant(0));
        return Expression.Lambda<LuaThunk>(body, Vm, L).Compile();
    }

    /// <summary>
    /// Conv.Self checks the type of stack position 1 first, so a wrong self raises an argument
    /// error that names the member rather than a cast failure here.
    /// </summary>
    private static Expression ReadSelf(Type declaring, BoundMember member)
    {
        var obj = Expression.Call(ConvMethod(nameof(Conv.Self)), Vm, L, Expression.Constant(declaring, typeof(Type)), Expression.Constant(member));
        // Unbox keeps struct setters writing into the boxed copy Lua holds.
        return declaring.IsValueType ? Expression.Unbox(obj, declaring) : Expression.Convert(obj, declaring);
    }

    /// <summary>
    /// Returns one expression per parameter, to be placed straight into the call. Anything that has
    /// to run before the call is added to body, and its variables to locals, so the caller must put
    /// both in the block ahead of the call.
    /// </summary>
    private static Expression[] ReadArgs(ParameterInfo[] ps, int first, BoundMember member, bool bytes,
        List<ParameterExpression> locals, List<Expression> body)
    {
        var args = new Expression[ps.Length];
        ParameterExpression? top = null;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            int idx = first + i;
            bool pBytes = bytes || p.IsDefined(typeof(LuaBytesAttribute), true);
            if (p.IsDefined(typeof(ParamArrayAttribute), false))
            {
                // Conv.Rest gathers everything from this position to the top of the stack, giving
                // an empty array when nothing is left.
                var elem = p.ParameterType.GetElementType()!;
                args[i] = Expression.Convert(
                    Expression.Call(ConvMethod(nameof(Conv.Rest)), Vm, L, Expression.Constant(idx), Expression.Constant(elem, typeof(Type)), Expression.Constant(member)),
                    p.ParameterType);
                continue;
            }
            var read = ReadArg(p.ParameterType, idx, member, pBytes);
            if (p.HasDefaultValue || p.IsOptional)
            {
                // The stack top is read once, and only in thunks that have an optional parameter.
                if (top == null)
                {
                    top = Expression.Variable(typeof(int), "top");
                    locals.Add(top);
                    body.Add(Expression.Assign(top, Expression.Call(ConvMethod(nameof(Conv.Top)), L)));
                }
                // An optional parameter without a stored default, or with a null one, gets the
                // default value of its type, since a null constant could not be converted to a
                // struct.
                object? def = p.HasDefaultValue ? p.DefaultValue : null;
                Expression defExpr = def == null
                    ? Expression.Default(p.ParameterType)
                    : Expression.Convert(Expression.Constant(def), p.ParameterType);
                // The default replaces a missing argument, not an explicit nil. For a static f(int
                // a, int b = 5), f(1) has top 1, so position 2 is absent and b is 5; f(1, nil) has
                // top 2, so nil is read and raises a bad-argument error.
                read = Expression.Condition(Expression.LessThanOrEqual(Expression.Constant(idx), top), read, defExpr);
            }
            args[i] = read;
        }
        return args;
    }

    /// <summary>
    /// Overloads scores with the same list of types; keep the two in step, or an overload may be
    /// chosen on terms its thunk does not follow.
    /// </summary>
    private static bool IsIntegral(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(char);

    /// <summary>
    /// Classes that arrive as userdata. The excluded ones can be made from other Lua values such as
    /// strings, tables or functions, so they go through the general conversion.
    /// </summary>
    private static bool IsPlainClass(Type t) =>
        t.IsClass && t != typeof(string) && t != typeof(object) && !t.IsArray
        && !typeof(Delegate).IsAssignableFrom(t) && !typeof(LuaReference).IsAssignableFrom(t)
        && !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) && !LuaVM.IsBuildableDictionary(t);

    /// <summary>
    /// Picks the most specific reader, with Conv.Typed as the fallback for enums, nullables,
    /// interfaces, delegates and collections. Integers are cut toward zero and then narrowed
    /// without an overflow check: 2.9 reads as 2, and 300 for a byte becomes 44.
    /// </summary>
    private static Expression ReadArg(Type t, int idx, BoundMember member, bool bytes)
    {
        var i = Expression.Constant(idx);
        var m = Expression.Constant(member);
        if (t == typeof(double)) return Expression.Call(ConvMethod(nameof(Conv.Number)), L, i, m);
        if (t == typeof(float)) return Expression.Convert(Expression.Call(ConvMethod(nameof(Conv.Number)), L, i, m), t);
        if (IsIntegral(t)) return Expression.Convert(Expression.Call(ConvMethod(nameof(Conv.Integer)), L, i, m), t);
        if (t == typeof(bool)) return Expression.Call(ConvMethod(nameof(Conv.Boolean)), L, i, m);
        if (t == typeof(string)) return Expression.Call(ConvMethod(nameof(Conv.String)), L, i, m);
        if (t == typeof(byte[]) && bytes) return Expression.Call(ConvMethod(nameof(Conv.Bytes)), L, i, m);
        if (t == typeof(object)) return Expression.Call(ConvMethod(nameof(Conv.Any)), Vm, L, i);
        if (Values.LuaValueTypes.Find(t) != null)
            return Expression.Call(ConvMethod(nameof(Conv.Value)).MakeGenericMethod(t), L, i, m);
        if (IsPlainClass(t))
            return Expression.Call(ConvMethod(nameof(Conv.Object)).MakeGenericMethod(t), Vm, L, i, m);
        return Expression.Convert(Expression.Call(ConvMethod(nameof(Conv.Typed)), Vm, L, i, Expression.Constant(t, typeof(Type)), m), t);
    }

    /// <summary>
    /// The last expression is the count of pushed values, which becomes the return value of the
    /// thunk; void members run for their effect and give 0.
    /// </summary>
    private static List<Expression> PushResult(Expression value, Type t, bool bytes)
    {
        var list = new List<Expression>();
        if (t == typeof(void))
        {
            list.Add(value);
            list.Add(Expression.Constant(0));
            return list;
        }
        // Numbers and enums all cross as doubles, so a long beyond 2^53 may lose its low digits. A
        // byte array without the bytes flag is pushed by the general conversion, not as a Lua
        // string.
        Expression push;
        if (t == typeof(double)) push = Expression.Call(ConvMethod(nameof(Conv.PushNumber)), L, value);
        else if (t == typeof(float) || IsIntegral(t))
            push = Expression.Call(ConvMethod(nameof(Conv.PushNumber)), L, Expression.Convert(value, typeof(double)));
        else if (t.IsEnum)
            push = Expression.Call(ConvMethod(nameof(Conv.PushNumber)), L,
                Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(double)));
        else if (t == typeof(bool)) push = Expression.Call(ConvMethod(nameof(Conv.PushBool)), L, value);
        else if (t == typeof(string)) push = Expression.Call(ConvMethod(nameof(Conv.PushString)), L, value);
        else if (t == typeof(byte[]) && bytes) push = Expression.Call(ConvMethod(nameof(Conv.PushBytes)), L, value);
        else if (Values.LuaValueTypes.Find(t) != null)
            push = Expression.Call(ConvMethod(nameof(Conv.PushValue)).MakeGenericMethod(t), Vm, L, value);
        else push = Expression.Call(ConvMethod(nameof(Conv.PushAny)), Vm, L, Expression.Convert(value, typeof(object)));
        list.Add(push);
        list.Add(Expression.Constant(1));
        return list;
    }
}
