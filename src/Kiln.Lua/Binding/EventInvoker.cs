/*
 * Carries out a script's subscribe and unsubscribe calls on one host event. The constructor
 * compiles both accessors into delegates, and Invoke checks the object, the operator and the
 * function before it changes anything. Adding attaches a delegate and records it in
 * env.EventHandlers; removing detaches the one recorded last for the same object, event and
 * function.
 */
using System.Linq.Expressions;
using System.Reflection;
using KilnEngine.Scripting.Native;

namespace KilnEngine.Scripting.Binding;

/// <summary>
/// An event as scripts use it: <c>obj:ev("+", fn)</c> subscribes fn, <c>obj:ev("-", fn)</c> removes one such
/// subscription, as .NET's += and -= do (static events drop the object). The delegates made for fn are remembered
/// per object, event and function, weakly by the object (<see cref="EventHandlerTable"/>).
/// </summary>
sealed class EventInvoker
{
    readonly EventInfo m_event;
    readonly string m_member;
    readonly bool m_isStatic;
    readonly Action<object?, Delegate> m_add;
    readonly Action<object?, Delegate> m_remove;

    public EventInvoker(EventInfo ev, string member)
    {
        m_event = ev;
        m_member = member;
        m_isStatic = ev.AddMethod!.IsStatic;
        m_add = Accessor(ev, ev.AddMethod!);
        m_remove = Accessor(ev, ev.RemoveMethod!);
    }

    /// <summary>
    /// Casts the handler to the event's own delegate type and the target to its declaring type; a
    /// static accessor ignores the target, which Invoke passes as null.
    /// </summary>
    static Action<object?, Delegate> Accessor(EventInfo ev, MethodInfo accessor)
    {
        var target = Expression.Parameter(typeof(object));
        var handler = Expression.Parameter(typeof(Delegate));
        var typedHandler = Expression.Convert(handler, ev.EventHandlerType!);
        Expression call = accessor.IsStatic
            ? Expression.Call(accessor, typedHandler)
            : Expression.Call(Expression.Convert(target, ev.DeclaringType!), accessor, typedHandler);
        return Expression.Lambda<Action<object?, Delegate>>(call, target, handler).Compile();
    }

    public int Invoke(LuaEnv env, IntPtr l)
    {
        // For obj:ev("+", fn) the object is at 1, "+" at 2 and fn at 3; a static event has "+" at
        // 1 and fn at 2.
        int first = m_isStatic ? 1 : 2;
        object? target = null;
        if (!m_isStatic)
        {
            target = env.ToHostObject(l, 1);
            if (target is null || !m_event.DeclaringType!.IsInstanceOfType(target))
                throw new LuaException($"'{m_member}' is an instance event: call it with ':' on a {TypeBinding.ScriptName(m_event.DeclaringType!)}");
        }
        var op = LuaApi.ToString(l, first);
        if (op is not ("+" or "-") || LuaApi.Type(l, first + 1) != LuaApi.TFunction)
            throw new LuaException($"invalid arguments to '{m_member}': \"+\" or \"-\" and a function expected");
        var function = LuaApi.ToPointer(l, first + 1);
        if (op == "+")
        {
            var handler = env.MakeDelegate(l, m_event.EventHandlerType!, first + 1);
            m_add(target, handler);
            // Recorded after the accessor returns, so an add that throws leaves no entry behind.
            env.EventHandlers.Add(target, m_event, function, handler);
        }
        else if (env.EventHandlers.TryTakeLast(target, m_event, function, out var handler))
        {
            // Removing a function with no recorded subscription skips this and raises no error.
            m_remove(target, handler);
        }
        return 0;
    }
}
