namespace KilnEngine.UI;

/// <summary>
/// Idle items of one template, at most <see cref="MaxCount"/> of them: a returned item beyond that is destroyed, so a
/// pool never holds more than a viewport's worth plus a margin.
/// </summary>
public sealed class ScrollItemPool<T> where T : KilnObject
{
    readonly Stack<T> m_Stack = new();
    readonly int m_Count;
    readonly Action<T>? m_OnRecycle;
    int m_UsedCount;

    public ScrollItemPool(int maxCount, Action<T>? onRecycle)
    {
        m_Count = Math.Max(0, maxCount);
        m_OnRecycle = onRecycle;
    }

    public int MaxCount => m_Count;

    public int IdleCount => m_Stack.Count;

    /// <summary>Items handed out and not yet returned.</summary>
    public int UsedCount => m_UsedCount;

    /// <summary>An idle item, or null when none is idle (items destroyed while idle are skipped).</summary>
    public T? Get()
    {
        while (m_Stack.TryPop(out var item))
        {
            if (!KilnObject.IsAlive(item)) continue;
            m_UsedCount++;
            return item;
        }
        return null;
    }

    public void Recycle(T item)
    {
        m_UsedCount--;
        if (!KilnObject.IsAlive(item)) return;
        m_OnRecycle?.Invoke(item);
        if (m_Stack.Count < m_Count) m_Stack.Push(item);
        else KilnObject.Destroy(ObjectOf(item));
    }

    /// <summary>Destroys every idle item.</summary>
    public void Purge()
    {
        while (m_Stack.TryPop(out var item)) KilnObject.Destroy(ObjectOf(item));
    }

    static KilnObject ObjectOf(T item) => item is Component c ? c.Node : item;
}
