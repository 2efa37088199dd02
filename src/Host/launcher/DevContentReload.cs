using System.Collections;
using System.Diagnostics;
using Common.Utils;
using KilnEngine;
using KilnEngine.Lodestow;

namespace Game;

/// <summary>
/// Development only (<c>--dev</c>): once the game has started, watches the content server's catalog hash and takes
/// every new build through the content system: the new catalog is loaded (signature checked) in place of the old
/// one, the changed bundles are downloaded, and then changed scripts are reloaded in the running game
/// (<see cref="LuaManager.HotReload"/>), or, when anything else changed, the scripts restart with every content load
/// released so that templates and textures are read afresh. A build that fails keeps what runs and says why.
/// </summary>
public sealed class DevContentReload : Behaviour
{
    const float PollSeconds = 0.1f;
    const string ScriptsFolder = "Assets/Scripts/";

    string? m_url, m_hash;
    bool m_busy;
    float m_next;

    /// <summary>Adds the watcher to the scenes that persist.</summary>
    public static DevContentReload Install()
    {
        var node = new Node("DevContentReload");
        KeepAcrossScenes(node);
        return node.AddComponent<DevContentReload>();
    }

    /// <summary>Builds taken in so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>Why the last build was not taken, or null.</summary>
    public string? LastError { get; private set; }

    protected override void OnFrame()
    {
        if (m_busy || FrameClock.UnscaledTime < m_next) return;
        m_next = FrameClock.UnscaledTime + PollSeconds;
        // nothing to reload before the launcher has entered the game
        if (!LuaManager.Exists || LuaManager.Instance.LuaEnv is null) return;
        m_busy = true;
        StartTask(m_url is null ? FindCatalog() : Poll());
    }

    IEnumerator FindCatalog()
    {
        var handle = ResManager.Instance.ALoadRuntimeData(this);
        yield return handle;
        m_url = ResManager.Instance.AGetRemoteCatalogUrl(handle.Result as RuntimeSettings);
        ResManager.Instance.AUnload(this);
        if (m_url is not null)
        {
            // the hash the launcher started from (the cached one, else the package's), so that a build made meanwhile is not missed
            var hashFile = ResManager.Instance.AGetCachedCatalogUrl(m_url).Replace(".json", ".hash", StringComparison.Ordinal);
            m_hash = FileHelper.FileExists(hashFile) ? FileHelper.SafeReadAllText(hashFile)
                : PackageAssets.ReadAllText(GameDefine.ASSET_CATALOG_HASH);
            Log.Info("Watching content at '{0}' for new builds", m_url);
        }
        else Enabled = false;
        m_busy = false;
    }

    IEnumerator Poll()
    {
        var handle = ResManager.Instance.CheckCatalog(m_url!, this);
        yield return handle;
        var remote = handle.Status == OperationStatus.Succeeded ? handle.Result as string : null;
        ResManager.Instance.AUnload(this);
        if (!string.IsNullOrEmpty(remote) && m_hash is null) m_hash = remote;
        else if (!string.IsNullOrEmpty(remote) && remote != m_hash)
        {
            m_hash = remote; // a build that cannot be taken is not tried again; the next save makes a new one
            yield return Take(remote);
        }
        m_busy = false;
    }

    IEnumerator Take(string hash)
    {
        var clock = Stopwatch.StartNew();
        var old = ContentSystem.ResourceLocators.OfType<CatalogLocator>().ToList();
        var load = ContentSystem.LoadContentCatalogAsync(m_url!);
        yield return load;
        if (load.Status != OperationStatus.Succeeded || load.Result is not CatalogLocator fresh)
        {
            Refuse($"the new catalog was not accepted: {load.OperationException?.Message}");
            load.Release();
            yield break;
        }
        foreach (var o in old) ContentSystem.RemoveResourceLocator(o);
        var changed = ChangedAssets(old, fresh);
        if (changed.Count > 0)
        {
            var download = ContentSystem.DownloadDependenciesAsync(changed.Cast<object>().ToList());
            yield return download;
            bool ok = download.Status == OperationStatus.Succeeded;
            download.Release();
            if (!ok)
            {
                Refuse("its bundles did not download");
                yield break;
            }
        }
        var scripts = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var loads = changed.Where(IsScript).Select(key => (Key: key, Handle: ContentSystem.LoadAssetAsync<TextAsset>(key))).ToList();
        foreach (var (key, text) in loads)
        {
            yield return text;
            if (text.Status == OperationStatus.Succeeded && text.Result is { } asset) scripts[key] = asset.Bytes;
            text.Release();
        }
        string? error = null;
        if (changed.All(IsScript)) error = scripts.Count > 0 ? LuaManager.Instance.HotReload(scripts) : null;
        else
        {
            // templates, textures, texts or the script list changed: start the scripts again on fresh loads
            ResManager.Instance.AUnloadAll();
            LuaManager.Instance.RestartLua(null);
        }
        if (error is not null)
        {
            Refuse("the scripts kept running as they were: " + error);
            yield break;
        }
        LastError = null;
        Reloads++;
        Log.Info("Content build {0} taken in {1} ms: {2}", hash, clock.ElapsedMilliseconds, string.Join(", ", changed));
    }

    void Refuse(string why)
    {
        LastError = why;
        Log.Warning("Failed to take content build: {0}", why);
        if (StartFailureScreen.Current is null) StartFailureScreen.ShowNotice("Reload failed: " + why);
    }

    static bool IsScript(string key) => key.StartsWith(ScriptsFolder, StringComparison.Ordinal) && key.EndsWith(".txt", StringComparison.Ordinal);

    /// <summary>Content keys whose own bundle is new or has another hash in <paramref name="fresh"/>.</summary>
    public static List<string> ChangedAssets(IEnumerable<CatalogLocator> old, CatalogLocator fresh)
    {
        var before = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var locator in old)
            foreach (var (key, bundle) in OwnBundles(locator)) before.TryAdd(key, bundle);
        return OwnBundles(fresh).Where(kv => !before.TryGetValue(kv.Key, out var was) || was != kv.Value)
            .Select(kv => kv.Key).OrderBy(k => k, StringComparer.Ordinal).ToList();
    }

    static IEnumerable<KeyValuePair<string, string>> OwnBundles(CatalogLocator locator)
    {
        foreach (var (key, list) in locator.Locations)
        {
            if (key is not string text || text.EndsWith(".bundle", StringComparison.Ordinal)) continue;
            if (list.FirstOrDefault(l => l.HasDependencies) is { } asset)
                yield return new(text, asset.Dependencies[0].PrimaryKey);
        }
    }
}
