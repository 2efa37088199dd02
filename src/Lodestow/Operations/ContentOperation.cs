namespace KilnEngine.Lodestow;

/// <summary>
/// One piece of content work (a load, an instantiation, a download). Handles count references to it; when the
/// last one is released the operation is torn down and every handle to it becomes invalid.
/// Completion is raised on the main thread; a handler added after completion runs at once.
/// </summary>
public class ContentOperation : IYieldCondition
{
    Action<ContentOperation>? m_completed;
    readonly List<(Delegate Handler, Action Invoke)> m_handleHandlers = new();
    Func<float>? m_progress;

    internal ContentOperation(string description) => Description = description;

    /// <summary>What the operation is about (a key or a path), for messages.</summary>
    public string Description { get; }

    public OperationStatus Status { get; private set; }

    public bool IsDone { get; private set; }

    public object? Result { get; private set; }

    public Exception? OperationException { get; private set; }

    /// <summary>1 only once the operation is done: work that finished off-thread is not done until the main thread hears of it.</summary>
    public float PercentComplete => IsDone ? 1f : Math.Clamp(m_progress?.Invoke() ?? 0f, 0f, AlmostDone);

    const float AlmostDone = 0.9999f;

    public bool KeepWaiting => !IsDone;

    internal int RefCount { get; private set; } = 1;

    /// <summary>Bumped on teardown so that old handles stop being valid.</summary>
    internal int Version { get; private set; }

    internal bool IsAlive => RefCount > 0;

    /// <summary>Runs once, when the last reference is released.</summary>
    internal Action? Teardown { get; set; }

    internal void SetProgress(Func<float> progress) => m_progress = progress;

    public event Action<ContentOperation> Completed
    {
        add
        {
            if (IsDone) Invoke(value);
            else m_completed += value;
        }
        remove => m_completed -= value;
    }

    public ContentHandle Handle => new(this, Version);

    /// <summary>A handle's completion handler, removable by the same delegate; runs at once when already done.</summary>
    internal void AddHandleHandler(Delegate handler, Action invoke)
    {
        if (IsDone) Invoke(_ => invoke());
        else m_handleHandlers.Add((handler, invoke));
    }

    internal void RemoveHandleHandler(Delegate handler)
    {
        int at = m_handleHandlers.FindIndex(h => h.Handler.Equals(handler));
        if (at >= 0) m_handleHandlers.RemoveAt(at);
    }

    internal void Succeed(object? result) => Finish(OperationStatus.Succeeded, result, null);

    internal void Fail(string message, Exception? inner = null) =>
        Finish(OperationStatus.Failed, null, new ContentException(message, inner));

    void Finish(OperationStatus status, object? result, Exception? error)
    {
        if (IsDone) return;
        Status = status;
        Result = result;
        OperationException = error;
        IsDone = true;
        if (error is not null) Log.Error("{0}", error.Message);
        var handlers = m_completed;
        m_completed = null;
        if (handlers is not null)
            foreach (Action<ContentOperation> h in handlers.GetInvocationList()) Invoke(h);
        var handleHandlers = m_handleHandlers.ToArray();
        m_handleHandlers.Clear();
        foreach (var (_, invoke) in handleHandlers) Invoke(_ => invoke());
    }

    internal void Acquire() => RefCount++;

    internal void Release()
    {
        if (RefCount <= 0) return;
        if (--RefCount > 0) return;
        Version++;
        var teardown = Teardown;
        Teardown = null;
        try { teardown?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    void Invoke(Action<ContentOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { Log.Exception(e); }
    }

    public override string ToString() => Description;
}
