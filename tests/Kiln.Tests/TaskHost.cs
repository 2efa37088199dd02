namespace KilnEngine.Tests;

/// <summary>An empty behaviour that owns frame tasks in tests.</summary>
public sealed class TaskHost : Behaviour { }
