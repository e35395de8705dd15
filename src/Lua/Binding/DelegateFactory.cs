using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quennbrook.Lua.Binding;

/// <summary>Builds C# delegates of any type over Lua functions; one compiled factory per delegate type.</summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunctionRef, Delegate>> s_factories = new();
    private static readonly MethodInfo s_call = typeof(LuaFunctionRef).GetMethod(nameof(LuaFunctionRef.CallForDelegate), BindingFlags.NonPublic | BindingFlags.Instance)!;

    public static Delegate Create(Type delegateType, LuaFunctionRef function) =>
        s_factories.GetOrAdd(delegateType, Build)(function);

    private static Func<LuaFunctionRef, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate");
        var fn = Expression.Parameter(typeof(LuaFunctionRef), "fn");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Type ret = invoke.ReturnType;
        Expression call = Expression.Call(fn, s_call, args, Expression.Constant(ret == typeof(void) ? null : ret, typeof(Type)));
        Expression body = ret == typeof(void) ? call : Expression.Convert(call, ret);
        var inner = Expression.Lambda(delegateType, body, ps);
        return Expression.Lambda<Func<LuaFunctionRef, Delegate>>(Expression.Convert(inner, typeof(Delegate)), fn).Compile();
    }
}
