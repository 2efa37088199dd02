namespace KilnEngine.Lodestow;

/// <summary>
/// An asynchronous bundle open. The file is read and checked on a worker thread; the request then reports 0.9 and
/// completes on the main thread once <see cref="AllowSceneActivation"/> lets it.
/// </summary>
public sealed class BundleOpenRequest : AsyncOperation
{
    volatile bool m_read;
    ContentBundle? m_pending;

    internal BundleOpenRequest(string path, Func<ContentBundle> read)
    {
        FilePath = path;
        Task.Run(() =>
        {
            ContentBundle? bundle = null;
            try { bundle = read(); }
            catch (Exception e) { Error = e.Message; }
            MainThread.Post(() =>
            {
                m_pending = bundle;
                m_read = true;
                TryFinish();
            });
        });
    }

    public string FilePath { get; }

    /// <summary>The opened bundle once done; null when the open failed.</summary>
    public ContentBundle? AssetBundle { get; private set; }

    public string? Error { get; private set; }

    /// <summary>While false the request stops at 0.9; setting it true lets it finish at the next frame.</summary>
    public bool AllowSceneActivation
    {
        get => m_allow;
        set
        {
            m_allow = value;
            if (value && m_read && !IsDone) MainThread.Post(TryFinish);
        }
    }

    bool m_allow = true;

    public override float Progress => IsDone ? 1f : m_read ? 0.9f : 0f;

    void TryFinish()
    {
        if (IsDone || !m_read || !m_allow) return;
        if (m_pending is not null) { m_pending.Register(); AssetBundle = m_pending; }
        else if (Error is not null) Log.Error("{0}", Error);
        Complete();
    }
}
