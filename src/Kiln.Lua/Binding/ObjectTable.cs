namespace KilnEngine.Scripting.Binding;

/// <summary>
/// Host objects that Lua userdata stand for, by slot. A slot keeps its object alive until the userdata is
/// collected; the index finds the slot of an object already pushed, so the same object gives the same userdata.
/// </summary>
sealed class ObjectTable
{
    object?[] m_items = new object?[64];
    readonly Stack<int> m_free = new();
    int m_next = 1;
    readonly Dictionary<object, int> m_index = new(ReferenceEqualityComparer.Instance);

    public int Count => m_index.Count;

    public bool TryFind(object o, out int slot) => m_index.TryGetValue(o, out slot);

    public int Add(object o)
    {
        int slot;
        if (m_free.Count > 0) slot = m_free.Pop();
        else
        {
            slot = m_next++;
            if (slot == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        }
        m_items[slot] = o;
        m_index[o] = slot;
        return slot;
    }

    public object? Get(int slot) => (uint)slot < (uint)m_items.Length ? m_items[slot] : null;

    public void Release(int slot)
    {
        if ((uint)slot >= (uint)m_items.Length || m_items[slot] is not { } o) return;
        m_items[slot] = null;
        if (m_index.TryGetValue(o, out var current) && current == slot) m_index.Remove(o);
        m_free.Push(slot);
    }

    public void Clear()
    {
        Array.Clear(m_items);
        m_index.Clear();
        m_free.Clear();
        m_next = 1;
    }
}
