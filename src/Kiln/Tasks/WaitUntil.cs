namespace KilnEngine;

/// <summary>Waits until the predicate is true (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> predicate) : IYieldCondition
{
    public bool KeepWaiting => !predicate();
}
