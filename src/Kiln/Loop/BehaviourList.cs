using System.Collections.Concurrent;
using System.Reflection;

namespace KilnEngine;

/// <summary>
/// Behaviours in registration order, with cheap removal (a hole, compacted later) so that the per-frame
/// dispatch is a plain array walk.
/// </summary>
internal sealed class BehaviourList
{
    Behaviour?[] m_items = new Behaviour?[64];
    Behaviour?[]? m_walked; // the array a dispatch walks: when Add grows the list meanwhile, removals must reach it too
    int m_count, m_holes;
    readonly Func<Behaviour, int> m_getSlot;
    readonly Action<Behaviour, int> m_setSlot;

    public BehaviourList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot) { m_getSlot = getSlot; m_setSlot = setSlot; }

    public int Count => m_count;

    public void Add(Behaviour b)
    {
        if (m_count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        m_setSlot(b, m_count);
        m_items[m_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int slot = m_getSlot(b);
        if (slot < 0 || slot >= m_count || !ReferenceEquals(m_items[slot], b)) return;
        m_items[slot] = null;
        if (m_walked is not null && slot < m_walked.Length) m_walked[slot] = null;
        m_setSlot(b, -1);
        m_holes++;
    }

    /// <summary>Starts a dispatch: the items to walk up to <see cref="Count"/>, with no holes left from before.</summary>
    public Behaviour?[] BeginWalk()
    {
        Compact();
        return m_walked = m_items;
    }

    public void EndWalk() => m_walked = null;

    /// <summary>Closes the holes; only between dispatches, as it moves items.</summary>
    void Compact()
    {
        if (m_holes == 0) return;
        int w = 0;
        for (int r = 0; r < m_count; r++)
        {
            var b = m_items[r];
            if (b is null) continue;
            if (w != r) { m_items[w] = b; m_setSlot(b, w); }
            w++;
        }
        Array.Clear(m_items, w, m_count - w);
        m_count = w;
        m_holes = 0;
    }

    static readonly ConcurrentDictionary<(Type, string), bool> s_overrides = new();

    /// <summary>Whether <paramref name="type"/> overrides the named hook of <see cref="Behaviour"/>.</summary>
    public static bool Overrides(Type type, string hook) => s_overrides.GetOrAdd((type, hook), static key =>
    {
        var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    });
}
