namespace KilnEngine;

/// <summary>Waits while the predicate is true (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> predicate) : IYieldCondition
{
    public bool KeepWaiting => predicate();
}
