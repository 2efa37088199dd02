using System.Text.Json.Serialization;
using Game;
using KilnEngine;
using KilnEngine.Networking;

namespace Common.Utils;

/// <summary>
/// One file of the content server and the versions of it in the cache: the last few hashes downloaded, their
/// checksums and whether the last attempt succeeded. Persisted in the downloader's index.
/// </summary>
[Serializable]
public class DownloadItem : IJsonOnDeserialized
{
    public const int CacheCount = 3;
    public const int MaxRetryCount = 2;
    public const int ExpectedSpeed = 102400;

    int m_RetryCount = MaxRetryCount;

    [JsonInclude] internal string m_Key = "";
    [JsonInclude] internal string m_Path = "";
    [JsonInclude] internal List<string> m_CachedHash = new();
    [JsonInclude] internal string m_Hash = "";
    [JsonInclude] internal List<uint> m_CachedCrc = new();
    [JsonInclude] internal uint m_Crc;
    [JsonInclude] internal bool m_IsDone;

    [JsonConstructor]
    internal DownloadItem() { }

    public DownloadItem(string url, string path, string hash, uint crc = 0, ulong size = 0)
    {
        m_Key = GetUrlCachedKey(url);
        m_Path = path ?? "";
        m_Hash = hash ?? "";
        m_Crc = crc;
        TotalSize = size;
    }

    // An index written by hand or by an older build may lack the lists.
    void IJsonOnDeserialized.OnDeserialized()
    {
        m_Key ??= "";
        m_Path ??= "";
        m_Hash ??= "";
        m_CachedHash ??= new();
        m_CachedCrc ??= new();
    }

    public int RetryCount => m_RetryCount;
    public string Key => m_Key;
    public string Path { get => m_Path; set => m_Path = value ?? ""; }
    public List<string> CachedHash => m_CachedHash;
    public string Hash => m_Hash;
    public List<uint> CachedCrc => m_CachedCrc;
    public uint Crc => m_Crc;
    public bool IsDone => m_IsDone;

    /// <summary>Expected size in bytes; replaced by the size the server reports.</summary>
    public ulong TotalSize { get; private set; }

    /// <summary>The largest byte count reported so far, across retries.</summary>
    public ulong CurrentSize { get; private set; }

    public float Percent { get; private set; }

    /// <summary>A copy of the persisted state that a background index write can read while this item changes.</summary>
    internal DownloadItem Snapshot()
    {
        var copy = (DownloadItem)MemberwiseClone();
        copy.m_CachedHash = new List<string>(m_CachedHash);
        copy.m_CachedCrc = new List<uint>(m_CachedCrc);
        return copy;
    }

    /// <summary>Wants another version: history and the last attempt's outcome stay.</summary>
    public void UpdateItem(string path, string hash, uint crc, ulong size)
    {
        m_Path = path ?? "";
        m_Hash = hash ?? "";
        m_Crc = crc;
        TotalSize = size;
        CurrentSize = 0;
        m_RetryCount = MaxRetryCount;
    }

    /// <summary>The URL relative to the content server: every "base/" removed.</summary>
    public static string GetUrlCachedKey(string url) => url.Replace(GameDefine.ASSETS_CDN_URL + "/", "");

    public static string GetDownloadUrl(string key) => GameDefine.ASSETS_CDN_URL + "/" + key;

    /// <summary>The key up to its last "."; every version of one file shares this folder.</summary>
    public string? GetCachedFolderName()
    {
        int dot = m_Key.LastIndexOf('.');
        return dot < 0 ? null : m_Key[..dot];
    }

    /// <summary>Where version <paramref name="hash"/> lives; null when the key, root or hash would lead outside the cache.</summary>
    public string? GetCachePath(string hash)
    {
        if (!CachePaths.IsSafeKey(m_Key) || !CachePaths.IsSafeRoot(m_Path) || !CachePaths.IsSafeHash(hash)) return null;
        return Application.PersistentDataPath + m_Path + "/" + GetCachedFolderName() + "/" + hash + ".bundle";
    }

    /// <summary>
    /// In the history (with the checksum at the same last position when one is given) and its file is there. A version
    /// enters the history only once downloaded and checked, so a later failed attempt of another version leaves it cached.
    /// </summary>
    public bool IsVersionCached(string hash, uint crc)
    {
        int at = m_CachedHash.LastIndexOf(hash);
        if (at < 0) return false;
        if (crc != 0 && at != m_CachedCrc.LastIndexOf(crc)) return false;
        return GetCachePath(hash) is { } file && File.Exists(file);
    }

    /// <summary>Records a downloaded version: a known hash gets the new checksum at its first position, a new one is appended.</summary>
    public void UpdateCacedVersion(string hash, uint crc)
    {
        int at = m_CachedHash.IndexOf(hash);
        if (at >= 0 && at < m_CachedCrc.Count) { m_CachedCrc[at] = crc; return; }
        m_CachedHash.Add(hash);
        m_CachedCrc.Add(crc);
    }

    /// <summary>Downloads the wanted version (with retries) and calls <paramref name="cb"/> once with the outcome in <see cref="IsDone"/>.</summary>
    public void StartDownload(Action<DownloadItem> cb)
    {
        if (m_Hash.Length > 0 && IsVersionCached(m_Hash, m_Crc)) { m_IsDone = true; cb(this); return; }
        Log.Info("DownloadFile Hash->" + m_Hash + " Path->" + m_Path + "!");
        // A hashless item names its own target file; the defaulted cache root is a folder (at the file system root), never a target.
        var target = m_Hash.Length == 0 ? (m_Path == Downloader.CachedDir ? null : m_Path) : GetCachePath(m_Hash);
        if (target is null)
        {
            Log.Error("Failed to download '{0}': its key '{1}', cache root '{2}' or hash '{3}' leads outside the cache folder.",
                GetDownloadUrl(m_Key), m_Key, m_Path, m_Hash);
            m_IsDone = false;
            cb(this);
            return;
        }
        m_IsDone = false;
        DeleteStaleParts(target);
        var url = GetDownloadUrl(m_Key);
        Log.Info("DownloadFile " + url + " -> " + target);
        // A hashed version continues where an interrupted attempt (or run) stopped; its checksum is checked at the end.
        if (m_Hash.Length > 0) HTTPManager.Instance.DownloadFileResumable(url, target, request => OnAttemptCompleted(request, target, cb), OnDownLooadProgress, TimeoutSeconds());
        else HTTPManager.Instance.DownloadFile(url, target, request => OnAttemptCompleted(request, target, cb), OnDownLooadProgress, TimeoutSeconds());
    }

    /// <summary>Whole seconds from the expected size: none when unknown, else at the assumed speed within 20..120.</summary>
    internal int TimeoutSeconds() => TotalSize == 0 ? 0 : (int)Math.Clamp(TotalSize / ExpectedSpeed, 20UL, 120UL);

    // The history keeps the CacheCount newest versions, the one just stored among them.
    void PruneHistory()
    {
        while (m_CachedHash.Count > CacheCount)
        {
            if (m_CachedHash[0] != m_Hash && GetCachePath(m_CachedHash[0]) is { } oldFile) FileHelper.SafeDeleteFile(oldFile);
            m_CachedHash.RemoveAt(0);
            if (m_CachedCrc.Count > 0) m_CachedCrc.RemoveAt(0);
        }
    }

    // A process killed mid-download leaves the web request's temporary "<target>.<id>.part" behind.
    static void DeleteStaleParts(string target)
    {
        var folder = System.IO.Path.GetDirectoryName(target);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return;
        try
        {
            foreach (var part in Directory.GetFiles(folder, System.IO.Path.GetFileName(target) + ".*.part")) FileHelper.SafeDeleteFile(part);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Failed to clear old downloads of '{0}': {1}", target, e.Message); }
    }

    void OnDownLooadProgress(float percent, ulong compBytes, ulong totalBytes)
    {
        if (totalBytes != 0 && totalBytes != TotalSize)
            Log.Warning("Url->{0} init size->{1} real size->{2}", GetDownloadUrl(m_Key), TotalSize, totalBytes);
        Percent = percent;
        if (compBytes > CurrentSize) CurrentSize = compBytes;
        if (totalBytes != 0) TotalSize = totalBytes;
    }

    void OnAttemptCompleted(WebRequest request, string target, Action<DownloadItem> cb)
    {
        // A data processing error means the file could not be written: that is no success either.
        m_IsDone = request.IsDone && request.Result == WebRequestResult.Success;
        if (!m_IsDone) Log.Warning("Download attempt of '{0}' failed: {1}", GetDownloadUrl(m_Key), request.Error ?? request.Result.ToString());
        if (request.DownloadHandler is ResumableFileDownloadHandler { ResumedFrom: > 0 } resumed)
            Log.Info("Download of '{0}' continued from byte {1}", GetDownloadUrl(m_Key), resumed.ResumedFrom);
        if (m_IsDone && m_Hash.Length > 0 && m_Crc != 0 && !FileChecksum.Matches(target, m_Crc))
        {
            Log.Error("Failed to download '{0}': the file's checksum is not the expected {1}.", GetDownloadUrl(m_Key), m_Crc);
            FileHelper.SafeDeleteFile(target);
            m_IsDone = false;
        }
        if (!m_IsDone && m_RetryCount > 0)
        {
            m_RetryCount--;
            StartDownload(cb);
            return;
        }
        if (m_IsDone && m_Hash.Length > 0)
        {
            UpdateCacedVersion(m_Hash, m_Crc);
            PruneHistory(); // only now that the new version is stored and checked
        }
        cb(this);
    }
}
