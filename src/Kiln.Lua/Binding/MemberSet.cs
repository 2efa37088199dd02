namespace KilnEngine.Scripting.Binding;

/// <summary>The members of one host type as Lua sees them: names mapped to host function numbers.</summary>
sealed class MemberSet
{
    public Dictionary<string, int> InstanceMethods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> InstanceGetters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> InstanceSetters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> StaticMethods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> StaticGetters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> StaticSetters { get; } = new(StringComparer.Ordinal);

    /// <summary>Metamethod name ("__add", ...) to host function.</summary>
    public Dictionary<string, int> Operators { get; } = new(StringComparer.Ordinal);

    public int Constructor { get; set; } = -1;

    /// <summary>The indexer (<c>obj[key]</c>) read and write, -1 when the type has none.</summary>
    public int IndexGetter { get; set; } = -1;

    public int IndexSetter { get; set; } = -1;

    /// <summary>"Name kind" lines for the surface listing.</summary>
    public SortedSet<string> Description { get; } = new(StringComparer.Ordinal);
}
