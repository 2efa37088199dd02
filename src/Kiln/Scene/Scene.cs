namespace KilnEngine;

/// <summary>A loaded scene: a named list of root nodes.</summary>
public sealed class Scene
{
    readonly List<Node> m_roots = new();

    internal Scene(string name, int handle) { Name = name; Handle = handle; }

    public string Name { get; }

    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>True for the hidden scene that holds loaded templates: its nodes never run and are never found.</summary>
    public bool HoldsAssets { get; internal init; }

    public IReadOnlyList<Node> Roots => m_roots;

    internal void AddRoot(Node node)
    {
        node.Scene = this;
        if (!m_roots.Contains(node)) m_roots.Add(node);
    }

    internal void RemoveRoot(Node node) => m_roots.Remove(node);

    internal int RootIndexOf(Node node) => m_roots.IndexOf(node);

    internal void SetRootIndex(Node node, int index)
    {
        m_roots.Remove(node);
        m_roots.Insert(Math.Clamp(index, 0, m_roots.Count), node);
    }

    public override string ToString() => Name;
}
