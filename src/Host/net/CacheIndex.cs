using Common.Template;
using KilnEngine;

namespace Common.Utils;

/// <summary>
/// Reads and writes the downloader's index file: the key/value list wrapper of the map, pretty-printed, written under
/// a temporary name and renamed into place so a killed process keeps the old index whole.
/// </summary>
static class CacheIndex
{
    public const string SET_ASIDE_SUFFIX = ".unreadable";

    static Task s_writing = Task.CompletedTask;
    static (string File, Dictionary<string, DownloadItem> Map)? s_queued;

    public static Dictionary<string, DownloadItem> Load(string file)
    {
        if (!File.Exists(file)) return new();
        var text = FileHelper.SafeReadAllText(file);
        try
        {
            if (text is null) throw new FormatException("the file cannot be read");
            var map = JsonFields.FromJson<Serialization<string, DownloadItem>>(text, FieldsJson.Compact)?.ToDictionary()
                ?? throw new FormatException("the file holds no index");
            foreach (var key in map.Where(kv => kv.Value is null).Select(kv => kv.Key).ToList()) map.Remove(key);
            return map;
        }
        catch (FormatException e)
        {
            var aside = file + SET_ASIDE_SUFFIX;
            FileHelper.SafeRenameFile(file, aside);
            Log.Warning("Failed to read the download cache index '{0}': {1} It was set aside as '{2}'; the cache starts empty.", file, e.Message, aside);
            return new();
        }
    }

    /// <summary>Writes the map now, after any background write; main thread.</summary>
    public static void Save(string file, Dictionary<string, DownloadItem> map)
    {
        s_writing.Wait();
        s_queued = null;
        Write(file, map);
    }

    /// <summary>
    /// Writes a snapshot of the map on a worker thread; requests made while a write runs merge into one later write.
    /// Rewriting the whole index after every finished file would otherwise cost a batch of many small files more
    /// than their transfers. Main thread.
    /// </summary>
    public static void SaveSoon(string file, Dictionary<string, DownloadItem> map)
    {
        if (!s_writing.IsCompleted) { s_queued = (file, map); return; }
        var snapshot = map.ToDictionary(kv => kv.Key, kv => kv.Value.Snapshot());
        s_writing = Task.Run(() => Write(file, snapshot)).ContinueWith(_ => MainThread.Post(WriteQueued), TaskScheduler.Default);
    }

    static void WriteQueued()
    {
        if (s_queued is not { } queued) return;
        s_queued = null;
        SaveSoon(queued.File, queued.Map);
    }

    static void Write(string file, Dictionary<string, DownloadItem> map) =>
        FileHelper.SafeWriteAllText(file, JsonFields.ToJson(new Serialization<string, DownloadItem>(map), FieldsJson.Indented));
}
