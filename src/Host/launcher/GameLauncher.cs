using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Common.Template;
using Common.Extend;
using Common.Utils;
using Game.Plat;
using Game.SDK;
using KilnEngine;
using KilnEngine.Lodestow;
using KilnEngine.Networking;
using KilnEngine.UI;
using Game.SDK.Backends;

namespace Game;

/// <summary>
/// Brings the downloadable content up to date and starts the scripts: gateway, cache preparation,
/// version check, catalog check and download, then the content download step and the entry into the game.
/// Every step runs as a frame task on the shared runner.
/// </summary>
public partial class GameLauncher : UGlobalSingleton<GameLauncher>
{
    public string catalogText = "";
    public ContentHandle updateHandler;
    public UpdateView? updater;
    public string formatStr = "{0}/{1}MB({2}%)";

    // generated at build time: the launcher's first steps would otherwise pay for parsing and interpreting them.
    // Only the catalog file's own name counts: a data folder or a host with "json" or "catalog" in it stays as it is.
    [GeneratedRegex(@"\.json$")]
    private static partial Regex JsonSuffix();

    [GeneratedRegex(@"catalog[^/]*\.json")]
    private static partial Regex CatalogName();

    /// <summary>The hash file beside a catalog: "catalog_1.json" gives "catalog_1.hash".</summary>
    internal static string HashPathOf(string catalogPath) => JsonSuffix().Replace(catalogPath, ".hash");

    /// <summary>The version data beside a remote catalog: ".../catalog_1.json" gives ".../version.txt".</summary>
    internal static string VersionUrlOf(string catalogUrl) => CatalogName().Replace(catalogUrl, "version.txt");

    /// <summary>Seconds the gateway may take to answer before the next one is asked (or the game starts offline).</summary>
    public const int GATEWAY_TIMEOUT_SECONDS = 10;

    /// <summary>True when this run started from the cached content because the servers could not be reached; scripts read it.</summary>
    public static bool StartedOffline { get; private set; }

    /// <summary>The content version whose starts kept failing and that this run therefore did not start; -1 when none. Scripts read it.</summary>
    public static long RolledBackFrom { get; private set; } = -1;

    /// <summary>The game's scripts call this when their first screen shows: the start on this content version succeeded.</summary>
    public static void ReportFirstScreen() => CrashLoopGuard.FirstScreenShown();

    /// <summary>Text id of the notice that the previous content version was started because the newest kept failing.</summary>
    public const string ROLLED_BACK_TEXT_ID = "LC_WORD_CONTENT_ROLLED_BACK";

    long m_contentVersion;
    bool m_bServerUnreachable;
    bool m_bNewCatalog;

    protected override void Init()
    {
        LodestowEx.ResetTransformFunc();
        updater = BaseView.CreateView<UpdateView>();
    }

    static CoroutineController Runner => CoroutineController.Instance;

    public void CheckUpdate()
    {
        Reset();
        if (string.IsNullOrEmpty(GameDefine.ASSETS_CDN_URL)) { Runner.StartTask(StartupTrace.Step("gateway and local catalog", CheckCDN())); return; }
        if (!GameDefine.VersionInfo.EnableUpdate) { EnterGame(); return; }
        Runner.StartTask(LoadRuntimeData());
    }

    public void Reset()
    {
        Show();
        updater?.Reset();
    }

    public void Show()
    {
        updater ??= BaseView.CreateView<UpdateView>();
        updater.Show();
    }

    public void Hide() => updater?.Hide();

    public void Close()
    {
        updater?.Close();
        updater = null;
        catalogText = "";
    }

    IEnumerator CheckCDN()
    {
        var country = DeviceInfo.GetCountry();
        var form = GatewayForm(country);
        if (GameDefine.IsMidVersion() || GameDefine.IsMyketVersion()) formatStr = "{0}/{1}MB";
        Log.Info("Request CDN with args: \nclientv->" + GameDefine.VersionInfo.AppVer + " \nplatform->" + GameDefine.VersionInfo.Platform
            + " \nlocale->" + GameDefine.VersionInfo.Locale + " \ncountry_id->" + country + " \nDevice->" + GameDefine.VersionInfo.Device + "\n");
        yield return StartupTrace.Step("gateway", GetDownloadServerUrl(0, form));
        yield return StartupTrace.Step("local catalog", CheckLodestow());
    }

    static Dictionary<string, string> GatewayForm(string country)
    {
        var parameters = new Dictionary<string, string>
        {
            ["locale"] = GameDefine.VersionInfo.Locale,
            ["device"] = GameDefine.VersionInfo.Device,
            ["platform"] = GameDefine.VersionInfo.Platform,
            ["country_id"] = country,
        };
        return new Dictionary<string, string> { ["data"] = HTTPManager.Instance.EncodeParams(parameters) };
    }

    IEnumerator GetDownloadServerUrl(int index, Dictionary<string, string> form)
    {
        var gateways = GameDefine.CDN;
        if (index >= gateways.Length) yield break;
        HTTPManager.HEADERS["clientv"] = GameDefine.VersionInfo.AppVer;
        using var request = HTTPManager.Instance.SendGet(gateways[index], HTTPManager.HEADERS, form);
        // A gateway that never answers counts as unreachable after this long, so an offline start does not hang.
        request.Timeout = GATEWAY_TIMEOUT_SECONDS;
        yield return request.Send();
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            Log.Error(request.Error ?? "");
            yield return GetDownloadServerUrl(index + 1, form);
            yield return null;
            yield break;
        }
        ServerListData? data = null;
        // An answer that does not decrypt or parse leaves the address unchanged, like an empty list; it must not end the flow.
        try { data = HTTPManager.Instance.DecodeResult<ServerListData>(request); }
        catch (Exception e) { Log.Error("Failed to read the gateway's answer: {0}", e.Message); }
        if (data?.update_servers is { Count: > 0 } servers)
        {
            GameDefine.ASSETS_CDN_URL = servers[0];
            OfflineStart.RememberContentServer(servers[0]);
        }
        yield return null;
    }

    IEnumerator CheckLodestow()
    {
        CrashLoopGuard.CountUnfinishedStart();
        Log.Info("CDN URL->" + GameDefine.ASSETS_CDN_URL);
        var localCatalog = ContentSystem.RuntimePath + "/catalog.json";
        Log.Info("Load Local Catalog->" + localCatalog);
        if (PackageAssets.Exists(GameDefine.ASSET_CATALOG_INFO)) catalogText = PackageAssets.ReadAllText(GameDefine.ASSET_CATALOG_INFO) ?? catalogText;
        else if (FileHelper.FileExists(localCatalog)) catalogText = FileHelper.SafeReadAllText(localCatalog) ?? catalogText;
        if (ContentTrust.Key is null) { InstallationDamaged.Report("the package carries no usable content trust key"); yield break; }
        try
        {
            using var _ = StartupTrace.Begin("local catalog map");
            ResManager.Instance.GetAssetBundleMap(catalogText);
        }
        catch (ContentException e) { InstallationDamaged.Report(e.Message); yield break; }
        Log.Info("Build Local AssetBundle Cache Success!");
        if (FileHelper.DirExists(GameDefine.ASSET_CACHED_PATH)) ValidateCache();
        var init = StartupTrace.Begin("content system start");
        yield return ContentSystem.InitializeAsync();
        init.Dispose();
        LodestowEx.Init();
        LodestowEx.ResetTransformFunc();
        RuntimeProperties.SetPropertyValue("Game.GameDefine.ASSETS_CDN_URL", GameDefine.ASSETS_CDN_URL);
        GameScheduler.Instance.Reset();
        using (StartupTrace.Begin("language table")) yield return new WaitUntil(() => LocalizationManager.Initialize);
        updater?.SetProgressText(LocalizationManager.Instance.GetValue("LC_WORD_TEXT_CHECK_UPDATE"));
        if (GameDefine.VersionInfo.EnableUpdate) yield return StartupTrace.Step("runtime settings", LoadRuntimeData());
        else EnterGame();
        yield return null;
    }

    /// <summary>Empties the cached catalogs and hashes when one no longer matches its hash or belongs to an older app build.</summary>
    internal static void ValidateCache()
    {
        var folder = GameDefine.ASSET_CACHED_PATH;
        var catalogs = Directory.GetFiles(folder, "*.json", SearchOption.TopDirectoryOnly);
        if (catalogs.Length == 0)
        {
            FileHelper.SafeDeleteFiles(folder, "*.hash");
            return;
        }
        bool mismatch = false;
        foreach (var file in catalogs)
        {
            var hashPath = HashPathOf(file);
            if (FileHelper.FileExists(hashPath) && FileHelper.SafeReadAllText(hashPath) != Md5Hex(file)) mismatch = true;
            // A catalog the trusted key no longer vouches for (tampered, or signed before a key rotation) is dropped too.
            else if (!VerifiesAgainstTrustedKey(file)) mismatch = true;
        }
        if (mismatch) { ClearCatalogs(folder); return; }
        var versionPath = Path.Combine(folder, "version.txt");
        if (ServerVersionData.ReadCached(versionPath) is not { } versionText) return;
        var table = HostLuaTable.ParseFromStringEx(versionText);
        var code = table?.GetField("app_ver_code") ?? "1";
        if (int.TryParse(code, out var cached) && int.TryParse(GameDefine.VersionInfo.AppVerCode, out var own) && cached < own)
            ClearCatalogs(folder);
    }

    static bool VerifiesAgainstTrustedKey(string catalog)
    {
        if (ContentTrust.Key is not { } key) return false;
        try { return CatalogSignature.Verify(File.ReadAllBytes(catalog), key, out _); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static void ClearCatalogs(string folder)
    {
        FileHelper.SafeDeleteFiles(folder, "*.json");
        FileHelper.SafeDeleteFiles(folder, "*.hash");
    }

    /// <summary>MD5 of a file as 32 lower-case hex digits; a file that cannot be read hashes as "".</summary>
    internal static string Md5Hex(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    IEnumerator LoadRuntimeData()
    {
        var handle = ResManager.Instance.ALoadRuntimeData(this);
        yield return handle;
        Log.Info("dataHandler Status->{0}", handle.Status);
        Log.Info("dataHandler Result->{0}", handle.Result);
        if (handle.Status != OperationStatus.Succeeded) { ShowFlowFailed("Loading the runtime settings", handle.OperationException?.Message); yield break; }
        CheckVersion(handle.Result as RuntimeSettings);
        yield return null;
    }

    void CheckVersion(RuntimeSettings? runTimeData)
    {
        var remote = VersionUrlOf(ResManager.Instance.AGetRemoteCatalogUrl(runTimeData) ?? "");
        var cached = ResManager.Instance.AGetCachedCatalogUrl(remote);
        var at = cached.IndexOf("com.kiln.lodestow", StringComparison.Ordinal);
        var relative = at >= 0 ? cached[at..] : cached;
        Log.Info("checkHandler check version url->" + remote + " path->" + relative);
        var fetch = StartupTrace.Begin("version data");
        // Fetched with its signature and checked before it is parsed or kept; a refused file counts as not downloaded.
        Runner.StartTask(ServerVersionData.Fetch(remote, Application.PersistentDataPath + "/" + relative, (request, text) =>
        {
            fetch.Dispose();
            Log.Info("checkHandler download result->{0}", request);
            m_bServerUnreachable = request.Result == KilnEngine.Networking.WebRequestResult.ConnectionError;
            if (text is null) { Runner.StartTask(StartupTrace.Step("catalog check", CheckCatalog(runTimeData))); return; }
            GameDefine.VersionInfo.TarStr = text;
            Log.Info("checkHandler server version->" + GameDefine.VersionInfo.SerVer);
            var local = DeviceInfo.GetAppVersion();
            Log.Info("checkHandler local version->" + local);
            long server = GameDefine.GetVersionValue(GameDefine.VersionInfo.SerVer, LogRun), own = GameDefine.GetVersionValue(local, LogRun);
            Log.Info("checkHandler server->{0} local->{1}", server, own);
            if (own < server) HintView.Show("", LocalizationManager.Instance.GetValue("LC_WORD_NEW_VERSION"), OpenStore);
            else Runner.StartTask(StartupTrace.Step("catalog check", CheckCatalog(runTimeData)));
        }));
    }

    static void LogRun(string digits) => Log.Info("Match: " + digits);

    static void OpenStore()
    {
        var channel = GameDefine.VersionInfo.Channel;
        var page = channel is "Default" or "Tap" or "Huawei" or "Myket" or "TouTiao" ? DeploymentSettings.Current.StorePage(channel) : "";
        if (page.Length == 0) return;
        // Google Play and Myket pages name the app by its package identifier.
        DeviceUtil.OpenURL(channel is "Default" or "Myket" ? page + Application.Identifier : page);
    }

    IEnumerator CheckCatalog(RuntimeSettings? runTimeData)
    {
        SS_SetEvent("start_download_resource");
        var url = ResManager.Instance.AGetRemoteCatalogUrl(runTimeData) ?? "";
        Log.Info("checkHandler check catalog url->" + url);
        var handle = ResManager.Instance.CheckCatalog(url, this);
        yield return handle;
        Log.Info("checkHandler status->{0}", handle.Status);
        var cachePath = ResManager.Instance.AGetCachedCatalogUrl(url);
        var hashPath = HashPathOf(cachePath);
        if (handle.Status != OperationStatus.Succeeded)
        {
            // Servers out of reach with a complete, verified cache: play offline and check again at the next start.
            bool unreachable = string.IsNullOrEmpty(GameDefine.ASSETS_CDN_URL) || m_bServerUnreachable;
            if (unreachable) OfflineStart.RestoreServerVersionData();
            if (unreachable && OfflineStart.CompleteContent(cachePath, hashPath) is { } content)
            {
                yield return StartOffline(content.CatalogPath, content.Version);
                yield break;
            }
            ShowFlowFailed("Checking the catalog", handle.OperationException?.Message);
            yield break;
        }
        var remoteHash = handle.Result as string ?? "";
        string? cachedHash = null;
        if (FileHelper.FileExists(hashPath)) cachedHash = FileHelper.SafeReadAllText(hashPath);
        else if (PackageAssets.Exists(GameDefine.ASSET_CATALOG_HASH))
        {
            cachedHash = PackageAssets.ReadAllText(GameDefine.ASSET_CATALOG_HASH);
            if (!FileHelper.FileExists(cachePath) && !string.IsNullOrEmpty(catalogText)) FileHelper.SafeWriteAllText(cachePath, catalogText);
        }
        Log.Info("checkHandler remoteHash->" + remoteHash + " cachedHash->" + cachedHash);
        if (cachedHash is not null && cachedHash == remoteHash && Md5Hex(cachePath) == cachedHash)
        {
            yield return UpdateCatalogs(cachePath);
            yield return null;
            yield break;
        }
        yield return DownloadCatalogs(url, remoteHash, cachePath, hashPath);
        yield return null;
    }

    /// <summary>Downloads the server's catalog; the cached pair is replaced only once the new catalog passed its checks.</summary>
    IEnumerator DownloadCatalogs(string url, string remoteHash, string cachePath, string hashPath)
    {
        Log.Info("downLoadHandler url->" + url + " path->" + cachePath);
        string? refusal = "";
        yield return CatalogStore.Fetch(url, remoteHash, cachePath, hashPath, (fraction, _, _) =>
        {
            Log.Info("downLoadHandler percent->{0}", fraction);
            var p = Percent(fraction);
            updater?.SetProgress(p);
            updater?.SetProgressText(LocalizationManager.Instance.GetValue("LC_WORD_TEXT_VERIFY_RES") + p.ToString(CultureInfo.CurrentCulture) + "%");
        }, (_, why) => refusal = why);
        if (refusal is not null) { ShowFlowFailed("Downloading the catalog", refusal); yield break; }
        m_bNewCatalog = true; // cache clearing waits until the new content is complete (CheckUpdateHandler)
        yield return UpdateCatalogs(cachePath);
    }

    IEnumerator StartOffline(string cachePath, long contentVersion)
    {
        StartedOffline = true;
        Log.Warning("The servers cannot be reached: starting offline from the cached content (version {0})", contentVersion);
        if (string.IsNullOrEmpty(GameDefine.ASSETS_CDN_URL)) GameDefine.ASSETS_CDN_URL = OfflineStart.LastContentServer() ?? "";
        RuntimeProperties.SetPropertyValue("Game.GameDefine.ASSETS_CDN_URL", GameDefine.ASSETS_CDN_URL);
        yield return UpdateCatalogs(cachePath);
    }

    /// <summary>
    /// The catalog to load: <paramref name="cachePath"/>, unless its content version failed to start twice and the
    /// previous complete content is still cached; then that one (logged, and noticed once the scripts start).
    /// </summary>
    string AvoidFailingContent(string cachePath)
    {
        m_contentVersion = ContentVersionOf(cachePath);
        if (!CrashLoopGuard.IsBad(m_contentVersion)) return cachePath;
        var previous = CatalogStore.PreviousOf(cachePath);
        if (OfflineStart.CompleteCache(previous, CatalogStore.PreviousOf(HashPathOf(cachePath))) is long older && !CrashLoopGuard.IsBad(older))
        {
            Log.Warning("Content version {0} failed to start {1} times: starting the previous content version {2} from the cache", m_contentVersion, CrashLoopGuard.FAILED_STARTS, older);
            RolledBackFrom = m_contentVersion;
            m_contentVersion = older;
            return previous;
        }
        Log.Warning("Content version {0} failed to start {1} times, and no earlier complete content is cached: starting it again", m_contentVersion, CrashLoopGuard.FAILED_STARTS);
        return cachePath;
    }

    static long ContentVersionOf(string catalogPath)
    {
        try { return ContentCatalogData.Parse(File.ReadAllBytes(catalogPath), catalogPath).Document.ContentVersion; }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException) { return -1; }
    }

    /// <summary>The start counts as good at the game's own report, or on the tenth frame after "Main"'s Init.</summary>
    IEnumerator WatchFirstScreen()
    {
        yield return new WaitUntil(() => LuaManager.Instance.bInitCompleted);
        for (int frame = 0; frame <= 10; frame++) yield return null;
        CrashLoopGuard.FirstScreenShown();
    }

    /// <summary>
    /// A step of the update flow failed: the player sees the failure dialog, and its button runs the flow again from
    /// the gateway (when no content server is known yet) or from the runtime settings.
    /// </summary>
    void ShowFlowFailed(string step, string? reason)
    {
        Log.Warning("{0} failed: {1}", step, string.IsNullOrEmpty(reason) ? "no reason given" : reason);
        HintView.Show("", LocalizationManager.Instance.GetValue("LC_ERROR_LOADING_FAIL_DOWNLOAD_FILE"), () => Runner.StartTask(RetryFlow()));
    }

    IEnumerator RetryFlow()
    {
        Reset();
        // Content operations are shared while alive: release the launcher's, so the retry asks the server afresh.
        try { ResManager.Instance.AUnload(this); }
        catch (Exception e) { Log.Warning("Release of the launcher's content failed: {0}", e.Message); }
        if (string.IsNullOrEmpty(GameDefine.ASSETS_CDN_URL))
        {
            yield return GetDownloadServerUrl(0, GatewayForm(DeviceInfo.GetCountry()));
            RuntimeProperties.SetPropertyValue("Game.GameDefine.ASSETS_CDN_URL", GameDefine.ASSETS_CDN_URL);
            Log.Info("CDN URL->" + GameDefine.ASSETS_CDN_URL);
        }
        yield return LoadRuntimeData();
    }

    /// <summary>A fraction as a percentage with at most two decimals, cut rather than rounded.</summary>
    internal static double Percent(double fraction) => Math.Floor(fraction * 10000) / 100;

    IEnumerator UpdateCatalogs(string cachePath)
    {
        cachePath = AvoidFailingContent(cachePath);
        var load = StartupTrace.Begin("catalog load");
        updateHandler = ResManager.Instance.UpdateCatalogs(cachePath, this);
        yield return updateHandler;
        load.Dispose();
        yield return StartupTrace.Step("download size", CheckUpdateHandler());
    }

    void EnterGame()
    {
        StartupTrace.Mark("scripts start");
        SS_SetEvent("end_download_resource");
        SDKManager.Instance.TrackEvent(13, DeploymentSettings.Current.Text("Adjust:ContentReadyEventToken"));
        DeviceUtil.SetEvent("finish_cdn_res_but_not_gateway");
        updater?.SetProgress(0);
        updater?.SetProgressText(LocalizationManager.Instance.GetValue("LC_WORD_TEXT_LOADING"));
        try { ResManager.Instance.AUnload(this); }
        catch (Exception e) { Log.Warning("Release of the launcher's content failed: {0}", e.Message); }
        var notice = RolledBackFrom >= 0 ? ROLLED_BACK_TEXT_ID : StartedOffline ? OfflineStart.NOTICE_TEXT_ID : null;
        LocalizationManager.Instance.LoadLocalizedText(notice is null ? null : () => StartFailureScreen.ShowNotice(LocalizationManager.Instance.GetValue(notice)));
        CrashLoopGuard.ScriptsStarting(m_contentVersion);
        Runner.StartTask(WatchFirstScreen());
        LuaManager.Instance.RestartLua(fraction => updater?.SetProgress(fraction * 10));
    }

    void SS_SetEvent(string eventName)
    {
        var appId = DeploymentSettings.Current.Text(GameDefine.VersionInfo.Channel == "Default" ? "Analytics:DefaultChannelAppId" : "Analytics:OtherChannelAppId");
        ThinkingDataBackend.Track(appId, eventName);
    }
}
