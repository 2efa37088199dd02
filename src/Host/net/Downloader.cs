using KilnEngine;

namespace Common.Utils;

/// <summary>
/// One batch of cache downloads, five at a time; the first item that fails all its attempts stops new starts and
/// the queue drains as failed. The cache index (<see cref="CachedList"/>) is shared by all batches and persisted
/// in "CachedFiles.txt".
/// </summary>
public class Downloader
{
    public const int DownloadCount = 5;
    public const string CachedDir = "/com.kiln.lodestow";

    static Dictionary<string, DownloadItem>? m_CachedList;

    public Queue<DownloadItem> DownloadItems { get; } = new();
    public List<DownloadItem> Downloading { get; } = new();
    public List<DownloadItem> DoneList { get; } = new();

    public int TotalCount { get; private set; }
    public int SucceesCount { get; private set; }
    public int FailedCount { get; private set; }
    public bool IsAbort { get; private set; }

    ulong m_TotalSize;

    public static string CachedFile => Application.PersistentDataPath + CachedDir + "/CachedFiles.txt";

    /// <summary>The index, loaded on first use; an unreadable file is set aside and the cache starts empty.</summary>
    public static Dictionary<string, DownloadItem> CachedList => m_CachedList ??= CacheIndex.Load(CachedFile);

    public int DoneCount => DoneList.Count;

    public ulong TotalSize => m_TotalSize;

    public ulong CurrentSize
    {
        get
        {
            ulong sum = 0;
            foreach (var item in DoneList) sum += item.CurrentSize;
            foreach (var item in Downloading) sum += item.CurrentSize;
            return sum;
        }
    }

    public bool IsDone => DoneCount >= TotalCount;

    /// <summary>Queues every item whose wanted version is not cached (reusing the index entry of a known key) and starts the batch.</summary>
    public static Downloader CreateDownload(List<DownloadItem> downloadItems)
    {
        var batch = new Downloader();
        foreach (var item in downloadItems)
        {
            if (string.IsNullOrEmpty(item.Path)) item.Path = CachedDir;
            if (!CachedList.TryGetValue(item.Key, out var entry))
            {
                CachedList[item.Key] = item;
                batch.DownloadItems.Enqueue(item);
            }
            else if (!entry.IsVersionCached(item.Hash, item.Crc))
            {
                entry.UpdateItem(item.Path, item.Hash, item.Crc, item.TotalSize);
                batch.DownloadItems.Enqueue(entry);
            }
            batch.m_TotalSize += item.TotalSize;
        }
        batch.Downloading.Clear();
        batch.DoneList.Clear();
        batch.SucceesCount = 0;
        batch.FailedCount = 0;
        batch.IsAbort = false;
        batch.TotalCount = batch.DownloadItems.Count;
        batch.StartNextDownloadItem();
        return batch;
    }

    /// <summary>True when the index holds <paramref name="url"/>'s key with this version cached.</summary>
    public static bool IsUrlCached(string url, string hash, uint crc = 0) =>
        CachedList.TryGetValue(DownloadItem.GetUrlCachedKey(url), out var entry) && entry.IsVersionCached(hash, crc);

    /// <summary>The cache file of this version when the key is indexed (and the path stays in the cache), else the URL unchanged.</summary>
    public static string GetUrlCachedPath(string url, string hash) =>
        CachedList.TryGetValue(DownloadItem.GetUrlCachedKey(url), out var entry) && entry.GetCachePath(hash) is { } path ? path : url;

    public static void SerializationCachedFile() => CacheIndex.Save(CachedFile, CachedList);

    /// <summary>Forgets the index in memory so the next use reads the file again (a fresh start of the app).</summary>
    public static void ForgetCachedList() => m_CachedList = null;

    void StartNextDownloadItem()
    {
        if (DoneCount < TotalCount && DownloadItems.Count > 0)
        {
            int budget = DownloadCount - Downloading.Count;
            while (budget-- > 0 && DownloadItems.Count > 0)
            {
                var item = DownloadItems.Dequeue();
                Downloading.Add(item);
                item.StartDownload(DownLoadItemCompleted);
            }
            return;
        }
        if (DoneCount >= TotalCount)
        {
            Log.Info("Download Completed!!");
            Log.Info("Download Succees Count->{0}!!", SucceesCount);
            Log.Info("Download Failed Count->{0}!!", FailedCount);
        }
    }

    void DownLoadItemCompleted(DownloadItem item)
    {
        Downloading.Remove(item);
        if (item.IsDone)
        {
            SucceesCount++;
            CacheIndex.SaveSoon(CachedFile, CachedList);
            Log.Info("Download Item Success!!");
        }
        else
        {
            IsAbort = true;
            FailedCount++;
            Log.Info("Download Item Failed!!");
        }
        DoneList.Add(item);
        if (IsAbort)
        {
            if (Downloading.Count > 0) return;
            FailedCount += DownloadItems.Count;
            while (DownloadItems.Count > 0) DoneList.Add(DownloadItems.Dequeue());
        }
        // Whoever sees the batch done finds the index on disk up to date.
        if (IsDone && SucceesCount > 0) SerializationCachedFile();
        StartNextDownloadItem();
    }
}
