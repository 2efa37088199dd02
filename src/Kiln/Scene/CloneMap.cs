namespace KilnEngine;

/// <summary>Original-to-copy map of one instantiate: nodes and components of the cloned hierarchy.</summary>
public sealed class CloneMap
{
    readonly Dictionary<KilnObject, KilnObject> m_map = new(ReferenceEqualityComparer.Instance);

    internal void Add(KilnObject original, KilnObject copy) => m_map[original] = copy;

    /// <summary>The copy of <paramref name="original"/> when it is part of the cloned hierarchy; otherwise the original itself.</summary>
    public T Map<T>(T original) where T : KilnObject => m_map.TryGetValue(original, out var copy) ? (T)copy : original;

    internal object? MapValue(object? value) => value is KilnObject k && m_map.TryGetValue(k, out var copy) ? copy : value;
}
