using KilnEngine;

namespace Common.Utils;

/// <summary>
/// The start-up sweep of the cache folder: temporary, partial and unchecked files (".tmp", ".part", ".download") are
/// what a killed process left halfway. The app holds the data folder's lock when this runs, so no request of another process owns them.
/// </summary>
public static class CacheSweep
{
    public static int Run(string cacheFolder)
    {
        if (!Directory.Exists(cacheFolder)) return 0;
        int removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(cacheFolder, "*", SearchOption.AllDirectories).ToList())
                if (IsUnfinished(file) && FileHelper.SafeDeleteFile(file))
                    removed++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Failed to sweep the cache folder '{0}': {1}", cacheFolder, e.Message);
        }
        if (removed > 0) Log.Info("Removed {0} unfinished files from the cache folder '{1}'", removed, cacheFolder);
        return removed;
    }

    // A kept ".resume" part and its ".resume.meta" stay: the next download of that version continues from them.
    static bool IsUnfinished(string file) =>
        file.EndsWith(".tmp", StringComparison.Ordinal) || file.EndsWith(".part", StringComparison.Ordinal) || file.EndsWith(".download", StringComparison.Ordinal);
}
