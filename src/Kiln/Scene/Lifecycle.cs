namespace KilnEngine;

/// <summary>Delivers creation, enable and disable hooks as components and nodes change state.</summary>
internal static class Lifecycle
{
    public static void ComponentAdded(Component component)
    {
        if (component is Behaviour b) Refresh(b);
    }

    /// <summary>Brings a behaviour's delivered state in line with its enabled flag and its node's activity.</summary>
    public static void Refresh(Behaviour b)
    {
        if (b.IsDestroyed) return;
        bool active = b.Node.ActiveInHierarchy;
        if (active && !b.Created)
        {
            b.Created = true;
            Guard(b, static x => x.InvokeCreated());
            if (b.IsDestroyed) return;
        }
        bool shouldLive = active && b.Enabled && b.Created && !b.DestroyScheduled;
        if (shouldLive == b.Live) return;
        b.Live = shouldLive;
        if (shouldLive)
        {
            Engine.Loop.Register(b);
            Guard(b, static x => x.InvokeEnabled());
        }
        else
        {
            Engine.Loop.Unregister(b);
            if (!active) b.StopAllTasks();
            Guard(b, static x => x.InvokeDisabled());
        }
    }

    public static void HierarchyActiveChanged(Node node, bool active)
    {
        foreach (var c in node.Components.ToArray())
            if (c is Behaviour b) Refresh(b);
        foreach (var child in node.Transform.Children.ToArray())
            if (child.Node.ActiveSelf) HierarchyActiveChanged(child.Node, active);
    }

    public static void Destroying(Behaviour b)
    {
        if (b.Live)
        {
            b.Live = false;
            Engine.Loop.Unregister(b);
            Guard(b, static x => x.InvokeDisabled());
        }
        b.StopAllTasks();
        if (b.Created) Guard(b, static x => x.InvokeDestroyed());
    }

    /// <summary>A hook that throws is logged; the engine goes on with the next one.</summary>
    public static void Guard(Behaviour b, Action<Behaviour> hook)
    {
        try { hook(b); }
        catch (Exception e) { Log.Exception(e, b); }
    }
}
