namespace EndToEnd.Tests;

/// <summary>
/// Tests that drive the engine inside the test process: the engine is one per process, so they run one after the
/// other (the rest of this project starts apps in their own processes and runs in parallel).
/// </summary>
[CollectionDefinition(Name)]
public sealed class EngineInProcess
{
    public const string Name = "engine in process";
}
