/*
 * Ties a transform, a list of components and a scene together and tells Lifecycle when activity
 * changes. The constructor builds the transform, joins the scene and then adds components, since
 * adding a behaviour can run its hooks at once and those hooks read all three. Activity is
 * computed on demand from the node's own flag, its ancestors and, at the root, the scene. Lookups
 * search the component list in order and walk the transform tree for children and parents.
 * Destruction goes from the children up to the node itself.
 */
namespace KilnEngine;

/// <summary>
/// A scene object: a name, tag, layer, active flag, one transform and its components.
/// New nodes join the active scene at the root.
/// </summary>
public sealed class Node : KilnObject
{
    readonly List<Component> m_components = new();
    bool m_activeSelf = true;

    public Node(string name = "Node") : this(name, null) { }

    public Node(string name, params Type[]? components)
    {
        Name = name;
        // One requested RectTransform type is enough to start with a RectTransform, which avoids
        // swapping the transform later.
        var wantsRect = components?.Any(t => typeof(RectTransform).IsAssignableFrom(t)) == true;
        Transform = wantsRect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        m_components.Add(Transform);
        // The scene must be set before any component is added, because ActiveInHierarchy asks a
        // root's scene whether it holds assets.
        Scene = Engine.Scenes.ActiveScene;
        Scene.AddRoot(this);
        if (components is null) return;
        // Components arrive one by one with their hooks: given A and B, A's OnCreated and
        // OnEnabled run on an active node before B exists, so A cannot find B there.
        foreach (var type in components)
            if (!typeof(Transform).IsAssignableFrom(type)) AddComponent(type);
    }

    public Transform Transform { get; private set; }

    /// <summary>The transform as a UI rectangle, or null when the node is not a UI node.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Scene Scene { get; internal set; }

    public bool ActiveSelf => m_activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => m_activeSelf && (Transform.Parent is null ? !Scene.HoldsAssets : Transform.Parent.Node.ActiveInHierarchy);

    public IReadOnlyList<Component> Components => m_components;

    /// <summary>
    /// Hooks run only if the effective state changes. Under an inactive parent, SetActive(false)
    /// just stores the flag: ActiveInHierarchy is false before and after, so Lifecycle is not
    /// called.
    /// </summary>
    public void SetActive(bool active)
    {
        if (m_activeSelf == active || IsDestroyed) return;
        bool before = ActiveInHierarchy;
        m_activeSelf = active;
        if (before != ActiveInHierarchy) Lifecycle.HierarchyActiveChanged(this, ActiveInHierarchy);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Failed to add component '{type.Name}' to '{Name}': the node was destroyed.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"Failed to add component '{type.FullName}' to '{Name}': not a concrete component type.");
        // A node has exactly one transform, so asking for a transform type returns the current one
        // if it already fits, or swaps it; none is ever added beside it.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type.IsInstanceOfType(Transform)) return Transform;
            return ReplaceTransform((Transform)Activator.CreateInstance(type)!);
        }
        var component = (Component)Activator.CreateInstance(type)!;
        component.Attach(this);
        m_components.Add(component);
        // For a behaviour on an active node, OnCreated and OnEnabled run before this method
        // returns, so values the caller sets on the result come too late for them.
        Lifecycle.ComponentAdded(component);
        return component;
    }

    Transform ReplaceTransform(Transform replacement)
    {
        var old = Transform;
        replacement.Attach(this);
        replacement.TakeOver(old);
        // The replacement takes the old transform's slot, so the component order, and with it
        // lookup order, stays the same.
        m_components[m_components.IndexOf(old)] = replacement;
        Transform = replacement;
        return replacement;
    }

    public T? GetComponent<T>() where T : class => (T?)(object?)GetComponent(typeof(T));

    public Component? GetComponent(Type type)
    {
        // The type may be a base class or an interface; the earliest match in the list wins, and
        // destroyed components still listed are passed over.
        foreach (var c in m_components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // Despite the non-null out type, the component is null when this returns false.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class => m_components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public Component[] GetComponents(Type type) => m_components.Where(c => !c.IsDestroyed && type.IsInstanceOfType(c)).ToArray();

    /// <summary>First component of the type on this node or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The recursion repeats this check on each node, so inactive branches are skipped whole,
        // and an inactive start node gives null even if it has the component.
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in Transform.Children)
            if (child.Node.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, includeInactive, result);
        return result.ToArray();

        static void Collect(Node node, bool inactive, List<T> into)
        {
            // An inactive start node yields an empty array, never null.
            if (!inactive && !node.ActiveInHierarchy) return;
            into.AddRange(node.GetComponents<T>());
            foreach (var child in node.Transform.Children) Collect(child.Node, inactive, into);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts on this node itself and ignores whether nodes are active.
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.Node.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>An active node with the name, in any loaded scene; a path "a/b" walks down from a root.</summary>
    public static Node? Find(string name) => Engine.Scenes.FindNode(name);

    public static Node? FindWithTag(string tag) => Engine.Scenes.AllNodes().FirstOrDefault(n => n.Tag == tag && n.ActiveInHierarchy);

    public static Node[] FindAllWithTag(string tag) => Engine.Scenes.AllNodes().Where(n => n.Tag == tag && n.ActiveInHierarchy).ToArray();

    internal void RemoveComponent(Component component) => m_components.Remove(component);

    protected override void OnDestroyNow()
    {
        // Children go first, while this node's components still exist. Both loops walk copies
        // because destroying a child or a component can remove it from the list being read.
        foreach (var child in Transform.Children.ToArray()) child.Node.DestroyNow();
        foreach (var c in m_components.ToArray()) c.DestroyNow();
        Transform.DetachFromParent();
        Scene.RemoveRoot(this);
    }
}
