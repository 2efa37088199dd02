namespace KilnEngine;

/// <summary>
/// Work that ends later (a web request, a load). Completion is always observed on the main thread:
/// <see cref="Completed"/> is raised there, and a handler added after completion runs at once.
/// </summary>
public abstract class AsyncOperation : IYieldCondition
{
    Action<AsyncOperation>? m_completed;

    public bool IsDone { get; private set; }

    /// <summary>0..1.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    public bool KeepWaiting => !IsDone;

    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) Invoke(value);
            else m_completed += value;
        }
        remove => m_completed -= value;
    }

    /// <summary>Marks the operation done and raises <see cref="Completed"/>; main thread only.</summary>
    protected void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        var handlers = m_completed;
        m_completed = null;
        if (handlers is null) return;
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList()) Invoke(h);
    }

    void Invoke(Action<AsyncOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}
