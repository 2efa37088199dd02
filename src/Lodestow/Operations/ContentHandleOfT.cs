namespace KilnEngine.Lodestow;

/// <summary>The typed view of a <see cref="ContentHandle"/>: the same operation, its result cast to <typeparamref name="T"/>.</summary>
public readonly struct ContentHandle<T> : IYieldCondition
{
    readonly ContentOperation? m_op;
    readonly int m_version;

    internal ContentHandle(ContentOperation op, int version)
    {
        m_op = op;
        m_version = version;
    }

    public ContentHandle Untyped => m_op is null ? default : new ContentHandle(m_op, m_version);

    public bool IsValid() => Untyped.IsValid();

    public bool IsDone => Untyped.IsDone;

    public OperationStatus Status => Untyped.Status;

    public T? Result => Untyped.Result is T t ? t : default;

    public float PercentComplete => Untyped.PercentComplete;

    public Exception? OperationException => Untyped.OperationException;

    public bool KeepWaiting => Untyped.KeepWaiting;

    /// <summary>Raised on the main thread when the operation ends; at once when it already has.</summary>
    public event Action<ContentHandle<T>> Completed
    {
        add
        {
            var op = Untyped.Operation ?? throw new InvalidOperationException("Failed to observe content handle: the handle is not valid.");
            var self = this;
            op.AddHandleHandler(value, () => value(self));
        }
        remove => m_op?.RemoveHandleHandler(value);
    }

    public void Release() => Untyped.Release();

    public static implicit operator ContentHandle(ContentHandle<T> handle) => handle.Untyped;
}
