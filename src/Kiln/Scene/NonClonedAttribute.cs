namespace KilnEngine;

/// <summary>Marks a component field that a copy made by instantiate starts without (runtime state, caches).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute { }
