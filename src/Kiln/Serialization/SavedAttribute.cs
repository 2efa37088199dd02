namespace KilnEngine;

/// <summary>Marks a non-public field or property that documents save and load (public fields always are).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SavedAttribute : Attribute { }
