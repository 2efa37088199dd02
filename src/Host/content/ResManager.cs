using System.Collections;
using System.Runtime.InteropServices;
using Common.Template;
using KilnEngine;
using KilnEngine.Lodestow;

namespace Common.Utils;

/// <summary>
/// The one entry point for content by key. Loads are filed under refer objects (any object; texts compare by
/// their characters) and released together by <see cref="AUnload"/>. The script-facing queued requests share one
/// <see cref="LodestowAssetInfo"/> per key and start at most <see cref="MaxStartsPerFrame"/> loads per frame.
/// </summary>
public partial class ResManager : Singleton<ResManager>
{
    public const string StrNoRefer = "NoRefer";
    public const string LodestowCacheDataFolder = "{KilnEngine.Application.persistentDataPath}/com.kiln.lodestow/";
    public const int MaxStartsPerFrame = 100;

    /// <summary>Answer sprite atlas requests synchronously.</summary>
    public bool Sync = true;

    Dictionary<string, AssetInfo> _dicAssetInfo = new();
    Dictionary<object, List<ContentHandle>> m_dictObjectAssets = new();
    List<ContentHandle> m_listGlobalAssets = new();
    Dictionary<string, IResourceLocation>? m_assetBundleMap;
    readonly Dictionary<string, uint> m_assetBundleCrcMap = new();
    readonly Dictionary<object, List<LodestowAssetInfo>> m_dictReferAssetInfo = new();
    readonly Dictionary<string, LodestowAssetInfo> m_dictLodestowAssetInfo = new();
    LodestowAssetInfo? m_lastFound; // see FindRecord
    // emptied filing lists for the next refer objects: an owner that files one load and releases it soon (an effect's
    // source, a short-lived view) then costs no list
    readonly Stack<List<LodestowAssetInfo>> m_spareReferLists = new();
    const int SpareReferLists = 64, SpareReferListCapacity = 8;

    /// <summary>Records whose load <see cref="OnUpdate"/> is to start, oldest first; a record may stand here more than once.</summary>
    public Queue<LodestowAssetInfo> WaitPool = new();

    int m_lowSpriteAtlasQualityLevel = 1;

    protected override void Init()
    {
        _dicAssetInfo = new Dictionary<string, AssetInfo>();
        m_dictObjectAssets = new Dictionary<object, List<ContentHandle>>();
        m_listGlobalAssets = new List<ContentHandle>();
        m_lowSpriteAtlasQualityLevel = 1;
        RegisterSpriteAtlasHandler();
        Engine.WorldReset += ForgetWorld;
    }

    // A fresh engine world (tests) has no content loaded: start over as a new instance would.
    void ForgetWorld()
    {
        Sync = true;
        _dicAssetInfo.Clear();
        m_dictObjectAssets.Clear();
        m_listGlobalAssets.Clear();
        m_assetBundleMap = null;
        m_dictReferAssetInfo.Clear();
        m_dictLodestowAssetInfo.Clear();
        m_lastFound = null;
        WaitPool.Clear();
        m_lowSpriteAtlasQualityLevel = 1;
    }

    // ---- queued requests ----

    public void LuaAPI_ALoadSync(string _path, object? _refer, Action<ContentHandle>? _action) =>
        Request(_path, _refer, LodestowAssetLoadType.LoadAsset, HandleCallback(_action));

    public void LuaAPI_AInstantiateSync(string _path, object? _refer, Action<ContentHandle>? _action) =>
        Request(_path, _refer, LodestowAssetLoadType.LoadInstantiate, HandleCallback(_action));

    public void LuaAPI_AInstantiateObjectSync(string _path, Action<KilnObject?>? _action) =>
        Request(_path, StrNoRefer, LodestowAssetLoadType.LoadAssetInstantiate, ObjectCallback(_action));

    public void LuaAPI_AInstantiateObjectASync(string _path, object? _refer, Action<KilnObject?>? _action) =>
        Request(_path, _refer, LodestowAssetLoadType.LoadAssetInstantiate, ObjectCallback(_action));

    public void ALoadAsync(string _path, object? refer, Action<ContentHandle>? _action)
    {
        if (string.IsNullOrEmpty(_path)) return;
        LuaAPI_ALoadSync(_path, refer, _action);
    }

    public void AInstantiateAsync(string _path, object? refer, Action<ContentHandle>? _action)
    {
        if (string.IsNullOrEmpty(_path)) return;
        LuaAPI_AInstantiateSync(_path, refer, _action);
    }

    public void AInstantiateObjectAsync(string _path, Action<KilnObject?>? _action) => LuaAPI_AInstantiateObjectSync(_path, _action);

    static Action<object?> HandleCallback(Action<ContentHandle>? action) =>
        value => { if (action is not null && value is ContentHandle h) action(h); };

    static Action<object?> ObjectCallback(Action<KilnObject?>? action) =>
        value => action?.Invoke(value as KilnObject);

    void Request(string? path, object? refer, LodestowAssetLoadType type, Action<object?> callback)
    {
        path ??= "";
        var info = FindRecord(path);
        if (info is not null) info.CallBacks.Add(callback);
        else m_dictLodestowAssetInfo[path] = info = new LodestowAssetInfo(path, callback, null);
        info.LoadType = type;
        CreateReference(info, refer);
        if (info.IsDone) info.ExecuteCallback();
        else WaitPool.Enqueue(info);
    }

    /// <summary>
    /// The queued request of <see cref="LuaAPI_ALoadSync"/> for a key whose record has finished loading and has no
    /// callbacks waiting, without the callback: files the record under <paramref name="refer"/> and gives its handle,
    /// exactly what the request would have served before returning. False, with nothing filed, for any other key;
    /// the caller then makes the queued request.
    /// </summary>
    internal bool TryServeLoaded(string path, object refer, out ContentHandle handle)
    {
        var info = FindRecord(path);
        if (info is null || info.CallBacks.Count > 0 || !info.IsDone)
        {
            handle = default;
            return false;
        }
        info.LoadType = LodestowAssetLoadType.LoadAsset;
        CreateReference(info, refer);
        handle = info.Handle;
        return true;
    }

    // The live record of a key. The one found last is kept aside (until a key leaves the map), so that a burst of
    // requests for one key, a volley of one sound, hashes the key once.
    LodestowAssetInfo? FindRecord(string path)
    {
        if (m_lastFound is { } last && string.Equals(last.Path, path)) return last;
        if (m_dictLodestowAssetInfo.TryGetValue(path, out var info)) m_lastFound = info;
        return info;
    }

    /// <summary>Starts the loads of the oldest queued records, at most <see cref="MaxStartsPerFrame"/> per call.</summary>
    public void OnUpdate()
    {
        for (int i = 0; i < MaxStartsPerFrame && WaitPool.Count > 0; i++) WaitPool.Dequeue().ExecuteLoad();
    }

    public void Reset() => WaitPool.Clear();

    // ---- direct content-system operations ----

    public ContentHandle ALoadAsync(string _path, object? refer)
    {
        if (string.IsNullOrEmpty(_path)) return default;
        ContentHandle handle = ContentSystem.LoadAssetAsync<KilnObject>(_path);
        CreateReference(handle, refer);
        return handle;
    }

    public ContentHandle ALoadSceneAsync(string _path, int loadMode = 0, bool activateOnLoad = true, int priority = 100) =>
        ContentSystem.LoadSceneAsync(_path, (LoadSceneMode)loadMode, activateOnLoad, priority);

    public ContentHandle UnloadSceneAsync(ContentHandle handle, bool autoReleaseHandle = true) =>
        ContentSystem.UnloadSceneAsync(handle, autoReleaseHandle);

    public void Release(ContentHandle handle) => handle.Release();

    // ---- frame-task loads ----

    public IEnumerator ALoadSync(string _path, Action<KilnObject?>? action, object? refer = null)
    {
        var handle = ContentSystem.LoadAssetAsync<KilnObject>(_path);
        CreateReference(handle, refer);
        yield return handle;
        action?.Invoke(handle.Result);
    }

    public IEnumerator AInstantiateSync(string _path, Action<KilnObject?>? action, object? refer = null)
    {
        var handle = ContentSystem.InstantiateAsync(_path, null, false, true);
        CreateReference(handle, refer);
        yield return handle;
        action?.Invoke(handle.Result);
    }

    public IEnumerator AInstantiateObjectSync(string _path, Action<KilnObject?>? action)
    {
        var handle = ContentSystem.LoadAssetAsync<KilnObject>(_path);
        yield return handle;
        var result = handle.Result;
        action?.Invoke(result ? KilnObject.Instantiate(result!) : null);
        handle.Release();
    }

    // ---- references and lifetime ----

    public void CreateReference(ContentHandle handle, object? refer)
    {
        if (refer is null) { m_listGlobalAssets.Add(handle); return; }
        if (!m_dictObjectAssets.TryGetValue(refer, out var list)) m_dictObjectAssets[refer] = list = new List<ContentHandle>();
        list.Add(handle);
    }

    public void CreateReference(LodestowAssetInfo? assetInfo, object? refer)
    {
        if (assetInfo is null || refer is null) return;
        ref var list = ref CollectionsMarshal.GetValueRefOrAddDefault(m_dictReferAssetInfo, refer, out _);
        list ??= m_spareReferLists.Count > 0 ? m_spareReferLists.Pop() : new List<LodestowAssetInfo>();
        list.Add(assetInfo);
        assetInfo.IncrRefCount();
    }

    /// <summary>Releases everything filed under <paramref name="refer"/>: lowers its records' counts and releases its handles.</summary>
    public void AUnload(object? refer, bool verbose = false)
    {
        if (refer is null) return;
        if (verbose) Log.Info("AUnload Enter: " + refer);
        // The list leaves the map before its records are released, so that what a release does cannot reach it.
        if (m_dictReferAssetInfo.Remove(refer, out var infos))
        {
            if (verbose) Log.Info("AUnload Found : " + refer + " in assetInfoList");
            foreach (var info in infos)
            {
                info.DecrRefCount();
                if (m_dictLodestowAssetInfo.TryGetValue(info.Path, out var current) && current.RefCount <= 0)
                {
                    m_dictLodestowAssetInfo.Remove(info.Path);
                    m_lastFound = null;
                }
            }
            infos.Clear();
            if (infos.Capacity <= SpareReferListCapacity && m_spareReferLists.Count < SpareReferLists) m_spareReferLists.Push(infos);
        }
        if (m_dictObjectAssets.TryGetValue(refer, out var handles))
        {
            if (verbose) Log.Info("AUnload Found2 : " + refer + " in handleList");
            foreach (var h in handles.ToArray())
            {
                if (verbose) Log.Info("AUnload Found22 : " + refer + " ## " + (h.IsValid() ? "True" : "False"));
                if (h.IsValid()) h.Release();
            }
            m_dictObjectAssets.Remove(refer);
        }
    }

    /// <summary>Releases every filed handle; records, their counts and the queue stay.</summary>
    public void AUnloadAll()
    {
        foreach (var list in m_dictObjectAssets.Values.ToArray())
            foreach (var h in list)
                if (h.IsValid()) h.Release();
        m_dictObjectAssets.Clear();
        foreach (var h in m_listGlobalAssets.ToArray())
            if (h.IsValid()) h.Release();
        m_listGlobalAssets.Clear();
    }

    /// <summary>Assets nothing references are freed when their last handle goes, so there is nothing left to sweep.</summary>
    public void AUnloadUnused() { }
}
