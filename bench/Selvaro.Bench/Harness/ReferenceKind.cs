namespace Selvaro.Bench.Harness;

/// <summary>What a ratio is measured against.</summary>
public enum ReferenceKind
{
    /// <summary>A true upper bound: the same work with less machinery, measured in the same rounds.</summary>
    Limit,

    /// <summary>A point of comparison that is no bound (a peer, or a path that may lose to the subject).</summary>
    Baseline,

    /// <summary>No reference side: a fixed figure (a time, a count) held against its goal.</summary>
    Target,
}
