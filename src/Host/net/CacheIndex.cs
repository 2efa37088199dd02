using Common.Template;
using KilnEngine;

namespace Common.Utils;

/// <summary>Reads and writes the downloader's index file: the key/value list wrapper of the map, pretty-printed.</summary>
static class CacheIndex
{
    public const string SET_ASIDE_SUFFIX = ".unreadable";

    public static Dictionary<string, DownloadItem> Load(string file)
    {
        if (!File.Exists(file)) return new();
        var text = FileHelper.SafeReadAllText(file);
        try
        {
            if (text is null) throw new FormatException("the file cannot be read");
            var map = JsonFields.FromJson<Serialization<string, DownloadItem>>(text)?.ToDictionary()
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

    /// <summary>Written under a temporary name and renamed into place, so a killed process keeps the old index whole.</summary>
    public static void Save(string file, Dictionary<string, DownloadItem> map) =>
        FileHelper.SafeWriteAllText(file, JsonFields.ToJson(new Serialization<string, DownloadItem>(map), indented: true));
}
