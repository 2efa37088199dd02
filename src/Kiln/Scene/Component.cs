namespace KilnEngine;

/// <summary>A part of a node. Components are created only through <see cref="Node.AddComponent(Type)"/>.</summary>
public abstract class Component : KilnObject
{
    Node? m_node;

    public Node Node => m_node ?? throw new InvalidOperationException($"Failed to use component '{GetType().Name}': it belongs to no node.");

    public Transform Transform => Node.Transform;

    public override string Name { get => m_node?.Name ?? ""; set { if (m_node is not null) m_node.Name = value; } }

    public string Tag => Node.Tag;

    internal void Attach(Node node) => m_node = node;

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => Node.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Node.GetComponentInParent<T>();

    /// <summary>
    /// Called on the copy after <see cref="KilnObject.Instantiate{T}"/> copied the fields; references to objects
    /// of the cloned hierarchy are already remapped. Override to rebuild runtime state the copy must not share.
    /// </summary>
    protected internal virtual void OnCloned(Component original, CloneMap map) { }

    protected override void OnDestroyNow()
    {
        if (m_node is not null && !m_node.IsDestroyed && this is not KilnEngine.Transform) m_node.RemoveComponent(this);
    }
}
