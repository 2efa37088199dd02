/*
 * Turns an asset path into a bundle name and an asset name, opens that bundle through a shared
 * AssetBundleInfo record and loads the asset from it, either within the call or in a coroutine.
 * The path-based loads go through GetAssetBundleInfo, which checks the name, picks the downloaded
 * or the package copy and counts the request in the record. SetUp has to open the root bundle
 * first, because its manifest supplies the dependencies; EnsureSetUp repeats that after the engine
 * world was reset. SignedSha256 needs none of this state and answers from the signed list alone.
 */
using System.Collections;
using Common.Template;
using KilnEngine;
using KilnEngine.Lodestow;

namespace Common.Utils;

/// <summary>
/// Opens bundles of the plain bundle build outside the content system: the root bundle "AssetBundles" carries the
/// manifest of dependencies, every other bundle is named after its assets' folder. A downloaded copy in the
/// persistent data folder wins over the package copy. Bundles stay open once opened.
/// </summary>
public class AssetsBundleManager : Singleton<AssetsBundleManager>
{
    /// <summary>
    /// Records for copies in the persistent data folder, by lookup name; m_localAssetsBundle holds
    /// those for package copies. A name found here is served without another look at the disk.
    /// </summary>
    Dictionary<string, AssetBundleInfo> m_cacheAssetsBundle = new();
    Dictionary<string, AssetBundleInfo> m_localAssetsBundle = new();
    ContentBundle? m_rootAssetBundle;
    BundleManifest? m_rootManifest;

    /// <summary>
    /// Raised by ForgetWorld and lowered by EnsureSetUp, so the set-up after a reset waits for the
    /// next bundle request.
    /// </summary>
    bool m_needsSetUp;
    // Read once per world; static because the root bundle opens while the singleton is still being made.
    static PlainBundleList? s_signedList;
    /// <summary>
    /// Message of a failed read. While this or s_signedList is set, the list is not read again.
    /// </summary>
    static string? s_signedListError;

    static string Tag => ReflectionHelper.GetCurrentClassName();

    protected override void Init()
    {
        SetUp();
        Engine.WorldReset += ForgetWorld;
    }

    // A fresh engine world (tests) may have other package folders: set up again on the next use.
    void ForgetWorld()
    {
        m_cacheAssetsBundle.Clear();
        m_localAssetsBundle.Clear();
        m_rootAssetBundle = null;
        m_rootManifest = null;
        // The list is read from the package folder, which may differ in the next world, so both
        // its content and its error are dropped.
        s_signedList = null;
        s_signedListError = null;
        m_needsSetUp = true;
    }

    void EnsureSetUp()
    {
        if (!m_needsSetUp) return;
        // Lowered before SetUp runs, because SetUp calls GetAssetBundleInfo, which comes back
        // here; with the flag still raised the two would recurse without end. A failed set-up
        // raises it again so that the next request retries.
        m_needsSetUp = false;
        try { SetUp(); }
        catch { m_needsSetUp = true; throw; }
    }

    void SetUp()
    {
        Log.Info("[{0}]: AssetsBundleManager init!", Tag);
        ContentBundle.UnloadAll(true);
        m_cacheAssetsBundle = new Dictionary<string, AssetBundleInfo>();
        m_localAssetsBundle = new Dictionary<string, AssetBundleInfo>();
        // After a reset, as on the first set-up, the manifest is still null at this point, so the
        // root bundle's own record gets null dependencies.
        m_rootAssetBundle = GetAssetBundleInfo(BundleManifest.RootBundleName).AssetBundle;
        if (m_rootAssetBundle is null)
        {
            var message = $"[{Tag}]: the root bundle '{BundleManifest.RootBundleName}' cannot be opened";
            Log.Error(message);
            throw new InvalidOperationException(message);
        }
        m_rootManifest = m_rootAssetBundle.LoadAsset<BundleManifest>(BundleManifest.AssetName);
    }

    /// <summary>
    /// The SHA-256 the package's signed plain bundle list gives <paramref name="name"/>; null (logged) when the bundle is
    /// not listed or the list is missing or does not verify, and then the bundle must not be opened.
    /// </summary>
    public static string? SignedSha256(string name)
    {
        // Only a ContentException, which includes the missing key, is remembered. Any other
        // exception leaves both fields null, and the next call reads again.
        if (s_signedList is null && s_signedListError is null)
        {
            try
            {
                s_signedList = ContentTrust.Key is { } key ? PlainBundleList.Read(PackagePath(PlainBundleList.FileName), key)
                    : throw new ContentException("Failed to read the plain bundle list: no trusted key is installed.");
            }
            catch (ContentException e) { s_signedListError = e.Message; }
        }
        var sha = s_signedList?.Sha256Of(name);
        if (sha is null) Log.Error("[{0}]: {1} is not opened: {2}", Tag, name, s_signedListError ?? "it is not in the signed plain bundle list");
        return sha;
    }

    public static string DownloadedPath(string name) => Application.PersistentDataPath + "/" + name;

    public static string PackagePath(string name) => Application.PackageAssetPath + "/" + name;

    /// <summary>
    /// Returns the record for a bundle name and raises its RefCount by one per call, whether the
    /// record is new or found. Throws ArgumentException when IsSafeName rejects the name, before it
    /// becomes part of a file path, and passes on the InvalidOperationException of a set-up that
    /// cannot open the root bundle.
    /// </summary>
    public AssetBundleInfo GetAssetBundleInfo(string assetBundleName, Action<ContentBundle?>? loaded = null)
    {
        EnsureSetUp();
        var name = PlainBundleNames.LookupName(assetBundleName);
        if (!ContentPaths.IsSafeName(name)) throw new ArgumentException($"[{Tag}]: '{assetBundleName}' is not a bundle name");
        if (m_cacheAssetsBundle.TryGetValue(name, out var cached)) { cached.RefCount++; return cached; }
        Dictionary<string, AssetBundleInfo> map;
        string path;
        // The disk is checked before the package records, so a copy downloaded after the package
        // one was requested takes over from the next request on. With "ui" already in
        // m_localAssetsBundle and a new file "ui" in the persistent folder, this branch makes a
        // second record, and later calls end at the lookup above.
        if (File.Exists(DownloadedPath(name))) { map = m_cacheAssetsBundle; path = DownloadedPath(name); }
        else if (m_localAssetsBundle.TryGetValue(name, out var local)) { local.RefCount++; return local; }
        else { map = m_localAssetsBundle; path = PackagePath(name); }
        var info = new AssetBundleInfo(path, name, GetAllDependencies(name));
        map[name] = info;
        info.RefCount++;
        return info;
    }

    public AssetBundleInfo GetAssetBundleInfoByPath(string path, Action<ContentBundle?>? loaded = null) =>
        GetAssetBundleInfo(_GenerateAssetBundleName(path), loaded);

    public string[]? GetAllDependencies(string name) => m_rootManifest?.GetAllDependencies(name);

    /// <summary>
    /// Turns every failure except running out of memory into null, without logging it here.
    /// AssetInfo.ResourcesLoad depends on this to go on to the package resources.
    /// </summary>
    public ContentBundle? Load(string path)
    {
        try { return GetAssetBundleInfoByPath(path).AssetBundle; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    public KilnObject? LoadAssetSync(string path) =>
        Load(path) is { } bundle ? bundle.LoadAsset(_GetAssetNameFromPath(path), typeof(KilnObject)) as KilnObject : null;

    public void LoadCoroutine(string path, Action<ContentBundle?>? loaded) =>
        CoroutineController.Instance.StartTask(GetAssetBundleInfoByPath(path).LoadCoroutine(loaded));

    public void LoadAsync(string path, Action<ContentBundle?>? loaded, Action<BundleOpenRequest>? progress = null) =>
        CoroutineController.Instance.StartTask(GetAssetBundleInfoByPath(path).LoadAsync(loaded, progress));

    /// <summary>
    /// The record is returned only if the coroutine hands it over before StartTask returns;
    /// otherwise, and after a logged name or set-up error, the result is null.
    /// AssetInfo.GetAsyncObject takes null as the end of the bundle stage.
    /// </summary>
    public AssetBundleInfoLoadResult? LoadAsyncEx(string path, Action<ContentBundle?>? loaded, Action<AssetBundleInfoLoadResult>? progress)
    {
        AssetBundleInfoLoadResult? record = null;
        try
        {
            var info = GetAssetBundleInfoByPath(path);
            CoroutineController.Instance.StartTask(info.LoadAsyncEx(r => record = r, loaded, progress));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error("{0}", e.Message);
        }
        return record;
    }

    public void LoadAssetCoroutine(string path, Action<KilnObject?>? loaded) =>
        LoadCoroutine(path, bundle => loaded?.Invoke(bundle?.LoadAsset(_GetAssetNameFromPath(path), typeof(KilnObject)) as KilnObject));

    /// <summary>Opens the bundle of <paramref name="path"/> asynchronously, then loads the asset; the asset stage runs only with a progress observer.</summary>
    public AssetBundleInfoLoadResult? LoadAssetAsync(string path, Action<KilnObject?>? loaded, Action<float>? progress)
    {
        // Lets only the first report of a finished record start the asset stage, should the
        // observer be called again after it.
        bool started = false;
        return LoadAsyncEx(path, null, record =>
        {
            if (progress is null) return;
            if (!record.IsDone)
            {
                // The asset load counts as one step on top of TotalCount. With a count of 3 and
                // the record half done this gives 0.5 * 3 / 4 = 0.375; AssetStage then goes on
                // from 3 / 4 = 0.75 up to 1, so the progress does not jump back.
                progress(record.Progress * record.TotalCount / (record.TotalCount + 1));
                return;
            }
            if (started) return;
            started = true;
            CoroutineController.Instance.StartTask(AssetStage(record, path, loaded, progress));
        });
    }

    IEnumerator AssetStage(AssetBundleInfoLoadResult record, string path, Action<KilnObject?>? loaded, Action<float> progress)
    {
        var bundle = record.AssetBundle;
        // Without a bundle the caller still gets its callback, with null, but progress is not
        // taken to 1.
        if (bundle is null) { loaded?.Invoke(null); yield break; }
        var assetName = _GetAssetNameFromPath(path);
        var request = bundle.LoadAssetAsync(assetName, typeof(KilnObject));
        while (!request.IsDone)
        {
            progress((request.Progress + record.TotalCount) / (record.TotalCount + 1));
            yield return null;
        }
        progress(1);
        Log.Info("[{0}]: {1} async load asset {2} success!", Tag, bundle.Name, assetName);
        loaded?.Invoke(request.Asset as KilnObject);
    }

    public static string _GenerateAssetBundleName(string path) => PlainBundleNames.BundleNameOf(path);

    public static string _GetAssetNameFromPath(string path) => PlainBundleNames.AssetNameOf(path);
}
