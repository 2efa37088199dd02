/*
 * Turns a Lua function into a host delegate of a requested type by compiling expression trees.
 * Create finds the type's factory, building it on first use, and applies it to the function. The
 * delegate it returns packs its arguments into an object array and hands them to
 * LuaFunction.InvokeFromHost.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace KilnEngine.Scripting.Binding;

/// <summary>
/// Host delegates that call a Lua function. One compiled factory per delegate type; the delegate holds the
/// function, so the function lives as long as the host keeps the delegate.
/// </summary>
static class DelegateFactory
{
    static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();
    static readonly MethodInfo s_invoke = typeof(LuaFunction).GetMethod(nameof(LuaFunction.InvokeFromHost))!;

    public static Delegate Create(Type delegateType, LuaFunction fn) => s_factories.GetOrAdd(delegateType, Build)(fn);

    static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new NotSupportedException(delegateType.Name);
        // Arguments travel as converted copies in an object array, so nothing written to a
        // by-reference parameter could reach the caller.
        if (invoke.GetParameters().Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException($"Failed to bind script function as '{delegateType.Name}': by-reference parameters are not supported.");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        var ret = invoke.ReturnType;
        // A void delegate passes a null type and drops the result; one returning int passes
        // typeof(int) and converts the result to int.
        Expression call = Expression.Call(fn, s_invoke, Expression.Constant(ret == typeof(void) ? null : ret, typeof(Type)), args);
        if (ret != typeof(void)) call = Expression.Convert(call, ret);
        var inner = Expression.Lambda(delegateType, call, ps);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Convert(inner, typeof(Delegate)), fn).Compile();
    }
}
