/*
 * Turns a Lua function into a C# delegate of a requested type by compiling expression trees.
 * Create looks up the factory for the delegate type and hands it the function; Build makes that
 * factory on the first request. Build has a typed path for small void callbacks and a boxing path
 * for other signatures.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quennbrook.Lua.Binding;

/// <summary>Builds C# delegates of any type over Lua functions; one compiled factory per delegate type.</summary>
internal static class DelegateFactory
{
    /// <summary>
    /// Concurrent first requests for one type may both run Build, and GetOrAdd keeps one result, so
    /// Build must stay free of side effects.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaFunctionRef, Delegate>> s_factories = new();
    private static readonly MethodInfo s_call = typeof(LuaFunctionRef).GetMethod(nameof(LuaFunctionRef.CallForDelegate), BindingFlags.NonPublic | BindingFlags.Instance)!;

    // The typed calls without results, by argument count: no argument array, no boxed numbers.
    private static readonly MethodInfo[] s_invokes = Enumerable.Range(0, 4)
        .Select(n => typeof(LuaFunctionRef).GetMethods().Single(m => m.Name == nameof(LuaFunctionRef.Invoke) && m.ReturnType == typeof(void) && m.GetParameters().Length == n))
        .ToArray();

    public static Delegate Create(Type delegateType, LuaFunctionRef function) =>
        s_factories.GetOrAdd(delegateType, Build)(function);

    private static Func<LuaFunctionRef, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate");
        var fn = Expression.Parameter(typeof(LuaFunctionRef), "fn");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        // The index into s_invokes is the parameter count, 0 to 3, so a void callback with four
        // parameters goes through the object array below.
        if (invoke.ReturnType == typeof(void) && ps.Length < s_invokes.Length && ps.All(p => p.Type is { IsByRef: false, IsPointer: false, IsByRefLike: false }))
        {
            // Callbacks run every frame (list fills, timers): they should not make garbage.
            var typed = ps.Length == 0 ? s_invokes[0] : s_invokes[ps.Length].MakeGenericMethod(ps.Select(p => p.Type).ToArray());
            // The inner lambda uses fn from the outer one, so each delegate closes over its own
            // function while the compiled factory is reused.
            var direct = Expression.Lambda(delegateType, Expression.Call(fn, typed, ps), ps);
            return Expression.Lambda<Func<LuaFunctionRef, Delegate>>(Expression.Convert(direct, typeof(Delegate)), fn).Compile();
        }
        // Arguments are boxed into an array, and the wanted result type goes along as a constant,
        // null for void.
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Type ret = invoke.ReturnType;
        Expression call = Expression.Call(fn, s_call, args, Expression.Constant(ret == typeof(void) ? null : ret, typeof(Type)));
        Expression body = ret == typeof(void) ? call : Expression.Convert(call, ret);
        var inner = Expression.Lambda(delegateType, body, ps);
        return Expression.Lambda<Func<LuaFunctionRef, Delegate>>(Expression.Convert(inner, typeof(Delegate)), fn).Compile();
    }
}
