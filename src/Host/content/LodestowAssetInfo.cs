using KilnEngine;
using KilnEngine.Lodestow;

namespace Common.Utils;

/// <summary>
/// The one record behind every queued request for a content key: collects the callbacks, remembers the load type,
/// holds the latest content handle and counts its filings. The record is itself a refer object: the handles it
/// starts are filed under it, so releasing the record releases them.
/// </summary>
public class LodestowAssetInfo
{
    ContentHandle handler;
    object? m_boxedHandler; // the handle as the callbacks receive it, boxed once per operation rather than per callback
    List<Action<object?>>? m_spare; // the list served last time, reused for the callbacks that come next
    int refCount;

    public LodestowAssetInfo(string path, Action<object?> cb, object? refer)
    {
        Path = path;
        Refer = refer;
        CallBacks = new List<Action<object?>> { cb };
    }

    public string Path { get; }

    public object? Refer { get; }

    public LodestowAssetLoadType LoadType;

    public List<Action<object?>> CallBacks;

    public bool IsDone => handler.IsValid() && handler.IsDone;

    public int RefCount => refCount;

    /// <summary>The latest operation's handle (empty before the first start).</summary>
    public ContentHandle Handle => handler;

    public void ExecuteLoad()
    {
        switch (LoadType)
        {
            case LodestowAssetLoadType.LoadInstantiate: LoadInstantiateAsync(); break;
            case LodestowAssetLoadType.LoadAssetInstantiate: LoadAssetInstantiateAsync(); break;
            default: LoadAssetAsync(); break;
        }
    }

    public void LoadAssetAsync() => Start(ContentSystem.LoadAssetAsync<KilnObject>(Path));

    public void LoadInstantiateAsync() => Start(ContentSystem.InstantiateAsync(Path, null, false, true));

    public void LoadAssetInstantiateAsync() => Start(ContentSystem.LoadAssetAsync<KilnObject>(Path));

    void Start(ContentHandle handle)
    {
        handler = handle;
        m_boxedHandler = handle;
        handle.Completed += _ => ExecuteCallback();
        ResManager.Instance.CreateReference(handle, this);
    }

    /// <summary>Serves the pending callbacks once the latest operation is done; callbacks added meanwhile wait for the next time.</summary>
    public void ExecuteCallback()
    {
        if (!handler.IsValid() || !handler.IsDone) return;
        // The pending list is served as it stands and a fresh one takes the callbacks added meanwhile; the served
        // list becomes the next fresh one, so that a request served at once allocates no list.
        var pending = CallBacks;
        CallBacks = m_spare ?? new List<Action<object?>>();
        m_spare = null;
        try
        {
            if (LoadType == LodestowAssetLoadType.LoadAssetInstantiate)
            {
                foreach (var cb in pending)
                    cb(handler.Result is KilnObject original && original ? KilnObject.Instantiate(original) : null);
                return;
            }
            foreach (var cb in pending) cb(m_boxedHandler);
        }
        finally
        {
            pending.Clear();
            m_spare = pending;
        }
    }

    public void IncrRefCount() => refCount++;

    /// <summary>Lowers the count; at 0 a record whose load has finished releases itself (a running one is left alone).</summary>
    public void DecrRefCount()
    {
        if (refCount > 0)
        {
            refCount--;
            if (refCount > 0) return;
        }
        if (handler.IsValid() && handler.IsDone) Release();
    }

    public void Release() => ResManager.Instance.AUnload(this, false);

    public override string ToString() => Path;
}
