namespace KilnEngine.UI;

/// <summary>Delivers events to receivers on a node, or on the nearest ancestor that has one.</summary>
public static class UiEvents
{
    /// <summary>Calls <paramref name="call"/> on every enabled receiver of type <typeparamref name="T"/> on the node; true when there was one.</summary>
    public static bool Execute<T, TData>(Node? node, TData data, Action<T, TData> call) where T : class, IUiEventReceiver where TData : UiEventData
    {
        if (!KilnObject.IsAlive(node) || !node!.ActiveInHierarchy) return false;
        bool any = false;
        foreach (var c in node.Components.ToArray())
        {
            if (c is not T receiver || !IsLive(c)) continue;
            any = true;
            try { call(receiver, data); }
            catch (Exception e) { Log.Exception(e, c); }
        }
        return any;
    }

    /// <summary>The node itself or its nearest ancestor with an enabled receiver of type <typeparamref name="T"/>.</summary>
    public static Node? GetHandler<T>(Node? node) where T : class, IUiEventReceiver
    {
        for (var t = KilnObject.IsAlive(node) ? node!.Transform : null; t is not null; t = t.Parent)
            foreach (var c in t.Node.Components)
                if (c is T && IsLive(c)) return t.Node;
        return null;
    }

    /// <summary>Executes on the nearest handler at or above <paramref name="node"/>; returns the node that handled it.</summary>
    public static Node? ExecuteHierarchy<T, TData>(Node? node, TData data, Action<T, TData> call) where T : class, IUiEventReceiver where TData : UiEventData
    {
        var handler = GetHandler<T>(node);
        return handler is not null && Execute(handler, data, call) ? handler : null;
    }

    static bool IsLive(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;
}
