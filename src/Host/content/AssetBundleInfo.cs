/*
 * Opens one content bundle by path and remembers it, with one blocking way and several coroutine
 * ways in. Reading AssetBundle goes through OpenSync, which opens the dependencies recursively
 * through AssetsBundleManager and then the bundle itself. LoadAsyncEx does the same over several
 * frames and reports through an AssetBundleInfoLoadResult, while LoadAsync opens this bundle
 * alone. The paths share m_assetBundle and m_bIsLoading, and the expected SHA-256 is passed to
 * each open.
 */
using System.Collections;
using KilnEngine;
using KilnEngine.Lodestow;

namespace Common.Utils;

/// <summary>One bundle of the plain bundle build: its file, its dependencies from the manifest and, once opened, the bundle.</summary>
public class AssetBundleInfo
{
    /// <summary>
    /// True while one of the load paths is at work; OpenSync and LoadCoroutine do not start an open
    /// while it is set.
    /// </summary>
    bool m_bIsLoading;
    readonly string m_name;
    readonly string[]? m_arrDependencies;
    ContentBundle? m_assetBundle;

    public AssetBundleInfo(string path, string name) : this(path, name, null) { }

    public AssetBundleInfo(string path, string name, string[]? dependencies)
    {
        Path = path;
        m_name = name;
        m_arrDependencies = dependencies;
    }

    public string Name => m_name;

    public string Path { get; set; }

    public int RefCount { get; set; }

    /// <summary>
    /// Uses ContentBundle's own conversion to bool, not a plain null test.
    /// </summary>
    public bool IsValid => m_assetBundle;

    public bool IsLoading => m_bIsLoading;

    /// <summary>
    /// False before, during and after a failed load alike, so it cannot tell these apart.
    /// </summary>
    public bool IsDone => IsValid && !m_bIsLoading;

    static string Tag => ReflectionHelper.GetCurrentClassName();

    /// <summary>Opens the bundle now, its dependencies first; a dependency that stays closed is an error.</summary>
    public ContentBundle? AssetBundle
    {
        // Reading this has effects: it may block on file work, writes a log line each time, and
        // throws when a dependency cannot be opened. It returns null when only this bundle fails.
        get
        {
            OpenSync();
            Log.Info(IsValid ? "[{0}]: {1} sync load success" : "[{0}]: {1} sync load failed", Tag, Path);
            return m_assetBundle;
        }
    }

    void OpenSync()
    {
        // The loading check also stops circular dependencies. If A needs B and B needs A, B's read
        // of A returns here, gets null and throws, instead of recursing without end.
        if (IsValid || m_bIsLoading) return;
        m_bIsLoading = true;
        try
        {
            _AssetBundleDependenciesLoad();
            _AssetBundleLoad();
            m_bIsLoading = false;
        }
        catch (Exception e)
        {
            Log.Error("{0}", e.Message);
            m_bIsLoading = false;
            // Rethrown so that a bundle depending on this one fails as well; the flag is reset
            // first so that a later read can try again.
            throw;
        }
    }

    void _AssetBundleDependenciesLoad()
    {
        foreach (var dep in m_arrDependencies ?? [])
        {
            // Reading info.AssetBundle opens that dependency's own dependencies first, so the
            // chain opens from the deepest level up.
            var info = AssetsBundleManager.Instance.GetAssetBundleInfo(dep);
            if (info.AssetBundle is null)
                throw new InvalidOperationException(string.Format("[{0}]: {1} async load dependency failed", Tag, m_name));
        }
    }

    void _AssetBundleLoad()
    {
        // A ContentException becomes a null bundle here, while other exceptions go on to OpenSync,
        // which logs and rethrows them.
        try { m_assetBundle = ContentBundle.Open(Path, 0, ExpectedSha256()); }
        catch (ContentException e) { Log.Warning("{0}", e.Message); m_assetBundle = null; }
    }

    // An unlisted bundle gets a hash no file has, so its open fails closed with the reason already logged.
    string ExpectedSha256() => AssetsBundleManager.SignedSha256(m_name) ?? new string('0', 64);

    /// <summary>Always none: bundles are found by name, never searched for.</summary>
    ContentBundle? _SearchAssetBundle() => null;

    /// <summary>
    /// The open itself is synchronous and takes place within one step; the frame's pause comes only
    /// after it. An already open bundle reaches the callback without a pause.
    /// </summary>
    public IEnumerator LoadCoroutine(Action<ContentBundle?>? loaded)
    {
        if (!IsValid && !m_bIsLoading)
        {
            OpenSync();
            Log.Info("[{0}]: {1} coroutine load success", Tag, m_name);
            yield return null;
        }
        loaded?.Invoke(m_assetBundle);
    }

    public IEnumerator LoadAsync(Action<ContentBundle?>? loaded, Action<BundleOpenRequest>? progress = null)
    {
        if (IsValid) { loaded?.Invoke(m_assetBundle); yield break; }
        m_bIsLoading = true;
        var request = ContentBundle.OpenAsync(Path, 0, ExpectedSha256());
        while (true)
        {
            if (request.IsDone)
            {
                // Progress gets the finished request once more before the bundle is stored and
                // loaded is called.
                progress?.Invoke(request);
                m_assetBundle = request.AssetBundle;
                m_bIsLoading = false;
                Log.Info("[{0}]: {1} async load success!", Tag, m_name);
                loaded?.Invoke(m_assetBundle);
                yield break;
            }
            if (request.Progress >= 0.9f) request.AllowSceneActivation = true;
            progress?.Invoke(request);
            yield return null;
        }
    }

    /// <summary>Opens the dependencies, then the bundle, reporting one progress record throughout.</summary>
    public IEnumerator LoadAsyncEx(Action<AssetBundleInfoLoadResult>? rt, Action<ContentBundle?>? loaded, Action<AssetBundleInfoLoadResult>? progress)
    {
        var deps = m_arrDependencies ?? [];
        // Only this coroutine holds update, so others can read the record but not change it.
        var result = new AssetBundleInfoLoadResult((uint)deps.Length, out var update);
        m_bIsLoading = true;
        // Handed out before any waiting, since a parent load polls for this record before it goes
        // on to its next dependency.
        rt?.Invoke(result);
        // Counts this bundle as one share and adds one for each dependency that has to be loaded;
        // those already open add none.
        float weight = 1;
        var depResults = new AssetBundleInfoLoadResult?[deps.Length];
        var depDone = new bool[deps.Length];
        for (int i = 0; i < deps.Length; i++)
        {
            var info = AssetsBundleManager.Instance.GetAssetBundleInfo(deps[i]);
            if (info.IsValid)
            {
                depDone[i] = true;
                yield return null;
                continue;
            }
            // A copy is needed because the lambda would otherwise share the loop's i, which may
            // have moved on when the callback runs.
            int at = i;
            // The loop waits for the dependency's record, not for its end, so several dependencies
            // can be loading at once.
            CoroutineController.Instance.StartTask(info.LoadAsyncEx(r => depResults[at] = r, null, null));
            while (depResults[at] is null) yield return null;
            weight += 1;
            yield return null;
        }
        while (true)
        {
            // With two dependencies to load, one finished and one at 0.5, the sum is 1.5 and the
            // weight 3, so progress is 0.5 with a count of 1.
            uint count = 0;
            float sum = 0;
            for (int i = 0; i < deps.Length; i++)
            {
                if (depResults[i] is { } r) { sum += r.Progress; if (r.IsDone) count++; }
                else if (depDone[i]) count++;
            }
            // With no dependencies, 0 equals 0 and the loop ends on its first pass.
            if (count == deps.Length) break;
            update(sum / weight, count, false, null);
            progress?.Invoke(result);
            yield return null;
        }
        // Checked only now because another caller may have opened the bundle during the frames
        // spent waiting.
        if (IsValid)
        {
            m_bIsLoading = false;
            update(1, 0, true, m_assetBundle);
            progress?.Invoke(result);
            loaded?.Invoke(m_assetBundle);
            yield break;
        }
        var request = ContentBundle.OpenAsync(Path, 0, ExpectedSha256());
        while (!request.IsDone)
        {
            if (request.Progress >= 0.9f) request.AllowSceneActivation = true;
            // Goes on from the dependencies' share: with weight 3 and the request half done, (2 +
            // 0.5) / 3 is about 0.83.
            float p = (weight - 1 + request.Progress) / weight;
            Log.Info("[{0}]: {1} async load progress is {2}", Tag, m_name, p);
            update(p, result.LoadedCount, false, null);
            progress?.Invoke(result);
            yield return null;
        }
        m_bIsLoading = false;
        if (request.AssetBundle is { } bundle)
        {
            // Stored before the callbacks run, so they already see IsValid and IsDone as true.
            m_assetBundle = bundle;
            update(1, (uint)deps.Length, true, bundle);
            progress?.Invoke(result);
            loaded?.Invoke(bundle);
            Log.Info("[{0}]: {1} async load success!", Tag, m_name);
            yield return null;
            yield break;
        }
        Log.Error("[{0}]: {1} async load failed", Tag, m_name);
        // A failure also ends with progress 1 and IsDone true, which lets pollers stop; the null
        // bundle marks it as failed.
        update(1, (uint)deps.Length, true, null);
        progress?.Invoke(result);
        loaded?.Invoke(null);
    }
}
