using System.Collections;
using System.Diagnostics;
using Common.Utils;
using Game;
using KilnEngine;
using KilnEngine.Lodestow;

namespace Selvaro.App;

/// <summary>
/// Development (<c>--scene NAME --dev</c>): watches the package's content folder, where <c>./run --dev</c>'s builder
/// writes, and takes each new build by opening the scene again on it: the new catalog is loaded (signature checked) in
/// place of the old one, the scene's script must compile, every content load is released and the scene is rebuilt,
/// so that it reads its script and content afresh. A build that cannot be taken keeps the scene running as it was and
/// says why in a banner.
/// </summary>
public sealed class ShowcaseReload : Behaviour
{
    const float PollSeconds = 0.1f;
    // the game's scripts never run in a showcase
    const string GameScripts = "Assets/Scripts/";

    string m_scene = "";
    string? m_hash;
    bool m_busy;
    float m_next;

    /// <summary>Adds the watcher for <paramref name="scene"/> to the scenes that persist.</summary>
    public static ShowcaseReload Install(string scene)
    {
        var node = new Node("ShowcaseReload");
        KeepAcrossScenes(node);
        var reload = node.AddComponent<ShowcaseReload>();
        reload.m_scene = scene;
        reload.m_hash = ReadHash();
        Log.Info("Watching '{0}' for content builds to reopen scene '{1}' on", ContentSystem.RuntimePath, scene);
        return reload;
    }

    /// <summary>Builds taken in so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>Why the last build was not taken, or null.</summary>
    public string? LastError { get; private set; }

    static string? ReadHash()
    {
        try { return File.ReadAllText(Path.Combine(ContentSystem.RuntimePath, "catalog.hash")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; } // none yet, or being replaced
    }

    protected override void OnFrame()
    {
        if (m_busy || FrameClock.UnscaledTime < m_next) return;
        m_next = FrameClock.UnscaledTime + PollSeconds;
        var hash = ReadHash();
        if (string.IsNullOrEmpty(hash) || hash == m_hash) return;
        m_hash = hash; // a build that cannot be taken is not tried again; the next save makes a new one
        // a scene that reads no content has nothing to take
        if (!ContentSystem.IsInitialized) return;
        m_busy = true;
        StartTask(Take(hash));
    }

    IEnumerator Take(string hash)
    {
        var clock = Stopwatch.StartNew();
        var old = ContentSystem.ResourceLocators.OfType<CatalogLocator>().ToList();
        // the catalog is written after its bundles, so the bundles it names are in place
        var load = ContentSystem.LoadContentCatalogAsync(Path.Combine(ContentSystem.RuntimePath, "catalog.json"));
        yield return load;
        if (load.Status != OperationStatus.Succeeded || load.Result is not CatalogLocator fresh)
        {
            Refuse($"the new catalog was not accepted: {load.OperationException?.Message}");
            load.Release();
            yield break;
        }
        foreach (var o in old) ContentSystem.RemoveResourceLocator(o);
        var changed = DevContentReload.ChangedAssets(old, fresh).Where(k => !k.StartsWith(GameScripts, StringComparison.Ordinal)).ToList();
        if (changed.Count == 0)
        {
            m_busy = false;
            yield break;
        }
        string? error = null;
        if (ShowcaseScript.Running is { Key: var key } running && changed.Contains(key))
        {
            var text = ContentSystem.LoadAssetAsync<TextAsset>(key);
            yield return text;
            error = text.Result is { } script
                ? (LuaManager.Exists ? LuaManager.Instance.LuaEnv?.CompileError(script.Bytes, running.ChunkName) : null)
                : $"'{key}' did not load ({text.OperationException?.Message})";
            text.Release();
        }
        if (error is not null)
        {
            ContentSystem.RemoveResourceLocator(fresh);
            foreach (var o in old) ContentSystem.AddResourceLocator(o);
            Refuse("the scene kept running as it was: " + error);
            yield break;
        }
        ResManager.Instance.GetAssetBundleMap(PackageAssets.ReadAllText(GameDefine.ASSET_CATALOG_INFO) ?? "");
        ResManager.Instance.AUnloadAll();
        Showcases.Open(m_scene);
        LastError = null;
        Reloads++;
        m_busy = false;
        Log.Info("Scene '{0}' reopened on content build {1} in {2} ms ({3} assets in changed bundles)", m_scene, hash, clock.ElapsedMilliseconds, changed.Count);
    }

    void Refuse(string why)
    {
        LastError = why;
        m_busy = false;
        Log.Warning("Failed to take content build: {0}", why);
        StartFailureScreen.ShowNotice("Reload failed: " + why);
    }
}
