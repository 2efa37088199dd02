using System.Reflection;
using System.Runtime.CompilerServices;

namespace KilnEngine.Scripting.Binding;

/// <summary>
/// The host delegates made for script functions added to events, per object, event and function, so that "-" removes
/// what "+" added. Keyed weakly by the object: a handler never keeps its object alive (the object keeps the delegate,
/// as any .NET event does). Adding the same function twice adds two delegates; each removal takes one away.
/// </summary>
sealed class EventHandlerTable
{
    readonly ConditionalWeakTable<object, Dictionary<(EventInfo, IntPtr), List<Delegate>>> m_instance = new();
    readonly Dictionary<(EventInfo, IntPtr), List<Delegate>> m_static = [];

    public void Add(object? target, EventInfo ev, IntPtr function, Delegate handler)
    {
        var handlers = target is null ? m_static : m_instance.GetOrCreateValue(target);
        if (!handlers.TryGetValue((ev, function), out var list)) handlers[(ev, function)] = list = [];
        list.Add(handler);
    }

    /// <summary>The delegate added last for this object, event and function, taken out; false when there is none.</summary>
    public bool TryTakeLast(object? target, EventInfo ev, IntPtr function, out Delegate handler)
    {
        handler = null!;
        Dictionary<(EventInfo, IntPtr), List<Delegate>>? handlers = m_static;
        if (target is not null && !m_instance.TryGetValue(target, out handlers)) return false;
        if (!handlers.TryGetValue((ev, function), out var list) || list.Count == 0) return false;
        handler = list[^1];
        list.RemoveAt(list.Count - 1);
        if (list.Count == 0) handlers.Remove((ev, function));
        return true;
    }

    public void Clear()
    {
        m_instance.Clear();
        m_static.Clear();
    }
}
