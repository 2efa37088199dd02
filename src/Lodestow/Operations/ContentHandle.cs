namespace KilnEngine.Lodestow;

/// <summary>
/// A copyable reference to one content operation. Valid until the operation is released; the default value is
/// the empty (invalid) handle. Reading a member of an invalid handle gives the neutral value.
/// </summary>
public readonly struct ContentHandle : IEquatable<ContentHandle>, IYieldCondition
{
    readonly ContentOperation? m_op;
    readonly int m_version;

    internal ContentHandle(ContentOperation op, int version)
    {
        m_op = op;
        m_version = version;
    }

    internal ContentOperation? Operation => IsValid() ? m_op : null;

    public bool IsValid() => m_op is not null && m_op.Version == m_version && m_op.IsAlive;

    public bool IsDone => Operation?.IsDone ?? false;

    public OperationStatus Status => Operation?.Status ?? OperationStatus.None;

    public object? Result => Operation?.Result;

    public float PercentComplete => Operation?.PercentComplete ?? 0f;

    public Exception? OperationException => Operation?.OperationException;

    public string DebugName => m_op?.Description ?? "";

    public bool KeepWaiting => IsValid() && !m_op!.IsDone;

    /// <summary>Raised on the main thread when the operation ends; at once when it already has.</summary>
    public event Action<ContentHandle> Completed
    {
        add
        {
            var op = Operation ?? throw new InvalidOperationException("Failed to observe content handle: the handle is not valid.");
            var self = this;
            op.AddHandleHandler(value, () => value(self));
        }
        remove => m_op?.RemoveHandleHandler(value);
    }

    public ContentHandle<T> Convert<T>() => m_op is null ? default : new ContentHandle<T>(m_op, m_version);

    public void Release() => Operation?.Release();

    public bool Equals(ContentHandle other) => ReferenceEquals(m_op, other.m_op) && m_version == other.m_version;

    public override bool Equals(object? obj) => obj is ContentHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(m_op, m_version);

    public static bool operator ==(ContentHandle a, ContentHandle b) => a.Equals(b);

    public static bool operator !=(ContentHandle a, ContentHandle b) => !a.Equals(b);

    public override string ToString() => m_op is null ? "ContentHandle(empty)" : $"ContentHandle({m_op.Description})";
}
