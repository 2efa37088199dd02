using System.Buffers;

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
        // hooks may add or remove components and children, so each walk goes over a copy (rented: no garbage per toggle)
        var components = node.Components;
        int n = components.Count;
        var copy = ArrayPool<Component>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++) copy[i] = components[i];
            for (int i = 0; i < n; i++)
                if (copy[i] is Behaviour b) Refresh(b);
        }
        finally { ArrayPool<Component>.Shared.Return(copy, clearArray: true); }
        var children = node.Transform.Children;
        n = children.Count;
        if (n == 0) return;
        var kids = ArrayPool<Transform>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++) kids[i] = children[i];
            for (int i = 0; i < n; i++)
                if (kids[i].Node.ActiveSelf) HierarchyActiveChanged(kids[i].Node, active);
        }
        finally { ArrayPool<Transform>.Shared.Return(kids, clearArray: true); }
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
